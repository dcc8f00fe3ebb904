using System.Diagnostics;
using System.Globalization;

namespace Flowerbed.Engine.Core;

/// <summary>Process-wide facts about the running application.</summary>
public static class Application
{
    private static string? _persistentDataPath;

    /// <summary>
    /// The data folder (see <see cref="PlatformFolders"/>): <c>$XDG_DATA_HOME/flowerbed</c> on Linux,
    /// <c>%APPDATA%\flowerbed</c> on Windows, <c>~/Library/Application Support/Flowerbed</c> on macOS.
    /// Setting it (from <c>--data-dir</c> or a test) overrides that.
    /// </summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ??= PlatformFolders.ForThisMachine().Data;
        set => _persistentDataPath = value;
    }

    /// <summary>
    /// Where crash reports are written: the data folder when it was set (<c>--data-dir</c>, a
    /// test), else the platform's folder for such state (<c>$XDG_STATE_HOME/flowerbed</c> on Linux,
    /// the data folder elsewhere).
    /// </summary>
    public static string CrashReportPath => _persistentDataPath ?? PlatformFolders.ForThisMachine().State;

    /// <summary>
    /// The folder the game's content is read from: "content" beside the executable, or, in a macOS
    /// application bundle (the executable in Contents/MacOS), Contents/Resources/content.
    /// </summary>
    public static string ContentRoot { get; set; } = DefaultContentRoot();

    /// <summary>The device language as a culture name such as "en-US"; read from the environment.</summary>
    public static string SystemLanguage { get; set; } = DetectSystemLanguage();

    /// <summary>Opens an address; replaced in tests. The default passes it to the system opener as one argument.</summary>
    public static Action<string> UrlOpener { get; set; } = DefaultOpen;

    public static bool IsHeadless { get; set; } = true;

    /// <summary>Back to the facts a fresh start reads: data folder, content folder, language, opener.</summary>
    public static void ResetToDefaults()
    {
        _persistentDataPath = null;
        ContentRoot = DefaultContentRoot();
        SystemLanguage = DetectSystemLanguage();
        UrlOpener = DefaultOpen;
        IsHeadless = true;
    }

    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refusing to open '{url}': only http and https addresses are opened");
            return;
        }
        UrlOpener(uri.AbsoluteUri);
    }

    private static string DefaultContentRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        var bundled = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "Resources", "content"));
        return !Directory.Exists(beside) && Directory.Exists(bundled) ? bundled : beside;
    }

    private static string DetectSystemLanguage()
    {
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(value) || value == "C" || value == "POSIX") continue;
            var code = value.Split(':')[0].Split('.')[0].Replace('_', '-');
            if (code.Length >= 2) return code;
        }
        var ui = CultureInfo.CurrentUICulture.Name;
        return string.IsNullOrEmpty(ui) ? "en" : ui;
    }

    private static void DefaultOpen(string url)
    {
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var info = new ProcessStartInfo(opener) { UseShellExecute = false };
            info.ArgumentList.Add(url);
            Process.Start(info);
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open '{url}': {e.Message}");
        }
    }
}
