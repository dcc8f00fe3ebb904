using System.Diagnostics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Desktop;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>A theory that opens a window in the test's own process: it needs DISPLAY (xvfb-run around the test run gives one).</summary>
public sealed class InProcessWindowTheoryAttribute : TheoryAttribute
{
    public InProcessWindowTheoryAttribute()
    {
        if (!DesktopRun.HasDisplay) Skip = "No DISPLAY to open a window on in this process (run the tests under xvfb-run)";
    }
}

/// <summary>The game in a real window, pictured frame by frame while a level is won and while the bed clashes.</summary>
[Collection("InProcess")]
public sealed class FlashTests : IDisposable
{
    private const int Width = 360, Height = 640;
    // Every sampled pixel stands for a block of this side.
    private const int Sample = 4;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("flowerbed-flash-");
    private readonly ITestOutputHelper _output;

    public FlashTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        ProcessState.Reset();
        _dir.Delete(recursive: true);
    }

    public enum Moment { Win, Clash }

    [InProcessWindowTheory]
    [InlineData(Moment.Win, false)]
    [InlineData(Moment.Win, true)]
    [InlineData(Moment.Clash, false)]
    [InlineData(Moment.Clash, true)]
    public void The_window_flashes_at_most_three_times_a_second_over_a_quarter_of_the_screen(Moment moment, bool reduced)
    {
        var (times, frames) = Capture(moment, reduced, moment == Moment.Win ? 4.5 : 3.0);
        Assert.True(frames.Count >= 30, $"only {frames.Count} frames were pictured");
        var flashes = FlashCount.PerSecondOverShare(times, frames);
        _output.WriteLine($"{moment}, reduced motion {(reduced ? "on" : "off")}: {frames.Count} frames over {times[^1] - times[0]:0.00} s, {flashes} flashes a second over a quarter of the window");
        Assert.True(flashes <= 3, $"{flashes} flashes in a second over a quarter of the window");
    }

    [Fact]
    public void The_count_finds_fast_flashing_over_the_screen_and_ignores_slow_or_small_or_bright_changes()
    {
        var times = Enumerable.Range(0, 120).Select(i => i / 60.0).ToArray();
        double[] Frame(int i, double hz, double dark, double light, double share)
        {
            var on = (int)Math.Floor(times[i] * hz * 2) % 2 == 0;
            return Enumerable.Range(0, 100).Select(p => p < share * 100 ? (on ? light : dark) : 0.3).ToArray();
        }
        double Count(double hz, double dark, double light, double share) =>
            FlashCount.PerSecondOverShare(times, Enumerable.Range(0, times.Length).Select(i => Frame(i, hz, dark, light, share)).ToArray());

        Assert.True(Count(5, 0.1, 0.5, 1) >= 4.5);
        Assert.True(Count(2, 0.1, 0.5, 1) <= 2.5);
        Assert.Equal(0, Count(5, 0.1, 0.5, 0.2));
        Assert.Equal(0, Count(5, 0.82, 1.0, 1));
        Assert.Equal(0, Count(5, 0.30, 0.35, 1));
    }

    private (List<double> times, List<double[]> frames) Capture(Moment moment, bool reduced, double seconds)
    {
        InProcessGame.Prepare(Path.Combine(_dir.FullName, "data"), 7);
        AccessSettings.OverrideReducedMotionForRun(reduced);

        var autoplayer = moment == Moment.Win ? new Autoplayer(1) : null;
        var host = new DesktopHost(autoplayer);
        var shots = new List<(double time, string path)>();
        double? from = null;
        var planted = false;
        var clock = Stopwatch.StartNew();
        string? failure = null;

        bool KeepRunning()
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(2)) { failure = "the moment did not come within two minutes"; return false; }
            if (autoplayer?.Failure is { } f) { failure = f; return false; }
            var game = GameController.Instance;
            if (from == null)
            {
                if (moment == Moment.Win && game is { FinishStage: true }) from = Time.TimeAsDouble;
                if (moment == Moment.Clash && game is { Areas.Count: > 1 } && Time.TimeAsDouble > 1.5 && !planted)
                {
                    // Every area the same kind: each one clashes with its neighbours, the whole bed pulses.
                    planted = true;
                    foreach (var area in game.Areas) game.Plant(area, FlowerTypes.LilyRed);
                    from = Time.TimeAsDouble;
                }
                if (from == null) return true;
            }
            if (Time.TimeAsDouble - from > seconds) return false;
            var path = Path.Combine(_dir.FullName, $"frame{shots.Count:D4}.png");
            host.RequestScreenshot(path, saved =>
            {
                if (saved) shots.Add((Time.TimeAsDouble, path));
            });
            return true;
        }

        var desktop = InProcessGame.Window(Width, Height);
        Assert.True(host.Run(desktop, KeepRunning, () => SceneManager.LoadNow(GameController.SceneName)), "the window did not run");
        Assert.True(failure == null, failure);

        var times = new List<double>();
        var frames = new List<double[]>();
        foreach (var (time, path) in shots)
        {
            var png = Png.Read(path);
            var w = png.Width / Sample;
            var h = png.Height / Sample;
            var frame = new double[w * h];
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    var (r, g, b, _) = png.Pixel(x * Sample + Sample / 2, y * Sample + Sample / 2);
                    frame[y * w + x] = FlashCount.Luminance(r, g, b);
                }
            times.Add(time);
            frames.Add(frame);
            File.Delete(path);
        }
        return (times, frames);
    }
}
