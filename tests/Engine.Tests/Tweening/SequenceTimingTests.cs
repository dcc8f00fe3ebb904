using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Tweening;

namespace Engine.Tests.Tweening;

[Collection("Engine")]
public sealed class SequenceTimingTests
{
    private readonly HeadlessHost _host;

    public SequenceTimingTests()
    {
        EngineLoop.ResetEngine();
        _host = new HeadlessHost();
    }

    [Fact]
    public void Callbacks_fire_on_the_frame_their_time_is_reached_in_time_order()
    {
        var fired = new List<(string name, long frame)>();
        Tween.Sequence()
            .InsertCallback(2.25, () => fired.Add(("open window", Time.FrameCount)))
            .InsertCallback(1, () => fired.Add(("rotate map", Time.FrameCount)))
            .InsertCallback(1.2, () => fired.Add(("effect", Time.FrameCount)));

        _host.RunFrames(59);
        Assert.Empty(fired);

        _host.Step(2);

        // At 60 frames per second: 1 s is frame 60, 1.2 s frame 72, 2.25 s frame 135.
        Assert.Equal(new[] { ("rotate map", 60L), ("effect", 72L), ("open window", 135L) }, fired);
    }

    [Fact]
    public void One_long_advance_keeps_callbacks_and_completions_in_time_order()
    {
        var probe = new Probe();
        var log = new List<string>();
        var seq = Tween.Sequence();
        seq.Insert(0, probe.To(1, 1f, Ease.OutQuad).OnComplete(() => log.Add("tween done")));
        seq.InsertCallback(1.5, () => log.Add("late"));
        seq.InsertCallback(0.5, () => log.Add($"mid at {probe.Value:0.00}"));
        seq.OnComplete(() => log.Add("sequence done"));

        TweenRunner.Advance(5f);

        // The callback at 0.5 s sees the tween as it stands at 0.5 s (OutQuad: 0.75).
        Assert.Equal(new[] { "mid at 0.75", "tween done", "late", "sequence done" }, log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Append_join_insert_and_intervals_place_steps_on_the_timeline()
    {
        var events = new List<(string name, float time)>();
        void Mark(string name) => events.Add((name, Time.Seconds));

        var seq = Tween.Sequence();
        seq.Append(new Probe().To(1, 1f).OnComplete(() => Mark("a")));      // 0 .. 1
        seq.Join(new Probe().To(1, 0.5f).OnComplete(() => Mark("b")));      // 0 .. 0.5
        seq.AppendInterval(0.25);                                           // end 1.25
        seq.AppendCallback(() => Mark("x"));                                // 1.25
        seq.Insert(2, new Probe().To(1, 0.5f).OnComplete(() => Mark("c"))); // 2 .. 2.5
        seq.PrependInterval(0.5);                                           // everything 0.5 s later

        Assert.Equal(3, seq.Duration, 6);
        _host.Step(4);

        Assert.Equal(new[] { "b", "a", "x", "c" }, events.Select(e => e.name));
        var expected = new[] { 1f, 1.5f, 1.75f, 3f };
        for (var i = 0; i < expected.Length; i++)
            Assert.InRange(events[i].time, expected[i], expected[i] + 1f / 60f);
    }

    [Fact]
    public void New_tweens_count_from_the_next_advance_also_when_made_in_a_callback()
    {
        var seq = Tween.Sequence().AppendInterval(10);
        Assert.Equal(0, seq.Elapsed);
        _host.Frame();
        Assert.Equal(1.0 / 60, seq.Elapsed, 6);

        var probe = new Probe();
        Tween? inner = null;
        Tween.Sequence().AppendCallback(() => inner = probe.To(1, 1f));
        _host.Frame();
        Assert.NotNull(inner);
        Assert.Equal(0, inner.Elapsed);
        Assert.Equal(0, probe.Writes);

        _host.Frame();
        Assert.Equal(1.0 / 60, inner.Elapsed, 6);
        Assert.Equal(1, probe.Writes);

        // A restart from a callback also waits, even for a tween the runner has yet to reach in this pass.
        Sequence? later = null;
        Tween.Delay(0.5f, () => later!.Restart());
        later = Tween.Sequence().AppendInterval(10);
        _host.Step(0.5);
        Assert.Equal(0, later.Elapsed);
        _host.Frame();
        Assert.Equal(1.0 / 60, later.Elapsed, 6);
    }

    [Fact]
    public void A_wait_step_holds_until_its_condition_is_true_in_an_advance()
    {
        long pressedAt = -1, firedAt = -1;
        Tween.Sequence()
            .AppendInterval(0.5)
            .AppendWaitUntil(() => Input.GetMouseButtonDown(0))
            .AppendCallback(() => pressedAt = Time.FrameCount)
            .AppendInterval(0.5)
            .AppendCallback(() => firedAt = Time.FrameCount);

        _host.Step(2);
        Assert.Equal(-1, pressedAt);

        // The press is "down" for one frame only; the wait sees it in that frame.
        _host.PressPointer();
        _host.Frame();
        _host.ReleasePointer();
        Assert.Equal(Time.FrameCount, pressedAt);

        // Held time is not counted: the 0.5 s after the wait start with the release frame.
        _host.Step(1);
        Assert.Equal(pressedAt + 29, firedAt);
    }

    [Fact]
    public void A_wait_inside_a_nested_sequence_holds_the_outer_one()
    {
        var open = false;
        var probe = new Probe();
        var log = new List<string>();
        var inner = Tween.Sequence()
            .AppendWaitUntil(() => open)
            .AppendInterval(0.5)
            .AppendCallback(() => log.Add("inner"));
        Tween.Sequence()
            .Append(inner)
            .AppendCallback(() => log.Add("outer"))
            .Insert(0, probe.To(1, 1f));

        _host.Step(1);
        Assert.Empty(log);
        Assert.Equal(0, probe.Value);

        open = true;
        _host.Step(0.5);
        Assert.Equal(new[] { "inner", "outer" }, log);
        Assert.Equal(0.5f, probe.Value, 3);
    }
}
