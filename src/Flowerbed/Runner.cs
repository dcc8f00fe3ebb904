using System.Globalization;
using Flowerbed.Engine.Audio;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Desktop;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.IO;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Art;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Localization;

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
            // Ended from outside (SIGTERM at a logout): the bed's steps still queued reach the disk first.
            AppDomain.CurrentDomain.ProcessExit += (_, _) => BedJournal.Flush(TimeSpan.FromSeconds(2));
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
            // The quit: the bed's journal written whole and on the disk before the process ends.
            BedJournal.Quit();
            recording?.Dispose();
        }
        return Outcome(code, recording);
    }

    private static int PlayHeadless(Options options)
    {
        var autoplayer = NewAutoplayer(options);
        var host = new HeadlessHost(width: options.Width, height: options.Height, input: autoplayer);
        // Without a window the dump measures texts with the font's own metrics, as the window would.
        if (options.DumpUiPath != null && FontMetrics.Load(FontPath) is { } metrics) Text.Measurer = metrics;
        var moment = new CaptureMoment(options, autoplayer);
        StartGame(options);
        long frames = 0;
        bool? dumped = null;
        var levelsPlayed = 0;
        while (options.Frames == null || frames < options.Frames)
        {
            if (autoplayer is { Finished: true }) break;
            var due = options.DumpUiPath != null && dumped == null && moment.Due(frames);
            host.Frame();
            frames++;
            if (autoplayer != null && autoplayer.LevelsPlayed != levelsPlayed)
            {
                // Between levels the last level's garbage is given back: the collector would hold
                // it (about a third of the peak over 60 levels), and a full collection of the
                // small live heap costs less than the collections it saves.
                levelsPlayed = autoplayer.LevelsPlayed;
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            }
            if (!due) continue;
            dumped = WriteDump(options);
            if (autoplayer == null) break;
        }
        if (options.DumpUiPath != null && dumped == null) dumped = WriteDump(options);
        return AutoplayOutcome(autoplayer, frames) ?? (dumped == false ? ExitCodes.ScreenshotFailed : ExitCodes.Ok);
    }

    /// <summary>The game's id on the desktop: its menu entry's and AppStream file's name, and the window's class.</summary>
    public const string AppId = "io.github.flowerbed_game.Flowerbed";

    /// <summary>The window icon: the application icon at 64 pixels, painted from its figures.</summary>
    private static (int, byte[])? WindowIcon()
    {
        const int size = 64;
        return AppIcon.Paint(size).ToSprite("window icon").Pixels is { } pixels ? (size, pixels) : null;
    }

    private static string FontPath => Path.Combine(Application.ContentRoot, "fonts", "FlowerbedSans.otf");

    /// <summary>Writes <c>--dump-ui</c>'s layout dump of the interface as it stands; whether it was written (null without the flag).</summary>
    private static bool? WriteDump(Options options) =>
        options.DumpUiPath is { } path ? LayoutDump.Take().WriteTo(path) : null;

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
            BedJournal.Quit();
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
        if ((SaveManager.LastWriteFailure ?? BedJournal.LastWriteFailure) is { } failure)
        {
            Log.Error($"The last save could not be written ({failure.Message}): the progress since the last save that went through is lost");
            return ExitCodes.SaveFailed;
        }
        return code;
    }

    private static int PlayWindowed(Options options, Task<bool>? playable, TaskCompletionSource? firstFrame)
    {
        var autoplayer = NewAutoplayer(options);
        var host = new DesktopHost(autoplayer);
        var moment = new CaptureMoment(options, autoplayer);
        var wanted = options.ScreenshotPath != null || options.DumpUiPath != null;
        // A plain run without --frames is pictured as it ends (the window closed); every other run at its moment.
        var atEnd = !moment.HasMoment && options.Frames is null or 0;
        bool? shot = null, dumped = null;
        var desktop = new DesktopOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            FontPath = FontPath,
            WindowClass = AppId,
            Icon = WindowIcon(),
            ScreenshotPath = atEnd ? options.ScreenshotPath : null,
            // The frames are counted here, so the frame after the last one still writes what it owes.
            Frames = options.Frames == 0 ? 0 : null,
            // A run driven frame by frame (autoplay, a count of frames, a picture at a moment that
            // is counted in frames) runs every frame; a player's run sleeps while nothing changes.
            Idle = autoplayer == null && options.Frames == null && !(wanted && moment.HasMoment),
            ScreenshotFolder = Path.Combine(Application.PersistentDataPath, "screenshots"),
            ScreenshotSaved = path =>
            {
                // F12's picture gets its dump beside it; the run's own picture the --dump-ui one.
                if (path == options.ScreenshotPath) dumped ??= WriteDump(options);
                else
                {
                    LayoutDump.Take().WriteTo(Path.ChangeExtension(path, ".json"));
                    // Taken after the dump, so the picture and its dump show the game, not the toast.
                    Toast.Show(LocalizationSystem.Localize(TextKeys.Hud.ScreenshotSaved));
                }
            },
        };
        var requested = false;
        var dumpNext = false;

        long frames = 0;
        var noLevels = false;
        NoLevelsScreen? noLevelsPage = null;
        bool KeepRunning()
        {
            if (frames == 1) firstFrame?.TrySetResult();
            // Without a level the window shows why until the player has read it; an autoplay ends at once.
            if (noLevels && noLevelsPage is not { Dismissed: false }) return false;
            if (dumpNext)
            {
                dumpNext = false;
                dumped = WriteDump(options);
            }
            var captured = requested && (options.ScreenshotPath == null || shot != null) && !dumpNext;
            // A preview's run ends with its picture; an autoplay ends when it has played.
            if (captured && autoplayer == null && moment.HasMoment) return false;
            if (wanted && !atEnd && !requested && moment.Due(frames))
            {
                requested = true;
                if (options.ScreenshotPath is { } path) host.RequestScreenshot(path, saved =>
                {
                    shot = saved;
                    if (saved) dumped ??= WriteDump(options);
                });
                else dumpNext = true;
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
            else if (autoplayer == null)
            {
                if (options.Language is { } language) LocalizationSystem.OverrideForRun(language);
                noLevelsPage = NoLevelsScene.Show(GameContent.LevelFolder);
            }
        }

        var ok = host.Run(desktop, KeepRunning, Started);
        if (noLevels || playable?.GetAwaiter().GetResult() == false) return Program.NoLevels();
        if (!host.WindowOpened) return ExitCodes.NoWindow;
        if (AutoplayOutcome(autoplayer, frames) is { } failed) return failed;
        if (dumpNext || (atEnd && options.ScreenshotPath == null && options.DumpUiPath != null)) dumped ??= WriteDump(options);
        if (!ok || (options.ScreenshotPath != null && !atEnd && shot != true))
        {
            Log.Error($"The screenshot {options.ScreenshotPath} was not written");
            return ExitCodes.ScreenshotFailed;
        }
        if (options.DumpUiPath != null && dumped != true)
        {
            if (dumped == null) Log.Error($"The layout dump {options.DumpUiPath} was not written");
            return ExitCodes.ScreenshotFailed;
        }
        return ExitCodes.Ok;
    }

    /// <summary>The run's autoplayer (<c>--autoplay</c>, <c>--autoplay-hints</c>), or none.</summary>
    private static Autoplayer? NewAutoplayer(Options options)
    {
        if (!options.Autoplay) return null;
        if (!options.AutoplayHints) return new Autoplayer(options.AutoplayLevels) { Shop = options.AutoplayShop };
        // Nearly every hint past the first few levels is paid with a video: more than a day's cap.
        LocalAdNetwork.CapsLiftedForRun = true;
        Log.Info("Autoplay by hints: the local ad network's daily caps are lifted for this run");
        return new Autoplayer(options.AutoplayLevels) { HintsOnly = true, LevelTimeLimit = Autoplayer.HintLevelTimeLimit };
    }

    /// <summary>Loads the first scene in the run's language (<c>--lang</c>) and accessibility choices (<c>--text-size</c>, <c>--symbols</c>, <c>--reduced-motion</c>) and opens the preview <c>--open</c> names.</summary>
    private static void StartGame(Options options)
    {
        if (options.Language is { } language) LocalizationSystem.OverrideForRun(language);
        if (options.TextSize is { } textSize) AccessSettings.OverrideTextSizeForRun(textSize);
        if (options.Symbols) AccessSettings.OverrideSymbolsForRun(true);
        if (options.ReducedMotion) AccessSettings.OverrideReducedMotionForRun(true);
        SceneManager.LoadNow(GameController.SceneName);
        if (options.OpenWindow is { } preview) Previews.Open(preview);
    }

    /// <summary>
    /// When a run's picture and layout dump are taken: the first of the --open preview having
    /// settled (for a few frames running), the last autoplayed level's end-of-level window having
    /// settled, and frame N of --frames N.
    /// </summary>
    private sealed class CaptureMoment
    {
        private const int SettledFrames = 3;
        private readonly Options _options;
        private bool _autoplayDone;
        private int _settled;

        public CaptureMoment(Options options, Autoplayer? autoplayer)
        {
            _options = options;
            if (autoplayer != null) autoplayer.LastLevelFinished += () => _autoplayDone = true;
            HasMoment = autoplayer != null || options.OpenWindow != null;
        }

        /// <summary>Whether the run has a moment of its own (an autoplay or a preview) besides its frames.</summary>
        public bool HasMoment { get; }

        /// <summary>Whether the frame about to run, after <paramref name="framesDone"/>, is the one to capture.</summary>
        public bool Due(long framesDone)
        {
            if (_autoplayDone) return true;
            if (_options.OpenWindow != null)
            {
                _settled = Previews.Settled ? _settled + 1 : 0;
                if (_settled >= SettledFrames) return true;
            }
            return _options.Frames is { } limit && framesDone + 1 >= limit;
        }
    }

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

    /// <summary>Writes <c>crash-&lt;UTC stamp&gt;.txt</c> with the fault and its stack into the crash report folder (the data folder, or the platform's state folder); returns its path, or null when it could not be written.</summary>
    public static string? WriteCrashReport(Exception fault)
    {
        try
        {
            var folder = Application.CrashReportPath;
            Directory.CreateDirectory(folder);
            var now = DateTime.UtcNow;
            var stamp = now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, $"crash-{stamp}.txt");
            for (var n = 1; File.Exists(path); n++) path = Path.Combine(folder, $"crash-{stamp}-{n}.txt");
            var text = $"Flowerbed stopped on a fault at {now.ToString("O", CultureInfo.InvariantCulture)}\n" +
                       $"Scene: {SceneManager.ActiveSceneName ?? "(none)"}, frame time {Time.TimeAsDouble.ToString("0.###", CultureInfo.InvariantCulture)} s\n\n" +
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
    /// complete). The file is opened through the policy for output files: only a regular file, or a
    /// new one, is written; a pipe, a device, a folder or a link is refused by name.
    /// </summary>
    private static Recording? StartRecording(Options options, out bool failed)
    {
        failed = false;
        if (options.RecordAudioPath == null) return null;
        var path = options.RecordAudioPath;
        var file = OutputFile.Create(path, out var error);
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
