using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Tweening;

namespace Engine.Tests.Tweening;

[Collection("Engine")]
public sealed class TweenControlTests
{
    private readonly HeadlessHost _host;

    public TweenControlTests()
    {
        EngineLoop.ResetEngine();
        _host = new HeadlessHost();
    }

    [Fact]
    public void Pause_holds_time_and_values_and_play_resumes_where_it_stopped()
    {
        var probe = new Probe();
        var tween = probe.To(1, 1f);
        _host.Step(0.5);
        tween.Pause();
        var elapsed = tween.Elapsed;

        _host.Step(2);
        Assert.False(tween.IsPlaying);
        Assert.True(tween.IsActive);
        Assert.Equal(elapsed, tween.Elapsed);
        Assert.Equal(0.5f, probe.Value, 3);

        tween.Play();
        _host.Step(0.5);
        Assert.Equal(1f, probe.Value);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Restart_replays_from_the_beginning_with_the_first_start_values()
    {
        var probe = new Probe();
        var completions = 0;
        var seq = Tween.Sequence()
            .Append(probe.To(1, 0.5f))
            .PrependInterval(0.5)
            .OnComplete(() => completions++);
        _host.Step(1.1);
        Assert.Equal(1, completions);

        probe.Value = 5;
        seq.Restart();
        _host.Step(0.25);
        Assert.Equal(5f, probe.Value); // still in the leading interval: nothing written
        _host.Step(0.5);
        Assert.Equal(0.5f, probe.Value, 3); // from the start value read the first time (0), not 5
        _host.Step(0.5);
        Assert.Equal(2, completions);
        Assert.Equal(1f, probe.Value);
    }

    [Fact]
    public void A_return_tween_restarts_a_paused_bounce_from_its_pause()
    {
        var item = new GameObject("palette item").Transform;
        var bounce = Tween.Sequence()
            .AppendInterval(0.3)
            .Append(item.ScaleTo(1.5f, 0.2f))
            .Append(item.ScaleTo(1f, 0.2f))
            .SetLoops(-1);
        _host.Step(0.4);
        bounce.Pause(); // picked up mid-grow
        Assert.InRange(item.LocalScale.X, 1.05f, 1.45f);

        item.ScaleTo(1f, 0.2f).OnComplete(bounce.Restart);
        _host.Step(0.2);
        Assert.Equal(Vector3.One, item.LocalScale);
        Assert.True(bounce.IsPlaying);

        _host.Step(0.25);
        Assert.Equal(Vector3.One, item.LocalScale); // the pause comes first again
        _host.Step(0.15);
        Assert.True(item.LocalScale.X > 1.1f);
    }

    [Fact]
    public void Kill_stops_at_once_and_kill_with_complete_jumps_to_the_end()
    {
        var probe = new Probe();
        var completed = false;
        var killed = probe.To(1, 1f).OnComplete(() => completed = true);
        _host.Step(0.5);
        killed.Kill();
        var writes = probe.Writes;
        _host.Step(1);
        Assert.Equal(writes, probe.Writes);
        Assert.False(completed);
        Assert.False(killed.IsActive);

        var other = new Probe();
        var log = new List<string>();
        var seq = Tween.Sequence()
            .Append(other.To(1, 1f))
            .AppendCallback(() => log.Add("a"))
            .AppendInterval(1)
            .AppendCallback(() => log.Add("b"))
            .SetLoops(-1)
            .OnComplete(() => log.Add("done"));
        _host.Step(0.25);
        seq.Pause();
        seq.Kill(complete: true);

        Assert.Equal(new[] { "a", "b", "done" }, log);
        Assert.Equal(1f, other.Value);
        Assert.False(seq.IsActive);
        Assert.Equal(0, TweenRunner.ActiveCount);
    }

    [Fact]
    public void A_sequence_that_kills_itself_in_a_callback_fires_nothing_after_it()
    {
        var log = new List<string>();
        Sequence? seq = null;
        seq = Tween.Sequence()
            .InsertCallback(0.1, () => { log.Add("stop"); seq!.Kill(); })
            .InsertCallback(0.1, () => log.Add("same time"))
            .InsertCallback(0.2, () => log.Add("later"))
            .OnComplete(() => log.Add("done"));

        TweenRunner.Advance(1f);
        Assert.Equal(new[] { "stop" }, log);
    }

    [Fact]
    public void Tweens_on_a_destroyed_object_end_quietly()
    {
        using var capture = new LogCapture();
        var flower = new GameObject("flower");
        var callbacks = new List<string>();
        flower.Transform.ScaleTo(3f, 1f).OnComplete(() => callbacks.Add("scale done"));
        Tween.Sequence().SetLink(flower).InsertCallback(0.5, () => callbacks.Add("linked callback"));
        var unlinked = Tween.Sequence()
            .Append(flower.Transform.MoveTo(new Vector3(5, 0, 0), 1f))
            .AppendCallback(() => callbacks.Add("unlinked callback"));

        _host.Step(0.25);
        EngineObject.Destroy(flower);
        _host.Frame(); // destroyed at the end of this frame
        var scale = flower.Transform.LocalScale;
        var position = flower.Transform.LocalPosition;

        _host.Step(2);

        Assert.Equal(scale, flower.Transform.LocalScale);
        Assert.Equal(position, flower.Transform.LocalPosition);
        Assert.Equal(new[] { "unlinked callback" }, callbacks); // the sequence goes on without its dead tween
        Assert.False(unlinked.IsActive);
        Assert.Equal(0, TweenRunner.ActiveCount);
        Assert.Empty(capture.Errors);
    }

    [Fact]
    public void A_faulty_setter_or_callback_is_logged_once_and_the_frame_goes_on()
    {
        using var capture = new LogCapture();
        var broken = Tween.To(() => 0f, _ => throw new InvalidOperationException("widget gone"), 1, 1f);
        var log = new List<string>();
        Tween.Sequence()
            .AppendCallback(() => throw new InvalidOperationException("bad callback"))
            .AppendCallback(() => log.Add("next callback"));
        var healthy = new Probe();
        healthy.To(1, 1f);

        _host.Step(1.5);

        Assert.False(broken.IsActive);
        Assert.Equal(new[] { "next callback" }, log);
        Assert.Equal(1f, healthy.Value);
        Assert.Equal(2, capture.Errors.Count());
        Assert.Contains(capture.Errors, e => e.Contains("widget gone"));
        Assert.Contains(capture.Errors, e => e.Contains("bad callback"));
    }

    [Fact]
    public void Adding_a_running_or_owned_tween_to_a_sequence_is_refused()
    {
        using var capture = new LogCapture();
        var probe = new Probe();
        var running = probe.To(1, 1f);
        _host.Frame();
        var owned = new Probe().To(1, 1f);
        var first = Tween.Sequence().Append(owned);

        var second = Tween.Sequence().Append(running).Append(owned);
        second.Append(second);

        Assert.Equal(0, second.Duration);
        Assert.Equal(1, first.Duration);
        Assert.Equal(3, capture.Errors.Count());
        _host.Step(1);
        Assert.Equal(1f, probe.Value); // the refused tween still runs on its own
    }

    [Fact]
    public void Steady_state_advances_allocate_nothing()
    {
        var item = new GameObject("item").Transform;
        var probe = new Probe();
        var ticks = 0;
        Tween.Sequence()
            .AppendInterval(0.1)
            .Append(item.ScaleTo(1.2f, 0.2f).SetEase(Ease.InOutSine))
            .Join(probe.To(1, 0.3f))
            .InsertCallback(0.15, () => ticks++)
            .Append(item.ScaleTo(1f, 0.2f))
            .SetLoops(-1);
        item.PunchScale(Vector3.One, 0.5f).SetLoops(-1, LoopType.Yoyo);
        Tween.To(() => probe.Value, v => probe.Value = v, 2, 0.7f).SetLoops(-1);

        for (var i = 0; i < 300; i++) TweenRunner.Advance(1f / 60);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++) TweenRunner.Advance(1f / 60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(ticks > 10);
        Assert.Equal(0, allocated);
    }
}
