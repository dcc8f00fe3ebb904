using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Tweening;
using Flowerbed.Engine.UI;

namespace Engine.Tests.Core;

/// <summary>Game code that throws is logged once per component and hook, and everything else runs on.</summary>
[Collection("Engine")]
public sealed class FaultTests
{
    public FaultTests() => EngineLoop.ResetEngine();

    private sealed class Thrower : Component
    {
        public Hook FailIn;
        public int Calls;

        private void Maybe(Hook hook)
        {
            if (hook != FailIn) return;
            Calls++;
            throw new InvalidOperationException($"broken {hook}");
        }

        public override void Awake() => Maybe(Hook.Awake);
        public override void OnEnable() => Maybe(Hook.OnEnable);
        public override void Start() => Maybe(Hook.Start);
        public override void Update() => Maybe(Hook.Update);
        public override void OnDisable() => Maybe(Hook.OnDisable);
        public override void OnDestroy() => Maybe(Hook.OnDestroy);
    }

    private sealed class Counter : Component
    {
        public int Starts, Updates;
        public override void Start() => Starts++;
        public override void Update() => Updates++;
    }

    [Theory]
    [InlineData(Hook.Awake)]
    [InlineData(Hook.OnEnable)]
    [InlineData(Hook.Start)]
    [InlineData(Hook.Update)]
    [InlineData(Hook.OnDisable)]
    [InlineData(Hook.OnDestroy)]
    public void A_throwing_hook_is_logged_once_with_its_object_and_the_others_run_on(Hook hook)
    {
        using var log = new LogCapture();
        var host = new HeadlessHost();
        Counter before = null!, after = null!;
        Thrower thrower = null!;
        SceneManager.Register("S", () =>
        {
            before = new GameObject("before").AddComponent<Counter>();
            thrower = new GameObject("Area 3").AddComponent<Thrower>();
            thrower.FailIn = hook;
            after = new GameObject("after").AddComponent<Counter>();
        });
        SceneManager.LoadNow("S");
        host.RunFrames(5);
        // Switched off and on again, then destroyed: the disable and destroy hooks run too.
        thrower.GameObject.SetActive(false);
        thrower.GameObject.SetActive(true);
        EngineObject.Destroy(thrower.GameObject);
        host.RunFrames(2);

        var error = Assert.Single(log.Errors);
        Assert.StartsWith($"Exception in {hook} of 'Area 3' (Thrower): InvalidOperationException: broken {hook}", error);
        Assert.True(thrower.Calls >= 1);
        // Thrown in every frame it ran (five, and the one it was destroyed at the end of), logged once.
        if (hook == Hook.Update) Assert.Equal(6, thrower.Calls);
        Assert.Equal((1, 7), (before.Starts, before.Updates));
        Assert.Equal((1, 7), (after.Starts, after.Updates));
        Assert.True(thrower.IsDestroyed);
    }

    [Fact]
    public void A_throwing_tween_callback_is_logged_once_and_the_sequence_and_other_tweens_go_on()
    {
        using var log = new LogCapture();
        var host = new HeadlessHost(fixedStep: 0.05);
        var owner = new GameObject("Gift bar").AddComponent<Counter>();
        var after = 0;
        var throws = 0;
        Tween.Sequence()
            .InsertCallback(0.1, () => { throws++; throw new InvalidOperationException("bad step"); })
            .InsertCallback(0.2, () => after++)
            .SetLoops(3)
            .SetLink(owner);
        var other = new Tweening.Probe();
        other.To(1, 0.5f);
        var completing = new Tweening.Probe();
        var completed = 0;
        completing.To(2, 0.2f).OnComplete(() => completed++);

        host.Step(1.0);

        var error = Assert.Single(log.Errors);
        Assert.StartsWith("Exception in a callback of tween Sequence on 'Gift bar' (Counter): InvalidOperationException: bad step", error);
        Assert.Equal((3, 3), (throws, after));
        Assert.Equal((1f, 2f, 1), (other.Value, completing.Value, completed));
    }

    private sealed class Listener : Component
    {
        public void Throw() => throw new InvalidOperationException("bad click");
    }

    [Fact]
    public void A_throwing_event_handler_is_logged_once_and_the_other_handlers_still_hear_the_event()
    {
        using var log = new LogCapture();
        var host = new HeadlessHost();
        var button = new GameObject("StartButton", ui: true).AddComponent<Button>();
        var listener = new GameObject("Hud").AddComponent<Listener>();
        var clicks = 0;
        button.OnClick += listener.Throw;
        button.OnClick += () => clicks++;
        var loads = new List<string>();
        SceneManager.Register("S", () => new GameObject("scene object"));
        SceneManager.SceneLoaded += _ => throw new InvalidOperationException("bad load");
        SceneManager.SceneLoaded += loads.Add;

        button.Click();
        button.Click();
        SceneManager.LoadScene("S");
        host.Frame();
        SceneManager.LoadScene("S");
        host.Frame();

        Assert.Equal(2, clicks);
        Assert.Equal(new[] { "S", "S" }, loads);
        Assert.NotNull(GameObject.Find("scene object"));
        Assert.Collection(log.Errors,
            e => Assert.StartsWith("Exception in a handler of OnClick of 'Hud' (Listener): InvalidOperationException: bad click", e),
            e => Assert.StartsWith("Exception in a handler of SceneLoaded: InvalidOperationException: bad load", e));
    }
}
