using System.Collections.Concurrent;
using System.Diagnostics;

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

    /// <summary>The device language as a language tag such as "en-US" (<see cref="Flowerbed.Engine.Core.SystemLanguage"/>).</summary>
    public static string SystemLanguage { get; set; } = DetectSystemLanguage();

    /// <summary>
    /// Opens an address; replaced in tests. The default passes it to the system opener as one
    /// argument. An opener that cannot start throws; one that started and then fails tells
    /// <see cref="ReportUrlFailed"/>.
    /// </summary>
    public static Action<string> UrlOpener { get; set; } = DefaultOpen;

    /// <summary>How long the system opener is watched for a failure once it has started.</summary>
    public static readonly TimeSpan OpenerWatch = TimeSpan.FromSeconds(30);

    // Addresses whose opener failed after it had started, told from the watching thread.
    private static readonly ConcurrentQueue<string> FailedUrls = new();

    /// <summary>Tells that opening <paramref name="url"/> failed after its opener had started (any thread).</summary>
    public static void ReportUrlFailed(string url) => FailedUrls.Enqueue(url);

    /// <summary>The next address whose opener failed after it had started, for the game to tell the player; false when there is none.</summary>
    public static bool TryTakeFailedUrl(out string url)
    {
        if (FailedUrls.TryDequeue(out var failed))
        {
            url = failed;
            return true;
        }
        url = "";
        return false;
    }

    public static bool IsHeadless { get; set; } = true;

    /// <summary>Back to the facts a fresh start reads: data folder, content folder, language, opener.</summary>
    public static void ResetToDefaults()
    {
        _persistentDataPath = null;
        ContentRoot = DefaultContentRoot();
        SystemLanguage = DetectSystemLanguage();
        UrlOpener = DefaultOpen;
        FailedUrls.Clear();
        IsHeadless = true;
    }

    /// <summary>
    /// Opens an http or https address with <see cref="UrlOpener"/>. False when the address is
    /// refused or the opener could not start (named in the log); a later failure of a started
    /// opener comes through <see cref="TryTakeFailedUrl"/>.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refusing to open '{url}': only http and https addresses are opened");
            return false;
        }
        try
        {
            UrlOpener(uri.AbsoluteUri);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    private static string DefaultContentRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        var bundled = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "Resources", "content"));
        return !Directory.Exists(beside) && Directory.Exists(bundled) ? bundled : beside;
    }

    private static string DetectSystemLanguage() => Flowerbed.Engine.Core.SystemLanguage.Detect();

    // The system opener, started with the address as its one argument and watched for a while on
    // a thread of its own: xdg-open and open end with a failure when no browser takes the address
    // (explorer's exit code says nothing, so it is not watched).
    private static void DefaultOpen(string url)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(url);
        var process = Process.Start(info) ?? throw new InvalidOperationException($"{opener} did not start");
        if (OperatingSystem.IsWindows())
        {
            process.Dispose();
            return;
        }
        _ = Task.Run(async () =>
        {
            using (process)
            {
                using var watch = new CancellationTokenSource(OpenerWatch);
                try
                {
                    await process.WaitForExitAsync(watch.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                if (process.ExitCode != 0)
                {
                    Log.Warning($"{opener} could not open '{url}' (exit code {process.ExitCode})");
                    ReportUrlFailed(url);
                }
            }
        });
    }
}
