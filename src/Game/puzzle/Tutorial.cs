using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace UI;

/// <summary>
/// Teaches the drag: a pointer picture travels in a loop along points of the scene (from a palette
/// item to the map) while it and a text pulse, until the player's first press; then the pointer
/// shrinks away where it stands, the text fades where it stands, and the tutorial destroys its
/// object. It does not come back in the same scene.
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
    private bool _stopping;

    // Scene authoring: set by the scene builder.
    public RectTransform? Pointer { get => _pointer; set => _pointer = value; }
    public Transform[] Targets { get => _targets; set => _targets = value ?? Array.Empty<Transform>(); }
    public RectTransform? TextRect { get => _text; set => _text = value; }
    public float BounceTimePointer { get => _bounceTimePointer; set => _bounceTimePointer = value; }
    public float BounceTimeText { get => _bounceTimeText; set => _bounceTimeText = value; }
    public RectTransform? CanvasRect { get => _canvas; set => _canvas = value; }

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
            var start = _pointer.anchoredPosition;
            var own = transform as RectTransform;
            var cam = Camera.main;
            // Where the pointer's pivot sits on the canvas with a zero anchored position, the tutorial's own offset aside.
            _pointerAnchorOrigin = CanvasLocal(_pointer.canvasPosition) - start - new Vector2(0, own?.anchoredPosition.Y ?? 0);
            _movementSeq = Tween.Sequence();
            if (own != null && cam != null)
            {
                for (var i = 0; i < _targets.Length; i++)
                {
                    if (_targets[i] == null || !IsAlive(_targets[i])) continue;
                    AddElementToSequence(_movementSeq, cam, _targets[i].position, own, i == 0 ? FirstMoveTime : MoveTime);
                }
            }
            _movementSeq.Append(_pointer.MoveAnchor(start, MoveTime));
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
        var screen = cam.WorldToScreenPoint(pos);
        var local = ScreenToCanvasLocal(new Vector2(screen.X, screen.Y));
        local -= new Vector2(0, tutorialRectTransform.anchoredPosition.Y);
        seq.Append(_pointer.MoveAnchor(local - _pointerAnchorOrigin, time));
    }

    /// <summary>At the player's first press the pointer stops and shrinks, the text fades, and the object is destroyed.</summary>
    public void StopTutorial()
    {
        _waitForPress?.Kill();
        _waitForPress = Tween.Sequence()
            .AppendWaitUntil(static () => Input.GetMouseButtonDown(0))
            .AppendCallback(Shrink)
            .SetLink(this);
    }

    private void Shrink()
    {
        _stopping = true;
        _scaleSeq?.Kill();
        _movementSeq?.Kill();
        // Each part goes where it is: the pointer shrinks about its tip, the text fades out in place.
        var text = _text != null ? _text.gameObject.GetComponent<Graphic>() : null;
        var leave = Tween.Sequence();
        if (_pointer != null) leave.Insert(0, _pointer.ScaleTo(0f, ShrinkTime));
        if (text != null) leave.Insert(0, text.FadeTo(0f, ShrinkTime));
        leave.InsertCallback(ShrinkTime, () => Destroy(gameObject)).SetLink(this);
    }

    private void KillAll()
    {
        _movementSeq?.Kill();
        _scaleSeq?.Kill();
        _textScaleSeq?.Kill();
        _waitForPress?.Kill();
    }

    // A point of the canvas, measured from the canvas rectangle's pivot.
    private Vector2 CanvasLocal(Vector2 canvasPoint) => _canvas != null ? canvasPoint - _canvas.canvasPosition : canvasPoint;

    private Vector2 ScreenToCanvasLocal(Vector2 screen)
    {
        var canvas = _canvas?.gameObject.GetComponent<Canvas>() ?? gameObject.GetComponentInParent<Canvas>();
        return CanvasLocal(canvas != null ? canvas.ScreenToCanvas(screen) : screen);
    }
}
