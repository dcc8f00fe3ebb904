using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>How long the tweens leave a window's loop free to sleep, and the requests of work kept by the clock.</summary>
[Collection("Engine")]
public sealed class QuietTimeTests
{
    private readonly HeadlessHost _host;

    public QuietTimeTests()
    {
        EngineLoop.ResetEngine();
        _host = new HeadlessHost(fixedStep: 0.25);
    }

    public static TheoryData<string, Func<Tween>, double, double> Cases => new()
    {
        // What is made, after one frame of 0.25 s: the quiet time then.
        { "a delayed tween waits out its delay", () => new Probe().To(1, 1).SetDelay(2), 1.75, 1.75 },
        { "a value tween in its pass moves every frame", () => new Probe().To(1, 1), 0, 0 },
        { "a sequence waits for its next tween", () => Tween.Sequence().AppendInterval(1).Append(new Probe().To(1, 1)), 0.75, 0.75 },
        { "a callback ahead", () => Tween.Sequence().InsertCallback(3, () => { }), 2.75, 2.75 },
        { "a wait is asked every frame", () => Tween.Sequence().AppendWaitUntil(() => false).AppendInterval(5), 0, 0 },
        { "a looping bounce rests between its moves", () => Tween.Sequence().AppendInterval(2).Append(new Probe().To(1, 0.5f)).SetLoops(-1), 1.75, 1.75 },
        { "a paused tween asks for nothing", () => Paused(new Probe().To(1, 1)), double.PositiveInfinity, double.PositiveInfinity },
        { "a sequence's end comes at the latest", () => Tween.Sequence().AppendInterval(1.5).OnComplete(() => { }), 1.25, 1.25 },
    };

    private static Tween Paused(Tween t)
    {
        t.Pause();
        return t;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_quiet_time_is_the_time_to_the_next_change(string what, Func<Tween> make, double tweens, double schedule)
    {
        make();
        _host.Frame();
        Assert.True(Math.Abs(TweenRunner.QuietFor() - tweens) < 1e-6 || TweenRunner.QuietFor() == tweens, $"{what}: {TweenRunner.QuietFor()}");
        Assert.True(Math.Abs(IdleSchedule.QuietFor() - schedule) < 1e-6 || IdleSchedule.QuietFor() == schedule, $"{what}: {IdleSchedule.QuietFor()}");
    }

    [Fact]
    public void A_request_lasts_for_the_frame_it_is_made_in_and_the_earliest_counts()
    {
        Assert.Equal(double.PositiveInfinity, IdleSchedule.QuietFor());
        IdleSchedule.WakeAt(Time.TimeAsDouble + 3);
        IdleSchedule.WakeAt(Time.TimeAsDouble + 1);
        Assert.Equal(1, IdleSchedule.QuietFor(), 6);
        _host.Frame();
        Assert.Equal(double.PositiveInfinity, IdleSchedule.QuietFor());
        IdleSchedule.KeepAwake();
        IdleSchedule.WakeAt(double.NaN);
        Assert.Equal(0, IdleSchedule.QuietFor());
        // A poke from another thread is taken once.
        var poker = new Thread(IdleSchedule.Poke);
        poker.Start();
        poker.Join();
        Assert.True(IdleSchedule.TakePoke());
        Assert.False(IdleSchedule.TakePoke());
    }
}
