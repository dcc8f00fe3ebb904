namespace Flowerbed.Engine.Core;

/// <summary>
/// The per-user folders the game keeps its files in, by each platform's conventions, and the
/// places earlier versions of the game used, so that what a player kept there is still found.
/// <list type="bullet">
/// <item>Linux: the data (saves, screenshots) in <c>$XDG_DATA_HOME/flowerbed</c> (else
/// <c>~/.local/share/flowerbed</c>), crash reports in <c>$XDG_STATE_HOME/flowerbed</c> (else
/// <c>~/.local/state/flowerbed</c>). A variable that is not an absolute path is ignored, as the
/// XDG base directory rules ask.</item>
/// <item>Windows: both in <c>%APPDATA%\flowerbed</c>.</item>
/// <item>macOS: both in <c>~/Library/Application Support/Flowerbed</c>; earlier versions kept
/// them in <c>~/.config/flowerbed</c> (or under <c>$XDG_CONFIG_HOME</c>).</item>
/// </list>
/// </summary>
public sealed record PlatformFolders(string Data, string State, IReadOnlyList<string> Older)
{
    public enum Platform { Linux, Windows, MacOS }

    public static Platform Current =>
        OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Linux;

    /// <summary>The folders of the user running this process.</summary>
    public static PlatformFolders ForThisMachine() =>
        For(Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The folders on <paramref name="platform"/> for a user with the environment <paramref name="env"/> and the home folder <paramref name="home"/>.</summary>
    public static PlatformFolders For(Platform platform, Func<string, string?> env, string home)
    {
        switch (platform)
        {
            case Platform.Windows:
                {
                    var appData = Absolute(env("APPDATA")) ?? Path.Combine(home, "AppData", "Roaming");
                    var data = Path.Combine(appData, "flowerbed");
                    return new PlatformFolders(data, data, []);
                }
            case Platform.MacOS:
                {
                    var data = Path.Combine(home, "Library", "Application Support", "Flowerbed");
                    var older = Path.Combine(Absolute(env("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config"), "flowerbed");
                    return new PlatformFolders(data, data, [older]);
                }
            default:
                {
                    var data = Path.Combine(Absolute(env("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share"), "flowerbed");
                    var state = Path.Combine(Absolute(env("XDG_STATE_HOME")) ?? Path.Combine(home, ".local", "state"), "flowerbed");
                    return new PlatformFolders(data, state, []);
                }
        }
    }

    private static string? Absolute(string? path) =>
        !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path) ? path : null;
}
