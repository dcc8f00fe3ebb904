using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Puzzle;

namespace Game.Tests.Puzzle;

/// <summary>The tutorial's pointer and sign on a bare canvas of their own, with a scripted pointer.</summary>
[Collection("Game")]
public sealed class TutorialTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly RectTransform _canvas;

    public TutorialTests()
    {
        GameFixture.ResetProcessState();
        _host = new HeadlessHost(width: 1080, height: 1920);
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 20, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.LookAt(Vector3.Zero, -Vector3.UnitZ);
        var canvasGo = new GameObject("Canvas", ui: true);
        canvasGo.AddComponent<Canvas>();
        _canvas = canvasGo.RectTransform!;
    }

    public void Dispose() => GameFixture.ResetProcessState();

    private void Press()
    {
        _host.PressPointer();
        _host.Frame();
        _host.ReleasePointer();
        _host.Frame();
    }

    private (Tutorial tutorial, RectTransform pointer) BuildTutorial(Vector3 target)
    {
        var go = new GameObject("Tutorial", ui: true);
        go.Transform.SetParent(_canvas, false);
        go.RectTransform!.Stretch();
        go.SetActive(false);
        var pointer = new GameObject("Pointer", ui: true);
        pointer.Transform.SetParent(go.Transform, false);
        pointer.RectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f), new Vector2(-200, 150), new Vector2(100, 100));
        pointer.AddComponent<Image>();
        var point = new GameObject("Target");
        point.Transform.Position = target;
        var tutorial = go.AddComponent<Tutorial>();
        tutorial.Pointer = pointer.RectTransform;
        tutorial.Targets = new[] { point.Transform };
        tutorial.BounceTimePointer = 0.25f;
        tutorial.CanvasRect = _canvas;
        _host.Frame();
        go.SetActive(true);
        return (tutorial, pointer.RectTransform!);
    }

    [Fact]
    public void With_one_target_the_pointer_reaches_it_in_a_tenth_returns_in_two_seconds_and_repeats_until_the_first_press()
    {
        var world = new Vector3(2, 0, -3);
        var (tutorial, pointer) = BuildTutorial(world);
        var start = pointer.AnchoredPosition;
        var screen = Camera.Main!.WorldToScreenPoint(world);
        var onCanvas = _canvas.GetComponent<Canvas>()!.ScreenToCanvas(new Vector2(screen.X, screen.Y));

        void AssertAt(Vector2 canvasPoint, string when) =>
            Assert.True(Vector2.Distance(pointer.CanvasPosition, canvasPoint) < 1f, $"{when}: at {pointer.CanvasPosition}, not {canvasPoint}");

        var startOnCanvas = pointer.CanvasPosition;
        _host.Step(0.1);
        AssertAt(onCanvas, "after 0.1 s");
        _host.Step(1.0);
        Assert.True(Vector2.Distance(pointer.CanvasPosition, onCanvas) > 100, "the way back takes two seconds");
        _host.Step(1.0);
        AssertAt(startOnCanvas, "after 2.1 s");
        _host.Step(0.1);
        AssertAt(onCanvas, "after 2.2 s, the second round");
        Assert.NotEqual(Vector3.One, pointer.LocalScale);

        // The first press stops it where it is: it shrinks about its own pivot for 0.3 s and the object goes.
        Press();
        var at = pointer.AnchoredPosition;
        _host.Step(0.15);
        Assert.Equal(at, pointer.AnchoredPosition);
        Assert.NotEqual(start, at);
        Assert.InRange(pointer.LocalScale.X, 0.01f, 0.99f);
        Assert.Equal(Vector3.One, tutorial.Transform.LocalScale);
        _host.Step(0.2);
        Assert.True(tutorial.IsDestroyed);
    }

    private static (TutorialPopup popup, Text text, Transform arrow) BuildPopup(Transform parent)
    {
        var go = new GameObject("Sign", ui: true);
        go.Transform.SetParent(parent, false);
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        text.FontSize = 50;
        var arrow = new GameObject("Arrow", ui: true);
        arrow.Transform.SetParent(go.Transform, false);
        var popup = go.AddComponent<TutorialPopup>();
        popup.Texts = new List<Text> { text };
        popup.Arrows = new List<Transform> { arrow.Transform };
        return (popup, text, arrow.Transform);
    }

    public static TheoryData<double> FirstPresses => new()
    {
        // During the initial delay: the sign still appears at 0.2 s.
        0.1,
        // While it breathes between 70 % and full size.
        1.5,
    };

    [Theory]
    [MemberData(nameof(FirstPresses))]
    public void The_sign_appears_after_its_delay_and_leaves_0_7_s_after_the_first_press_only(double pressAt)
    {
        var (popup, text, arrow) = BuildPopup(_canvas);
        _host.Frame();
        popup.GameObject.SetActive(true);
        var enabledAt = _host.Frames;
        double Now() => (_host.Frames - enabledAt) * _host.FixedStep;
        void StepTo(double t) => _host.Step(t - Now());
        Assert.Equal((0f, Vector3.Zero), (text.FontSize, arrow.LocalScale));

        StepTo(pressAt);
        Press();
        var pressed = pressAt;
        if (pressAt < 0.2)
        {
            StepTo(0.19);
            Assert.Equal(0, text.FontSize);
            StepTo(0.45);
            Assert.InRange(text.FontSize, 1, 71);
            Assert.True(arrow.LocalScale.X > 0);
        }
        else
        {
            Assert.InRange(text.FontSize, 72 * 0.7f - 0.5f, 72.5f);
        }

        // A second press changes nothing: the sign starts to go 0.7 s after the first one,
        // shrinks from the size it has for 0.5 s and switches off 0.5 s later.
        StepTo(pressed + 0.4);
        Press();
        StepTo(pressed + 0.65);
        var before = text.FontSize;
        Assert.True(before > 0);
        StepTo(pressed + 0.95);
        Assert.True(text.FontSize < before, "shrinking");
        StepTo(pressed + 1.65);
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal(0, text.FontSize, 3);
        StepTo(pressed + 1.8);
        Assert.False(popup.GameObject.ActiveSelf);
    }

    // Switches its target on when the pointer goes down, as a button's click brings the tutorial in.
    private sealed class OnPress : Component
    {
        public GameObject? Target { get; set; }

        public override void Update()
        {
            if (Input.GetMouseButtonDown(0) && Target != null && !Target.ActiveSelf) Target.SetActive(true);
        }
    }

    [Fact]
    public void The_click_that_brings_them_in_is_not_the_first_press_even_when_both_its_edges_fall_in_one_frame()
    {
        var (tutorial, pointer) = BuildTutorial(new Vector3(2, 0, -3));
        tutorial.GameObject.SetActive(false);
        var (popup, text, _) = BuildPopup(_canvas);
        var switcher = new GameObject("Switcher").AddComponent<OnPress>();
        switcher.Target = tutorial.GameObject;
        var second = new GameObject("Switcher2").AddComponent<OnPress>();
        second.Target = popup.GameObject;
        _host.Frame();

        _host.Tap(new Vector2(540, 960));
        _host.Frame();
        Assert.True(tutorial.GameObject.ActiveSelf && popup.GameObject.ActiveSelf);
        _host.Step(1.5);
        Assert.False(tutorial.IsDestroyed);
        Assert.Equal(Vector3.One, new Vector3(MathF.Round(pointer.LocalScale.X)));
        Assert.True(text.FontSize > 40, "the sign shows");

        // The next press is the first one.
        Press();
        _host.Step(Tutorial.ShrinkTime + 0.1);
        Assert.True(tutorial.IsDestroyed);
        _host.Step(2);
        Assert.False(popup.GameObject.ActiveSelf);
    }
}
