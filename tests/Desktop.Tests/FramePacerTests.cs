using Flowerbed.Engine.Desktop;

namespace Desktop.Tests;

/// <summary>The loop holds to the display's rate itself only when the swap does not wait for it.</summary>
public sealed class FramePacerTests
{
    [Theory]
    // display Hz, the frame period the swap gives (ms), whether the loop paces, the interval it keeps (ms)
    [InlineData(60, 5.5, true, 16.667)]     // a virtual display: the swap returns at once
    [InlineData(60, 16.7, false, 16.667)]   // vsync holds
    [InlineData(144, 6.9, false, 6.944)]    // vsync holds on a fast display
    [InlineData(144, 2.0, true, 6.944)]
    [InlineData(0, 3.0, true, 16.667)]      // no rate named: 60 Hz is assumed
    [InlineData(100000, 3.0, true, 16.667)] // nor one no display has
    [InlineData(60, 40.0, false, 16.667)]   // a slow machine is not held back further
    public void The_loop_paces_itself_only_when_frames_come_well_inside_the_displays_interval(int hz, double periodMs, bool paces, double intervalMs)
    {
        var pacer = new FramePacer(hz);
        Assert.Equal(intervalMs, pacer.IntervalSeconds * 1000, 2);
        for (var i = 0; i < FramePacer.SettleFrames + FramePacer.WindowFrames - 1; i++) pacer.Observe(periodMs / 1000);
        Assert.False(pacer.Pacing);
        Assert.Equal(0, pacer.WaitFor(0.001));
        pacer.Observe(periodMs / 1000);
        Assert.Equal(paces, pacer.Pacing);

        // Once decided it holds, and a frame waits out only the rest of its interval.
        for (var i = 0; i < 100; i++) pacer.Observe(paces ? 0.1 : 0.0001);
        Assert.Equal(paces, pacer.Pacing);
        Assert.Equal(paces ? pacer.IntervalSeconds - 0.004 : 0, pacer.WaitFor(0.004), 9);
        Assert.Equal(0, pacer.WaitFor(1.0));
    }

    [Fact]
    public void The_slow_first_frames_of_a_window_do_not_hide_a_swap_that_does_not_wait()
    {
        var pacer = new FramePacer(60);
        for (var i = 0; i < FramePacer.SettleFrames; i++) pacer.Observe(0.5);
        // A few slow frames among fast ones: the median still sees the fast swap.
        for (var i = 0; i < FramePacer.WindowFrames; i++) pacer.Observe(i % 5 == 0 ? 0.2 : 0.004);
        Assert.True(pacer.Pacing);
    }
}
