using System.Globalization;
using Controllers;
using Engine.Desktop;
using Engine;
using Engine.Tweening;
using Scenes;

namespace Flowerbed;

/// <summary>Starts the game on the headless host or in a window.</summary>
public static class Runner
{
    private static bool _reportsUnhandled;

    /// <summary>
    /// Runs the game as the options say and returns the exit code. A fault that escapes the
    /// frame loop (faults of components are caught inside it) ends the run with a message and a
    /// crash report in the data folder; nothing is saved on the way out.
    /// </summary>
    /// <param name="playable">In a window, whether a playable level was found, being looked for while the window opens; without one the run ends with <see cref="ExitCodes.NoLevels"/>.</param>
    /// <param name="firstFrame">In a window, completed once the first frame is drawn (work that can wait for it waits on it).</param>
    public static int Run(Options options, Task<bool>? playable = null, TaskCompletionSource? firstFrame = null)
    {
        if (!_reportsUnhandled)
        {
            // A fault on another thread ends the process at once; the report is still written.
            _reportsUnhandled = true;
            AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            {
                if (e.ExceptionObject is Exception fault) WriteCrashReport(fault);
            };
        }
        try
        {
            return options.Headless ? RunHeadless(options) : RunWindowed(options, playable, firstFrame);
        }
        catch (Exception e)
        {
            var report = WriteCrashReport(e);
            Log.Error($"Flowerbed stopped on a fault of its own: {e.GetType().Name}: {e.Message}" +
                      (report != null ? $" (the report is in {report})" : " (no report could be written)"));
            return ExitCodes.InternalFault;
        }
    }

    public static int RunHeadless(Options options)
    {
        var recording = StartRecording(options, out var recordingFailed);
        if (recordingFailed) return ExitCodes.RecordingFailed;
        int code;
        try
        {
            code = PlayHeadless(options);
        }
        finally
        {
            recording?.Dispose();
        }
        return Outcome(code, recording);
    }

    private static int PlayHeadless(Options options)
    {
        var autoplayer = options.Autoplay ? new Autoplayer(options.AutoplayLevels) { Shop = options.AutoplayShop } : null;
        var host = new HeadlessHost(width: options.Width, height: options.Height, input: autoplayer);
        StartGame(options);
        long frames = 0;
        while (options.Frames == null || frames < options.Frames)
        {
            if (autoplayer is { Finished: true }) break;
            host.Frame();
            frames++;
        }
        return AutoplayOutcome(autoplayer, frames) ?? ExitCodes.Ok;
    }

    public static int RunWindowed(Options options, Task<bool>? playable = null, TaskCompletionSource? firstFrame = null)
    {
        var recording = StartRecording(options, out var recordingFailed);
        if (recordingFailed) return ExitCodes.RecordingFailed;
        int code;
        try
        {
            code = PlayWindowed(options, playable, firstFrame);
        }
        finally
        {
            recording?.Dispose();
        }
        // No window, no level: nothing was played, so nothing else is told.
        return code is ExitCodes.NoLevels or ExitCodes.NoWindow ? code : Outcome(code, recording);
    }

    /// <summary>
    /// The exit code of a run that played: its own when it failed; else a recording that stopped
    /// on a write (a full disk), then a last save that could not be written, are named and end it.
    /// </summary>
    private static int Outcome(int code, Recording? recording)
    {
        if (code != ExitCodes.Ok) return code;
        if (recording?.Error is { } error)
        {
            Log.Error($"The sound could not be recorded to {recording.Path}: {error}");
            return ExitCodes.RecordingFailed;
        }
        if (Utils.SaveManager.LastWriteFailure is { } failure)
        {
            Log.Error($"The last save could not be written ({failure.Message}): the progress since the last save that went through is lost");
            return ExitCodes.SaveFailed;
        }
        return code;
    }

