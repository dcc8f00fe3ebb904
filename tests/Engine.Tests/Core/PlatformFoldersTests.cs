using Flowerbed.Engine.Core;

namespace Engine.Tests.Core;

public sealed class PlatformFoldersTests
{
    [Theory]
    // Linux: the XDG base folders, their defaults, and a relative value ignored as the XDG rules ask.
    [InlineData(PlatformFolders.Platform.Linux, "XDG_DATA_HOME=/x/data;XDG_STATE_HOME=/x/state", "/x/data/flowerbed", "/x/state/flowerbed", "")]
    [InlineData(PlatformFolders.Platform.Linux, "", "/home/p/.local/share/flowerbed", "/home/p/.local/state/flowerbed", "")]
    [InlineData(PlatformFolders.Platform.Linux, "XDG_DATA_HOME=rel/data;XDG_STATE_HOME=", "/home/p/.local/share/flowerbed", "/home/p/.local/state/flowerbed", "")]
    // macOS: Application Support, and the ~/.config folder earlier versions used.
    [InlineData(PlatformFolders.Platform.MacOS, "", "/home/p/Library/Application Support/Flowerbed", "/home/p/Library/Application Support/Flowerbed", "/home/p/.config/flowerbed")]
    [InlineData(PlatformFolders.Platform.MacOS, "XDG_CONFIG_HOME=/x/config;XDG_DATA_HOME=/x/data", "/home/p/Library/Application Support/Flowerbed", "/home/p/Library/Application Support/Flowerbed", "/x/config/flowerbed")]
    // Windows: %APPDATA%, else the roaming folder under the profile.
    [InlineData(PlatformFolders.Platform.Windows, "APPDATA=/x/Roaming", "/x/Roaming/flowerbed", "/x/Roaming/flowerbed", "")]
    [InlineData(PlatformFolders.Platform.Windows, "", "/home/p/AppData/Roaming/flowerbed", "/home/p/AppData/Roaming/flowerbed", "")]
    public void Each_platform_keeps_the_game_in_its_own_places(PlatformFolders.Platform platform, string env, string data, string state, string older)
    {
        var vars = env.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => v[1]);

        var folders = PlatformFolders.For(platform, name => vars.GetValueOrDefault(name), "/home/p");

        Assert.Equal(data, folders.Data);
        Assert.Equal(state, folders.State);
        Assert.Equal(older.Length == 0 ? [] : new[] { older }, folders.Older);
    }

    [Fact]
    public void Crash_reports_follow_a_data_folder_that_was_set_and_else_go_to_the_state_folder()
    {
        try
        {
            Application.PersistentDataPath = "/some/data";
            Assert.Equal("/some/data", Application.CrashReportPath);
            Application.ResetToDefaults();
            Assert.Equal(PlatformFolders.ForThisMachine().State, Application.CrashReportPath);
        }
        finally
        {
            Application.ResetToDefaults();
        }
    }
}
