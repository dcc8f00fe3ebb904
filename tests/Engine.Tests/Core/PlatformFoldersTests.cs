using Flowerbed.Engine.Core;
using Flowerbed.Engine.IO;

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

    [Theory]
    // A home folder that does not exist: never a path under the working folder, and named.
    [InlineData(PlatformFolders.Platform.Linux, "/missing", "", "/tmp/x/flowerbed-p", "/tmp/x/flowerbed-p")]
    [InlineData(PlatformFolders.Platform.Linux, "", "", "/tmp/x/flowerbed-p", "/tmp/x/flowerbed-p")]
    [InlineData(PlatformFolders.Platform.Linux, "/missing", "XDG_STATE_HOME=/x/state", "/x/state/flowerbed", "/x/state/flowerbed")]
    [InlineData(PlatformFolders.Platform.Linux, "/missing", "XDG_DATA_HOME=/x/data", "/x/data/flowerbed", "/x/data/flowerbed")]
    [InlineData(PlatformFolders.Platform.MacOS, "/missing", "", "/tmp/x/flowerbed-p", "/tmp/x/flowerbed-p")]
    [InlineData(PlatformFolders.Platform.Windows, "", "", "/tmp/x/flowerbed-p", "/tmp/x/flowerbed-p")]
    public void A_home_folder_that_does_not_exist_gives_folders_the_player_can_find(PlatformFolders.Platform platform, string home, string env, string data, string state)
    {
        var vars = env.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => v[1]);

        var folders = PlatformFolders.For(platform, name => vars.GetValueOrDefault(name), home, isFolder: _ => false, temp: "/tmp/x", user: "../p");

        Assert.Equal((data, state), (folders.Data, folders.State));
        Assert.Equal(env.StartsWith("XDG_DATA_HOME", StringComparison.Ordinal), folders.Note is null);
        Assert.Equal(data.StartsWith("/tmp/", StringComparison.Ordinal), folders.InTemporaryFolder);
        if (folders.Note is { } note) Assert.Contains(data, note);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_data_folder_in_the_shared_temporary_folder_is_one_only_its_user_can_open()
    {
        var root = Directory.CreateTempSubdirectory("flowerbed-private-").FullName;
        try
        {
            var made = Path.Combine(root, "new");
            Assert.Equal(made, PlatformFolders.MakePrivate(made, out var note));
            Assert.Null(note);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(made));

            // One standing open to all is closed; a link put there is not followed but refused.
            File.SetUnixFileMode(made, (UnixFileMode)0x1FF);
            Assert.Equal(made, PlatformFolders.MakePrivate(made, out _));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(made));
            var link = Path.Combine(root, "link");
            Directory.CreateSymbolicLink(link, made);
            var instead = PlatformFolders.MakePrivate(link, out note);
            try
            {
                Assert.NotEqual(link, instead);
                Assert.Contains(instead, note);
                Assert.Equal(FileKind.Directory, FileSystem.Inspect(instead, followLinks: false).Kind);
            }
            finally
            {
                Directory.Delete(instead);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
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