    private static int PlayWindowed(Options options, Task<bool>? playable, TaskCompletionSource? firstFrame)
    {
        var autoplayer = options.Autoplay ? new Autoplayer(options.AutoplayLevels) { Shop = options.AutoplayShop } : null;
        var host = new DesktopHost(autoplayer);
        var desktop = new DesktopOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            FontPath = Path.Combine(Application.contentRoot, "fonts", "FlowerbedSans.otf"),
            // With autoplay the picture is taken at the last level's end-of-level moment instead,
            // and with the opening gift when the won flower has nearly grown in.
            ScreenshotPath = autoplayer == null && !GiftShot(options) ? options.ScreenshotPath : null,
            Frames = options.Frames,
        };
        bool? autoShot = null;
        if (autoplayer != null && options.ScreenshotPath != null)
        {
            var path = options.ScreenshotPath;
            autoplayer.LastLevelFinished += () => host.RequestScreenshot(path, saved => autoShot = saved);
        }
        var giftShotAsked = false;

        long frames = 0;
        var noLevels = false;
        bool KeepRunning()
        {
            if (frames == 1) firstFrame?.TrySetResult();
            if (noLevels) return false;
            if (GiftShot(options) && autoplayer == null)
            {
                if (autoShot != null) return false;
                if (!giftShotAsked && Engine.GameObject.FindAnyObjectByType<UIManager.Windows.DebriefingWindow>()?.GiftPreview is { } preview
                    && preview.gameObject.activeInHierarchy && preview.transform.localScale.X >= 0.9f)
                {
                    giftShotAsked = true;
                    host.RequestScreenshot(options.ScreenshotPath!, saved => autoShot = saved);
                }
            }
            if (options.Frames != null && frames >= options.Frames) return false;
            if (autoplayer is { Finished: true }) return false;
            frames++;
            return true;
        }

        void Started()
        {
            noLevels = playable?.GetAwaiter().GetResult() == false;
            if (!noLevels) StartGame(options);
        }

