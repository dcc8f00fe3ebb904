using System.Diagnostics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Desktop;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.Tweening;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Xunit.Abstractions;
using Image = Flowerbed.Engine.UI.Image;

namespace Desktop.Tests;

/// <summary>A fact that opens a window in the test's own process, like <see cref="InProcessWindowTheoryAttribute"/>.</summary>
public sealed class InProcessWindowFactAttribute : FactAttribute
{
    public InProcessWindowFactAttribute()
    {
        if (!DesktopRun.HasDisplay) Skip = "No DISPLAY to open a window on in this process (run the tests under xvfb-run)";
    }
}

/// <summary>
/// The game's start screen in a real window, left alone: the loop shows no new frame and sleeps,
/// wakes for a timed change and for the pointer; the kept picture of the still world is the picture
/// drawing the world gives.
/// </summary>
[Collection("InProcess")]
public sealed class IdleLoopTests : IDisposable
{
    private const int Width = 360, Height = 640;
    // A channel may differ by this much where a merged mesh's corners round otherwise.
    private const int Rounding = 2;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("flowerbed-idle-");
    private readonly ITestOutputHelper _output;

    public IdleLoopTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        ProcessState.Reset();
        QualitySettings.ResetToDefaults();
        _dir.Delete(recursive: true);
    }

    private static DesktopOptions Options() => InProcessGame.Window(Width, Height);

    [InProcessWindowFact]
    public void A_still_screen_shows_no_frame_for_a_second_and_wakes_for_a_timed_change_and_for_the_pointer()
    {
        var xdotool = RealInput.Find("xdotool");
        InProcessGame.Prepare(Path.Combine(_dir.FullName, "data"), 0);
        var host = new DesktopHost();
        var clock = Stopwatch.StartNew();
        var phase = 0;
        long shown = 0, frames = 0;
        double mark = 0, woke = double.NaN;
        string? failure = null;
        Image? start = null;

        bool KeepRunning()
        {
            var renderer = host.Renderer!;
            var now = clock.Elapsed.TotalSeconds;
            if (now > 20) failure ??= $"the run went on too long (phase {phase})";
            if (failure != null) return false;
            switch (phase)
            {
                case 0 when now > 3:
                    // The start screen has settled (the first frames, the banner's place).
                    (shown, frames, mark, phase) = (renderer.PresentedFrames, host.Frames, now, 1);
                    break;
                case 1 when now - mark > 1:
                    if (renderer.PresentedFrames != shown) failure = $"{renderer.PresentedFrames - shown} frames were shown in a second of a still screen";
                    // Awake it would have run 60 frames; asleep, a frame a heartbeat.
                    else if (host.Frames - frames > 6) failure = $"the loop ran {host.Frames - frames} frames in a second of a still screen";
                    start = GameObject.Find("StartButton")?.GetComponent<Image>();
                    if (start == null) failure = "no start button";
                    else Tween.Delay(0.25f, () => start.Color = new Color(0.2f, 0.4f, 0.9f, 1f));
                    (shown, mark, phase) = (renderer.PresentedFrames, now, 2);
                    break;
                case 2 when renderer.PresentedFrames > shown:
                    woke = now - mark;
                    if (xdotool == null) return false;
                    (mark, phase) = (now, 3);
                    var window = Run(xdotool, "search", "--pid", Environment.ProcessId.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
                    if (window == null) failure = "the window was not found";
                    else Run(xdotool, "mousemove", "--window", window, "120", "200");
                    break;
                case 3 when Input.MousePosition == new System.Numerics.Vector2(120, Height - 200):
                    woke = Math.Max(woke, 0);
                    mark = now - mark;
                    return false;
                case 3 when now - mark > 2:
                    failure = $"the pointer did not reach the game (it is at {Input.MousePosition})";
                    break;
            }
            return true;
        }

        Assert.True(host.Run(Options(), KeepRunning, () => SceneManager.LoadNow(GameController.SceneName)), "the window did not run");
        Assert.True(failure == null, failure);
        _output.WriteLine($"the timed change showed {woke:0.000} s after it was set for 0.25 s; the pointer reached the game in {mark:0.000} s");
        // Woken by the tween itself, not by the next heartbeat (half a second on).
        Assert.InRange(woke, 0.24, 0.45);
    }

    [InProcessWindowTheory]
    [InlineData(GraphicsQuality.Quality)]
    [InlineData(GraphicsQuality.Performance)]
    public void The_kept_picture_of_a_still_world_is_the_one_drawing_it_gives(GraphicsQuality graphics)
    {
        InProcessGame.Prepare(Path.Combine(_dir.FullName, "data"), 0);
        QualitySettings.Graphics = graphics;
        var host = new DesktopHost();
        var clock = Stopwatch.StartNew();
        var kept = Path.Combine(_dir.FullName, "kept.png");
        var drawn = Path.Combine(_dir.FullName, "drawn.png");
        bool? keptSaved = null, drawnSaved = null;

        bool KeepRunning()
        {
            var renderer = host.Renderer!;
            if (clock.Elapsed.TotalSeconds > 20) return false;
            if (keptSaved == null && clock.Elapsed.TotalSeconds > 3)
            {
                keptSaved = false;
                renderer.RequestScreenshot(kept, ok => keptSaved = ok);
            }
            else if (keptSaved == true && drawnSaved == null)
            {
                drawnSaved = false;
                renderer.CachingWorld = false;
                renderer.RequestScreenshot(drawn, ok => drawnSaved = ok);
            }
            return drawnSaved != true;
        }

        Assert.True(host.Run(Options(), KeepRunning, () => SceneManager.LoadNow(GameController.SceneName)), "the window did not run");
        Assert.True(keptSaved == true && drawnSaved == true, "the pictures were not saved");
        var a = Png.Read(kept);
        var b = Png.Read(drawn);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var differing = 0;
        for (var i = 0; i < a.Rgba.Length; i += 4)
            if (Math.Abs(a.Rgba[i] - b.Rgba[i]) > Rounding || Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) > Rounding || Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > Rounding)
                differing++;
        _output.WriteLine($"{graphics}: {differing} pixels differ by more than {Rounding}");
        Assert.Equal(0, differing);
    }

    private static string Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return output;
    }
}
