using Flowerbed.Engine.Desktop;
using Flowerbed.Engine.Rendering;

namespace Desktop.Tests;

/// <summary>The resolution steps down when frames run long, up when there is room, and does not pump between two steps.</summary>
public sealed class ResolutionControllerTests
{
    // A machine whose frame costs a fixed part and a part for each pixel (given for the 2x picture).
    private static Func<ResolutionController.Step, double> Machine(double fixedMs, double pixelsMsAt2x) =>
        step => fixedMs + pixelsMsAt2x * step.Scale * step.Scale / 4;

    // Runs frames on a machine; the steps the controller passed through, one entry per change.
    private static List<int> Run(ResolutionController c, Func<ResolutionController.Step, double> machine, int frames)
    {
        var seen = new List<int>();
        for (var i = 0; i < frames; i++)
            if (c.AddFrame(machine(c.Current))) seen.Add(c.Index);
        return seen;
    }

    [Fact]
    public void Slow_frames_step_down_one_step_a_window_until_they_fit_and_fast_ones_climb_back_one_step_at_a_time()
    {
        var c = new ResolutionController();
        Assert.Equal(new ResolutionController.Step(2f, 1f), c.Current);

        // 62 ms at 2x, 36 at 1.5x, 17 at 1x: that fits, so it stops there.
        Assert.Equal(new[] { 1, 2 }, Run(c, Machine(2, 60), 2000));
        // A machine ten times as fast: back up, waiting out each barred step.
        Assert.Equal(new[] { 1, 0 }, Run(c, Machine(0.2, 6), ResolutionController.MaxBarFrames * 2));

        // Where even the window's own pixels are too slow, the world's scale goes down too.
        var slow = new ResolutionController();
        Assert.Equal(new[] { 1, 2, 3, 4 }, Run(slow, Machine(0, 200), 2000));
    }

    [Fact]
    public void A_frame_that_fits_one_step_but_not_the_next_stays_put_without_pumping()
    {
        var c = new ResolutionController();
        // 20 ms at 2x is over the budget; 11 ms at 1.5x fits, and 2x would again be 20: one change, then none.
        Assert.Equal(new[] { 1 }, Run(c, Machine(0, 20), ResolutionController.MaxBarFrames * 3));
    }

    [Fact]
    public void A_slow_machine_whose_time_is_not_in_the_pixels_keeps_the_sharp_picture()
    {
        var c = new ResolutionController();
        // 30 ms whatever the size: the step down buys nothing and is taken back, and tried again ever more rarely.
        var frames = new List<int>();
        for (var frame = 0; frame < 20_000; frame++)
            if (c.AddFrame(30) && c.Index == 1) frames.Add(frame);
        Assert.Equal(0, c.Index);
        Assert.True(frames.Count <= 8, $"tries at {string.Join(", ", frames)}");
        var gaps = frames.Zip(frames.Skip(1), (a, b) => b - a).ToList();
        for (var i = 1; i < gaps.Count; i++) Assert.True(gaps[i] > gaps[i - 1], $"tries at {string.Join(", ", frames)}");
    }

    [Fact]
    public void A_step_that_fails_again_is_barred_for_twice_as_long()
    {
        var c = new ResolutionController();
        var changes = new List<(int frame, int index)>();
        // Room at 1.5x (6 ms), but 2x is too slow (20 ms): each try of 2x ends a window later.
        for (var frame = 0; frame < 6000; frame++)
            if (c.AddFrame(c.Index == 0 ? 20 : 6)) changes.Add((frame, c.Index));
        var ups = changes.Where(x => x.index == 0).Select(x => x.frame).ToList();
        Assert.True(ups.Count >= 3, $"tries of 2x at {string.Join(", ", ups)}");
        var gaps = ups.Zip(ups.Skip(1), (a, b) => b - a).ToList();
        for (var i = 1; i < gaps.Count; i++) Assert.True(gaps[i] > gaps[i - 1], $"gaps between tries {string.Join(", ", gaps)}");
    }

    [Fact]
    public void Spikes_are_ignored_and_a_window_of_mixed_frames_is_judged_by_its_median()
    {
        var c = new ResolutionController();
        for (var i = 0; i < 400; i++) Assert.False(c.AddFrame(i % 3 == 0 ? 900 : i % 5 == 0 ? 40 : 12));
        Assert.Equal(0, c.Index);
    }

    [Theory]
    [InlineData(GraphicsQuality.Quality, 0, 0)]
    [InlineData(GraphicsQuality.Balanced, 0, 4)]
    [InlineData(GraphicsQuality.Performance, ResolutionController.NativeStep, 4)]
    public void The_choice_sets_the_highest_step_and_whether_it_moves(GraphicsQuality quality, int start, int slowest)
    {
        var c = new ResolutionController();
        c.SetQuality(quality);
        Assert.Equal(start, c.Index);
        Run(c, Machine(0, 200), 2000);
        Assert.Equal(slowest, c.Index);
        Run(c, Machine(0, 1), ResolutionController.MaxBarFrames * 3);
        Assert.Equal(start, c.Index);
    }

    [Fact]
    public void Without_supersampling_the_steps_start_at_the_windows_own_pixels()
    {
        var c = new ResolutionController(supersampling: false);
        Assert.Equal(new ResolutionController.Step(1f, 1f), c.Current);
        Run(c, Machine(0, 1), ResolutionController.MaxBarFrames);
        Assert.Equal(ResolutionController.NativeStep, c.Index);
    }
}
