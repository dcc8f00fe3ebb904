using Engine;
using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>The resolution steps down when frames run long, up when there is room, and does not pump between two steps.</summary>
public sealed class ResolutionControllerTests
{
    private const int Window = ResolutionController.WindowFrames;

    // Feeds frames of one time; the steps the controller passed through, one entry per change.
    private static List<int> Feed(ResolutionController c, double ms, int frames)
    {
        var seen = new List<int>();
        for (var i = 0; i < frames; i++)
            if (c.AddFrame(ms)) seen.Add(c.Index);
        return seen;
    }

    [Fact]
    public void Slow_frames_step_down_one_step_a_window_and_fast_ones_climb_back_only_after_several_windows()
    {
        var c = new ResolutionController();
        Assert.Equal(new ResolutionController.Step(2f, 1f), c.Current);

        // 30 ms frames: one step per judged window (after each change a few frames settle), down to the last.
        var down = Feed(c, 30, (ResolutionController.SettleFrames + Window) * 6);
        Assert.Equal(new[] { 1, 2, 3, 4 }, down);

        // Very fast frames: the way back up waits out each barred step, then one step at a time.
        var up = Feed(c, 2, ResolutionController.MaxBarFrames * 2);
        Assert.Equal(new[] { 3, 2, 1, 0 }, up);
        Assert.Equal(new ResolutionController.Step(2f, 1f), c.Current);
    }

    [Fact]
    public void A_frame_that_fits_one_step_but_not_the_next_stays_put_without_pumping()
    {
        var c = new ResolutionController();
        // 20 ms at 2x: over budget, so 1.5x; there the frame is about 20 * 0.56 = 11 ms, and 2x
        // would again be 20 ms, so it never climbs back: no change at all over a long run.
        Assert.Equal(new[] { 1 }, Feed(c, 20, ResolutionController.SettleFrames + Window));
        var steady = new List<int>();
        for (var i = 0; i < ResolutionController.MaxBarFrames * 3; i++)
            if (c.AddFrame(20 * 0.5625)) steady.Add(c.Index);
        Assert.Empty(steady);
        Assert.Equal(1, c.Index);
    }

    [Fact]
    public void A_step_that_fails_again_is_barred_for_twice_as_long()
    {
        var c = new ResolutionController();
        var frame = 0;
        var changes = new List<(int frame, int index)>();
        // Room at 1.5x (6 ms), but 2x is too slow (20 ms): each try of 2x ends a window later.
        for (; frame < 6000; frame++)
            if (c.AddFrame(c.Index == 0 ? 20 : 6)) changes.Add((frame, c.Index));
        var ups = changes.Where(x => x.index == 0).Select(x => x.frame).ToList();
        Assert.True(ups.Count >= 3, $"tries of 2x at {string.Join(", ", ups)}");
        var gaps = ups.Zip(ups.Skip(1), (a, b) => b - a).ToList();
        for (var i = 1; i < gaps.Count; i++) Assert.True(gaps[i] > gaps[i - 1], $"gaps between tries {string.Join(", ", gaps)}");
    }

    [Fact]
    public void Spikes_are_ignored_and_a_single_slow_window_of_mixed_frames_is_judged_by_its_median()
    {
        var c = new ResolutionController();
        var frames = new List<double>();
        for (var i = 0; i < 400; i++) frames.Add(i % 3 == 0 ? 900 : i % 5 == 0 ? 40 : 12);
        foreach (var ms in frames) Assert.False(c.AddFrame(ms));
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
        Feed(c, 60, 2000);
        Assert.Equal(slowest, c.Index);
        Feed(c, 1, ResolutionController.MaxBarFrames * 3);
        Assert.Equal(start, c.Index);
    }

    [Fact]
    public void Without_supersampling_the_steps_start_at_the_windows_own_pixels()
    {
        var c = new ResolutionController(supersampling: false);
        Assert.Equal(new ResolutionController.Step(1f, 1f), c.Current);
        Feed(c, 1, ResolutionController.MaxBarFrames);
        Assert.Equal(ResolutionController.NativeStep, c.Index);
    }
}