        var ok = host.Run(desktop, KeepRunning, Started);
        if (noLevels || playable?.GetAwaiter().GetResult() == false) return Program.NoLevels();
        if (!host.WindowOpened) return ExitCodes.NoWindow;
        if (AutoplayOutcome(autoplayer, frames) is { } failed) return failed;
        if (!ok || autoShot == false || (options.ScreenshotPath != null && (autoplayer != null || GiftShot(options)) && autoShot == null))
        {
            Log.Error($"The screenshot {options.ScreenshotPath} was not written");
            return ExitCodes.ScreenshotFailed;
        }
        return ExitCodes.Ok;
    }

    /// <summary>Loads the first scene in the run's language (<c>--lang</c>) and opens the window <c>--open</c> names.</summary>
    private static void StartGame(Options options)
    {
        if (options.Language is { } language) Localization.LocalizationSystem.OverrideForRun(language);
        SceneManager.LoadNow(GameController.SceneName);
        var window = options.OpenWindow switch
        {
            "settings" => SettingsTemplates.Settings,
            "about" => SettingsTemplates.About,
            "rate" or "rate-low" => RateAppTemplates.RateApp,
            "palette" or "palette-open" => PaletteTemplates.Palette,
            _ => null,
        };
        var opened = window != null ? UIManager.WindowManager.Instance.Open(window, true, false) : null;
        if (options.OpenWindow == "rate-low" && opened is UIManager.Windows.RateAppWindow rate) rate.ChooseStar(1);
        // The dropdowns are built in the window's first frame; the red one's list opens a moment later.
        if (options.OpenWindow == "palette-open" && opened is UIManager.Windows.PaletteWindow palette)
            Tween.Sequence().AppendInterval(0.2f)
                .AppendCallback(() => { if (palette.Drops.Count > 2) palette.Drops[2].Show(); }).SetLink(palette);
        if (options.OpenWindow == "debriefing-gift")
        {
            // A won level with the gift bar one step from full: the end-of-level window opens the gift.
            if (GiftController.Instance != null) GiftController.Instance.GiftProgress = 0.9f;
            UI.UIController.Instance?.LevelFinished();
        }
        if (options.OpenWindow is "shop" or "shop-lottery" or "shop-presentation") OpenShop(options.OpenWindow);
    }

    /// <summary>Coins <c>--open shop...</c> lends the player for the run.</summary>
    public const int ShopPreviewCoins = 5000;

    /// <summary>
    /// Opens the shop with <see cref="ShopPreviewCoins"/> more coins, which the run keeps only while
    /// the shop is open; "shop-lottery" starts a purchase, "shop-presentation" one drawn at once.
    /// </summary>
    private static void OpenShop(string how)
    {
        var ui = UI.UIController.Instance;
        if (ui == null) return;
        var own = ui.Coins;
        ui.Coins = own + ShopPreviewCoins;
        ui.OpenShopWindow();
        var shop = GameObject.FindAnyObjectByType<UIManager.Windows.ShopWindow>();
        if (shop == null) return;
        // The loan goes back before the shop saves on its way out.
        shop.OnCloseEvent += () =>
        {
            if (EngineObject.IsAlive(ui)) ui.Coins = Math.Min(ui.Coins, own);
        };
        if (how == "shop-presentation") shop.RoundsForChoice = 1;
        if (how != "shop") shop.PurchaseRandom();
    }

    private static bool GiftShot(Options options) => options.OpenWindow == "debriefing-gift" && options.ScreenshotPath != null;

    /// <summary>Reports how autoplay went; an exit code when it did not play what it was asked, else null.</summary>
    private static int? AutoplayOutcome(Autoplayer? autoplayer, long frames)
    {
        if (autoplayer == null) return null;
        Log.Info($"Autoplay finished {autoplayer.LevelsPlayed} level(s) in {frames} frames");
        if (autoplayer.Failure != null)
        {
            Log.Error($"Autoplay did not finish: {autoplayer.Failure}");
            return ExitCodes.AutoplayUnfinished;
        }
        if (autoplayer.LevelsToPlay is { } asked && autoplayer.LevelsPlayed < asked)
        {
            Log.Error($"Autoplay did not finish: it played {autoplayer.LevelsPlayed} of the {asked} level(s) asked before the run ended");
            return ExitCodes.AutoplayUnfinished;
        }
        return null;
    }

    /// <summary>Writes <c>crash-&lt;UTC stamp&gt;.txt</c> with the fault and its stack into the data folder; returns its path, or null when it could not be written.</summary>
    public static string? WriteCrashReport(Exception fault)
    {
        try
        {
            var folder = Application.persistentDataPath;
            Directory.CreateDirectory(folder);
            var now = DateTime.UtcNow;
            var stamp = now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, $"crash-{stamp}.txt");
            for (var n = 1; File.Exists(path); n++) path = Path.Combine(folder, $"crash-{stamp}-{n}.txt");
            var text = $"Flowerbed stopped on a fault at {now.ToString("O", CultureInfo.InvariantCulture)}\n" +
                       $"Scene: {SceneManager.activeSceneName ?? "(none)"}, frame time {Time.timeAsDouble.ToString("0.###", CultureInfo.InvariantCulture)} s\n\n" +
                       fault + "\n";
            using (var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
            using (var writer = new StreamWriter(stream))
                writer.Write(text);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The crash report could not be written: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// With --record-audio, a recording of the mix that runs until it is disposed (the file is then
    /// complete). The file is opened through the game's file policy: only a regular file, or a new
    /// one, is written; a pipe or a device is refused by name.
    /// </summary>
    private static Recording? StartRecording(Options options, out bool failed)
    {
        failed = false;
        if (options.RecordAudioPath == null) return null;
        var path = options.RecordAudioPath;
        var error = "no file path given";
        var file = string.IsNullOrWhiteSpace(path) ? null : Utils.DataFile.CreateForWriting(path, out error);
        if (file == null)
        {
            Log.Error($"Cannot record audio to {path}: {error}");
            failed = true;
            return null;
        }
        var recorder = WavRecorder.Create(file, path);
        AudioMixer.AddSink(recorder);
        return new Recording(recorder);
    }

    private sealed class Recording(WavRecorder recorder) : IDisposable
    {
        public string Path => recorder.Path;
        public string? Error => recorder.Error;

        public void Dispose()
        {
            AudioMixer.RemoveSink(recorder);
            recorder.Dispose();
        }
    }
}
