using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.Tweening;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Ui;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// Teaches the drag: a pointer picture travels in a loop along points of the scene (from a palette
/// item to the map) while it and a text pulse, until the player's first press; then the pointer
/// shrinks away where it stands, the text fades where it stands, and the tutorial destroys its
/// object. It does not come back in the same scene. Each stop of the way is found anew at every
/// step, so the pointer keeps to its points while the window changes shape or the map is zoomed,
/// and it stays inside the window and below the interface parts it must leave clear.
/// </summary>
public sealed class Tutorial : Component
{
    public const float PulseScale = 1.1f;
    public const float FirstMoveTime = 0.1f;
    public const float MoveTime = 2f;
    public const float ShrinkTime = 0.3f;

    private RectTransform? _pointer;
    private Transform[] _targets = Array.Empty<Transform>();
    private RectTransform? _text;
    private float _bounceTimePointer = 0.45f;
    private float _bounceTimeText = 0.6f;
    private RectTransform? _canvas;

    private Sequence? _movementSeq;
    private Sequence? _scaleSeq;
    private Sequence? _textScaleSeq;
    private Sequence? _waitForPress;
    private Vector2 _pointerAnchorOrigin;
    private Vector2? _authoredStart;
    private Func<Vector2>? _lastStop;
    private bool _stopping;

    // Scene authoring: set by the scene builder.
    public RectTransform? Pointer { get => _pointer; set => _pointer = value; }
    public Transform[] Targets { get => _targets; set => _targets = value ?? Array.Empty<Transform>(); }
    public RectTransform? TextRect { get => _text; set => _text = value; }
    public float BounceTimePointer { get => _bounceTimePointer; set => _bounceTimePointer = value; }
    public float BounceTimeText { get => _bounceTimeText; set => _bounceTimeText = value; }
    public RectTransform? CanvasRect { get => _canvas; set => _canvas = value; }
    /// <summary>The point of the scene the pointer starts from and comes back to; none keeps its authored place.</summary>
    public Transform? Home { get; set; }
    /// <summary>Interface parts the pointer never covers (the caption, the hint): it stops short below them.</summary>
    public IReadOnlyList<RectTransform> KeepClear { get; set; } = Array.Empty<RectTransform>();

    public override void OnEnable() => Init();

    public override void OnDestroy() => KillAll();

    public void Init()
    {
        if (_stopping) return;
        KillAll();
        _scaleSeq = Pulse(_pointer, _bounceTimePointer);
        _textScaleSeq = Pulse(_text, _bounceTimeText);

        if (_pointer != null)
        {
            var own = Transform as RectTransform;
            var cam = Camera.Main;
            _authoredStart ??= _pointer.AnchoredPosition;
            // Where the pointer's pivot sits on the canvas with a zero anchored position, the tutorial's own offset aside.
            _pointerAnchorOrigin = CanvasLocal(_pointer.CanvasPosition) - _pointer.AnchoredPosition - new Vector2(0, own?.AnchoredPosition.Y ?? 0);
            var authored = _authoredStart.Value;
            var home = Home;
            Func<Vector2> start = home != null && own != null
                ? () => IsAlive(home) && Camera.Main is { } c ? AnchorOver(c, home.Position, own) : authored
                : () => authored;
            _pointer.AnchoredPosition = start();
            _lastStop = start;
            _movementSeq = Tween.Sequence();
            if (own != null && cam != null)
            {
                for (var i = 0; i < _targets.Length; i++)
                {
                    var target = _targets[i];
                    if (target == null || !IsAlive(target)) continue;
                    var last = target.Position;
                    AppendLeg(_movementSeq, () =>
                    {
                        if (IsAlive(target)) last = target.Position;
                        return AnchorOver(cam, last, own);
                    }, i == 0 ? FirstMoveTime : MoveTime);
                }
            }
            AppendLeg(_movementSeq, start, MoveTime);
            _movementSeq.SetLoops(-1).SetLink(_pointer);
        }
        StopTutorial();
    }

    private static Sequence? Pulse(RectTransform? target, float half)
    {
        if (target == null) return null;
        return Tween.Sequence()
            .Append(target.ScaleTo(PulseScale, half).SetEase(Ease.InOutSine))
            .Append(target.ScaleTo(1f, half).SetEase(Ease.InOutSine))
            .SetLoops(-1)
            .SetLink(target);
    }

