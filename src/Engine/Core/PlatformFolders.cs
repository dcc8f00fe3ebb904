using Flowerbed.Engine.IO;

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
/// <para>
/// A home folder that does not exist (HOME set to a missing folder, or none known) is never made
/// and never taken as a relative path under the working folder: the data go to the state folder
/// when <c>$XDG_STATE_HOME</c> names one, else to <c>flowerbed-USER</c> in the temporary folder,
/// and <see cref="Note"/> says so for the log.
/// </para>
/// </summary>
public sealed record PlatformFolders(string Data, string State, IReadOnlyList<string> Older)
{
    public enum Platform { Linux, Windows, MacOS }

    /// <summary>Why the usual places were not used and which were, for the log; null when they were.</summary>
    public string? Note { get; init; }

    /// <summary>Whether <see cref="Data"/> lies in the temporary folder, which other users share: see <see cref="MakePrivate"/>.</summary>
    public bool InTemporaryFolder { get; init; }

    public static Platform Current =>
        OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Linux;

    /// <summary>The folders of the user running this process.</summary>
    public static PlatformFolders ForThisMachine() =>
        For(Current, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify),
            Directory.Exists, Path.GetTempPath(), Environment.UserName);

    /// <summary>
    /// The folders on <paramref name="platform"/> for a user with the environment <paramref name="env"/>
    /// and the home folder <paramref name="home"/>; <paramref name="isFolder"/> tells whether a folder
    /// exists (by default every absolute home does), <paramref name="temp"/> is the temporary folder
    /// and <paramref name="user"/> the user's name, for when the home folder cannot be used.
    /// </summary>
    public static PlatformFolders For(Platform platform, Func<string, string?> env, string home,
        Func<string, bool>? isFolder = null, string? temp = null, string user = "user")
    {
        var usableHome = Absolute(home) is { } h && (isFolder?.Invoke(h) ?? true) ? h : null;
        switch (platform)
        {
            case Platform.Windows:
                {
                    var appData = Absolute(env("APPDATA")) ?? (usableHome is null ? null : Path.Combine(usableHome, "AppData", "Roaming"));
                    if (appData is null) return InTemp(home, "APPDATA", temp, user, state: null, older: []);
                    var data = Path.Combine(appData, "flowerbed");
                    return new PlatformFolders(data, data, []);
                }
            case Platform.MacOS:
                {
                    var config = Absolute(env("XDG_CONFIG_HOME")) ?? (usableHome is null ? null : Path.Combine(usableHome, ".config"));
                    string[] older = config is null ? [] : [Path.Combine(config, "flowerbed")];
                    if (usableHome is null) return InTemp(home, "HOME", temp, user, state: null, older);
                    var data = Path.Combine(usableHome, "Library", "Application Support", "Flowerbed");
                    return new PlatformFolders(data, data, older);
                }
            default:
                {
                    var dataHome = Absolute(env("XDG_DATA_HOME")) ?? (usableHome is null ? null : Path.Combine(usableHome, ".local", "share"));
                    var stateHome = Absolute(env("XDG_STATE_HOME")) ?? (usableHome is null ? null : Path.Combine(usableHome, ".local", "state"));
                    var state = stateHome is null ? null : Path.Combine(stateHome, "flowerbed");
                    if (dataHome is null)
                    {
                        if (state is null) return InTemp(home, "HOME", temp, user, state: null, older: []);
                        return new PlatformFolders(state, state, []) { Note = $"{HomeFault(home, "HOME")}: the game keeps its data in the state folder {state}" };
                    }
                    var data = Path.Combine(dataHome, "flowerbed");
                    return new PlatformFolders(data, state ?? data, []);
                }
        }
    }

    // The data, and the crash reports when no state folder is known, in the temporary folder.
    private static PlatformFolders InTemp(string home, string variable, string? temp, string user, string? state, IReadOnlyList<string> older)
    {
        var data = Path.Combine(Absolute(temp) ?? Path.GetTempPath(), "flowerbed-" + SafeName(user));
        return new PlatformFolders(data, state ?? data, older)
        {
            Note = $"{HomeFault(home, variable)}: the game keeps its data in the temporary folder {data}, which the system may empty; set {variable} (or use --data-dir) to keep it elsewhere",
            InTemporaryFolder = true,
        };
    }

    private static string HomeFault(string home, string variable) => Absolute(home) is { } h
        ? $"The home folder {h} does not exist"
        : $"No home folder is known ({variable} is not set to a folder)";

    // Letters, digits, '.', '_' and '-' of the user's name: a plain name in a shared folder.
    private static string SafeName(string user)
    {
        var name = new string(user.Where(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-').ToArray()).TrimStart('.');
        return name.Length > 0 ? name : "user";
    }

    /// <summary>
    /// Makes <paramref name="folder"/>, in a folder other users share, a folder only this user can
    /// open: made with that mode, or, when it stands there already, a real folder (not a link) whose
    /// mode this user can set (only its owner can). When it is anything else, another user's say,
    /// a fresh private folder beside it is made instead. Returns the folder to use, and in
    /// <paramref name="note"/> why it is another one.
    /// </summary>
    public static string MakePrivate(string folder, out string? note)
    {
        note = null;
        if (OperatingSystem.IsWindows()) return folder;
        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        try
        {
            if (FileSystem.Inspect(folder, followLinks: false).Kind == FileKind.Missing) Directory.CreateDirectory(folder, OwnerOnly);
            if (FileSystem.Inspect(folder, followLinks: false).Kind != FileKind.Directory) throw new IOException("it is not a folder");
            File.SetUnixFileMode(folder, OwnerOnly);
            if (FileSystem.Inspect(folder, followLinks: false).Kind != FileKind.Directory) throw new IOException("it is not a folder");
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var fresh = Directory.CreateTempSubdirectory(Path.GetFileName(folder) + "-").FullName;
            note = $"{folder} cannot be this user's own folder ({e.Message}): the game keeps its data in {fresh} for this run";
            return fresh;
        }
    }

    private static string? Absolute(string? path) =>
        !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path) ? path : null;
}
