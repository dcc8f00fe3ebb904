using Controllers;
using Engine.Desktop;
using Engine;
using Scenes;

namespace Flowerbed;

/// <summary>Starts the game on the headless host or in a window.</summary>
public static class Runner
{
    public static int RunHeadless(Options options)
    {
        using var recording = StartRecording(options, out var recordingFailed);
        if (recordingFailed) return 5;
        var autoplayer = options.Autoplay ? new Autoplayer(options.AutoplayLevels) : null;
        var host = new HeadlessHost(width: options.Width, height: options.Height, input: autoplayer);
        SceneManager.LoadNow(GameController.SceneName);
        long frames = 0;
        while (options.Frames == null || frames < options.Frames)
        {
            if (autoplayer is { Finished: true }) break;
            host.Frame();
            frames++;
        }
        if (autoplayer != null) Log.Info($"Autoplay finished {autoplayer.LevelsPlayed} level(s) in {frames} frames");
        return 0;
    }

    public static int RunWindowed(Options options)
    {
        using var recording = StartRecording(options, out var recordingFailed);
        if (recordingFailed) return 5;
        var autoplayer = options.Autoplay ? new Autoplayer(options.AutoplayLevels) : null;
        var host = new DesktopHost(autoplayer);
        var desktop = new DesktopOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            FontPath = Path.Combine(Application.contentRoot, "fonts", "FlowerbedSans.otf"),
            // With autoplay the picture is taken at the last level's end-of-level moment instead.
            ScreenshotPath = autoplayer == null ? options.ScreenshotPath : null,
        };
        bool? autoShot = null;
        if (autoplayer != null && options.ScreenshotPath != null)
        {
            var path = options.ScreenshotPath;
            autoplayer.LastLevelFinished += () => host.RequestScreenshot(path, saved => autoShot = saved);
        }

        long frames = 0;
        bool KeepRunning()
        {
            if (options.Frames != null && frames >= options.Frames) return false;
            if (autoplayer is { Finished: true }) return false;
            frames++;
            return true;
        }

        var ok = host.Run(desktop, KeepRunning, () => SceneManager.LoadNow(GameController.SceneName));
        if (autoplayer != null) Log.Info($"Autoplay finished {autoplayer.LevelsPlayed} level(s) in {frames} frames");
        if (!ok) return 3;
        if (autoShot == false || (options.ScreenshotPath != null && autoplayer != null && autoShot == null))
        {
            Log.Error($"The screenshot {options.ScreenshotPath} was not written");
            return 4;
        }
        return 0;
    }

    /// <summary>With --record-audio, a recording of the mix that runs until it is disposed (the file is then complete).</summary>
    private static IDisposable? StartRecording(Options options, out bool failed)
    {
        failed = false;
        if (options.RecordAudioPath == null) return null;
        var recorder = WavRecorder.Create(options.RecordAudioPath, out var error);
        if (recorder == null)
        {
            Log.Error($"Cannot record audio to {options.RecordAudioPath}: {error}");
            failed = true;
            return null;
        }
        AudioMixer.AddSink(recorder);
        return new Recording(recorder);
    }

    private sealed class Recording(WavRecorder recorder) : IDisposable
    {
        public void Dispose()
        {
            AudioMixer.RemoveSink(recorder);
            recorder.Dispose();
        }
    }
}