    /// <summary>Appends a move of the pointer to the interface point over the world point <paramref name="pos"/>.</summary>
    public void AddElementToSequence(Sequence seq, Camera cam, Vector3 pos, RectTransform tutorialRectTransform, float time = MoveTime)
    {
        if (_pointer == null) return;
        AppendLeg(seq, () => AnchorOver(cam, pos, tutorialRectTransform), time);
    }

    // One move of the pointer from the last stop to the next, both read at every step.
    private void AppendLeg(Sequence seq, Func<Vector2> to, float time)
    {
        var pointer = _pointer!;
        var from = _lastStop ?? (() => pointer.AnchoredPosition);
        var leg = new Vector2[2];
        seq.Append(Tween.To(static () => 0f, v =>
        {
            leg[0] = from();
            leg[1] = to();
            pointer.AnchoredPosition = Vector2.Lerp(leg[0], leg[1], v);
        }, 1f, time).SetLink(pointer));
        _lastStop = to;
    }

    // The pointer's anchored position that puts its pivot over the world point, kept inside the window and clear of the parts it leaves free.
    private Vector2 AnchorOver(Camera cam, Vector3 world, RectTransform tutorialRectTransform)
    {
        var screen = cam.WorldToScreenPoint(world);
        var canvas = FindCanvas();
        var point = canvas != null ? canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y)) : new Vector2(screen.X, screen.Y);
        if (canvas != null) point = Keep(point, canvas.Size);
        return CanvasLocal(point) - new Vector2(0, tutorialRectTransform.AnchoredPosition.Y) - _pointerAnchorOrigin;
    }

    // Moves the pointer's pivot so that its picture, at the top of its pulse, stands below every part it leaves clear and inside the window.
    private Vector2 Keep(Vector2 pivot, Vector2 window)
    {
        if (_pointer == null) return pivot;
        var size = _pointer.SizeDelta * PulseScale;
        var below = _pointer.Pivot * size;
        var above = size - below;
        foreach (var part in KeepClear)
        {
            if (part == null || !IsAlive(part) || !part.GameObject.ActiveInHierarchy) continue;
            var (min, extent) = part.CanvasRect;
            var acrossIt = pivot.X - below.X < min.X + extent.X && pivot.X + above.X > min.X;
            if (acrossIt && pivot.Y + above.Y > min.Y && pivot.Y - below.Y < min.Y + extent.Y) pivot.Y = min.Y - above.Y;
        }
        pivot.X = Math.Clamp(pivot.X, below.X, MathF.Max(below.X, window.X - above.X));
        pivot.Y = Math.Clamp(pivot.Y, below.Y, MathF.Max(below.Y, window.Y - above.Y));
        return pivot;
    }

    /// <summary>At the player's first press the pointer stops and shrinks, the text fades, and the object is destroyed.</summary>
    public void StopTutorial()
    {
        _waitForPress?.Kill();
        // The press of the click that switched the tutorial on (both edges of a quick click can
        // fall in one frame) is not the player's first press at it.
        var from = Time.FrameCount;
        _waitForPress = Tween.Sequence()
            .AppendWaitUntil(() => Time.FrameCount > from && Input.GetMouseButtonDown(0))
            .AppendCallback(Shrink)
            .SetLink(this);
    }

    private void Shrink()
    {
        _stopping = true;
        _scaleSeq?.Kill();
        _movementSeq?.Kill();
        // Each part goes where it is: the pointer shrinks about its tip, the text fades out in place.
        var text = _text != null ? _text.GameObject.GetComponent<Graphic>() : null;
        var leave = Tween.Sequence();
        if (_pointer != null) leave.Insert(0, _pointer.ScaleTo(0f, ShrinkTime));
        if (text != null) leave.Insert(0, text.FadeTo(0f, ShrinkTime));
        leave.InsertCallback(ShrinkTime, () => Destroy(GameObject)).SetLink(this);
    }

    private void KillAll()
    {
        _movementSeq?.Kill();
        _scaleSeq?.Kill();
        _textScaleSeq?.Kill();
        _waitForPress?.Kill();
    }

    // A point of the canvas, measured from the canvas rectangle's pivot.
    private Vector2 CanvasLocal(Vector2 canvasPoint) => _canvas != null ? canvasPoint - _canvas.CanvasPosition : canvasPoint;

    private Canvas? FindCanvas() => _canvas?.GameObject.GetComponent<Canvas>() ?? GameObject.GetComponentInParent<Canvas>();
}
