using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Tweening;

namespace Engine.Tests.Tweening;

[Collection("Engine")]
public sealed class TweenValueTests
{
    private readonly HeadlessHost _host;

    public TweenValueTests()
    {
        EngineLoop.ResetEngine();
        _host = new HeadlessHost();
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5)]
    [InlineData(Ease.InSine, 0.292893)]
    [InlineData(Ease.OutSine, 0.707107)]
    [InlineData(Ease.InOutSine, 0.5)]
    [InlineData(Ease.InQuad, 0.25)]
    [InlineData(Ease.OutQuad, 0.75)]
    [InlineData(Ease.InOutQuad, 0.5)]
    [InlineData(Ease.InCubic, 0.125)]
    [InlineData(Ease.OutCubic, 0.875)]
    [InlineData(Ease.InOutCubic, 0.5)]
    [InlineData(Ease.InBack, -0.087698)]
    [InlineData(Ease.OutBack, 1.087698)]
    [InlineData(Ease.OutElastic, 1.015625)]
    [InlineData(Ease.OutBounce, 0.765625)]
    public void Eases_start_at_zero_end_at_one_and_pass_their_midpoint(Ease ease, double atHalf)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 5);
        Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.9, 1.1);
    }

    [Fact]
    public void A_tween_follows_its_ease_and_lands_exactly_on_the_end_value()
    {
        var plain = new Probe();
        Tween.To(() => plain.Value, v => plain.Value = v, 10, 1f);
        var go = new GameObject("star");
        go.Transform.ScaleTo(new Vector3(0.1f, 0.7f, 2.1f), 0.5f).SetEase(Ease.OutElastic);

        _host.Step(0.5);
        Assert.Equal(7.5f, plain.Value, 3); // the default ease is OutQuad
        Assert.Equal(new Vector3(0.1f, 0.7f, 2.1f), go.Transform.LocalScale); // 1 + (0.1 - 1) * 1 would miss 0.1 in float

        _host.Step(0.6);
        Assert.Equal(10f, plain.Value);
    }

    [Theory]
    [InlineData(3, LoopType.Restart, 1.5, 0.5, 1.0)]
    [InlineData(2, LoopType.Yoyo, 1.25, 0.75, 0.0)]
    [InlineData(3, LoopType.Yoyo, 2.25, 0.25, 1.0)]
    public void Finite_loops_replay_or_turn_back_and_end_exactly(int loops, LoopType type, double sampleAt, double expectedThen, double expectedEnd)
    {
        var probe = new Probe();
        var completions = 0;
        var tween = probe.To(1, 1f).SetLoops(loops, type).OnComplete(() => completions++);

        _host.Step(sampleAt);
        Assert.Equal(expectedThen, probe.Value, 3);
        _host.Step(loops - sampleAt - 0.05);
        Assert.True(tween.IsActive);

        _host.Step(0.5);
        Assert.False(tween.IsActive);
        Assert.Equal((float)expectedEnd, probe.Value);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_fade_warning_looped_six_times_back_and_forth_ends_visible()
    {
        var counter = new FakeText { Alpha = 1 };
        var done = false;
        counter.FadeTo(0, 0.25f).SetLoops(6, LoopType.Yoyo).OnComplete(() => done = true);

        _host.Step(0.25);
        Assert.Equal(0f, counter.Alpha, 3);
        _host.Step(1.2);
        Assert.False(done);
        _host.Step(0.1);
        Assert.True(done);
        Assert.Equal(1f, counter.Alpha);
    }

    [Fact]
    public void A_forever_bounce_keeps_going_with_the_same_pause_every_loop()
    {
        var item = new GameObject("palette item").Transform;
        var loopsDone = 0;
        var bounce = Tween.Sequence()
            .AppendInterval(0.25)
            .Append(item.ScaleTo(1.2f, 0.25f).SetEase(Ease.InOutSine))
            .Append(item.ScaleTo(1f, 0.25f).SetEase(Ease.InOutSine))
            .AppendCallback(() => loopsDone++)
            .SetLoops(-1);

        _host.Step(7.5);
        Assert.Equal(10, loopsDone);
        Assert.True(bounce.IsPlaying);
        Assert.Equal(Vector3.One, item.LocalScale);

        _host.Step(0.5); // the top of the grow of loop 11
        Assert.Equal(1.2f, item.LocalScale.X, 2);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_tweens_back_and_skips_callbacks_on_the_way_back()
    {
        var probe = new Probe();
        var calls = 0;
        var seq = Tween.Sequence().Append(probe.To(1, 1f)).AppendCallback(() => calls++).SetLoops(2, LoopType.Yoyo);

        _host.Step(1.5);
        Assert.Equal(0.5f, probe.Value, 3);
        _host.Step(0.6);
        Assert.False(seq.IsActive);
        Assert.Equal(0f, probe.Value);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void A_punch_swings_about_the_start_scale_and_returns_to_it(float elasticity, bool swingsBelowStart)
    {
        var star = new GameObject("star").Transform;
        star.LocalScale = new Vector3(2);
        star.PunchScale(Vector3.One, 1f, vibrato: 2, elasticity: elasticity);

        float min = 2, max = 2;
        for (var i = 0; i < 59; i++)
        {
            _host.Frame();
            min = Math.Min(min, star.LocalScale.X);
            max = Math.Max(max, star.LocalScale.X);
        }
        _host.Frame();

        Assert.InRange(max, 2.6f, 3f);
        if (swingsBelowStart) Assert.InRange(min, 1f, 1.9f);
        else Assert.Equal(2f, min);
        Assert.Equal(new Vector3(2), star.LocalScale);
        Assert.Equal(0, TweenRunner.ActiveCount);
    }

    [Fact]
    public void Verbs_move_their_own_property_to_the_end_value()
    {
        var parent = new GameObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        var mover = new GameObject("mover").Transform;
        mover.SetParent(parent, false);
        var local = new GameObject("local").Transform;
        local.SetParent(parent, false);
        var panel = new GameObject("panel", ui: true).RectTransform!;
        var menu = new GameObject("menu", ui: true).RectTransform!;
        menu.AnchoredPosition = new Vector2(5, -300);
        var text = new FakeText();
        var coins = 0;
        var shown = new List<int>();

        mover.MoveTo(new Vector3(1, 2, 3), 1f);
        local.LocalMoveTo(new Vector3(1, 2, 3), 1f);
        panel.MoveAnchor(new Vector2(40, 50), 1f);
        menu.MoveAnchorY(200, 1f);
        text.FadeTo(0.25f, 1f);
        text.FontSizeTo(72, 1f);
        Tween.To(() => coins, v => { coins = v; shown.Add(v); }, 50, 1f).SetEase(Ease.Linear);

        _host.Step(0.5);
        menu.AnchoredPosition = new Vector2(7, menu.AnchoredPosition.Y); // x is not the tween's
        _host.Step(0.6);

        Assert.Equal(new Vector3(1, 2, 3), mover.Position);
        Assert.Equal(new Vector3(1, 2, 3), local.LocalPosition);
        Assert.Equal(new Vector2(40, 50), panel.AnchoredPosition);
        Assert.Equal(new Vector2(7, 200), menu.AnchoredPosition);
        Assert.Equal(0.25f, text.Alpha);
        Assert.Equal(72f, text.FontSize);
        Assert.Equal(50, coins);
        Assert.Equal(shown.OrderBy(v => v), shown);
        Assert.Contains(25, shown);
    }
}
