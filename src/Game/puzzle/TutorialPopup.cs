using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Tweening;
using Flowerbed.Engine.UI;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// A sign of texts and arrows that grows in a moment after it is switched on, breathes between
/// 70 % and full size, and shortly after the player's first press shrinks away and switches off.
/// </summary>
public sealed class TutorialPopup : Component
{
    public const float PulseLow = 0.7f;

    private int _maxSize = 72;
    private float _initialDelay = 0.2f;
    private float _showSignDuration = 0.5f;
    private float _pulseDuration = 0.5f;
    private float _disappearDelay = 0.7f;
    private List<Text> _texts = new();
    private List<Transform> _arrows = new();

    private Sequence? _startSequence;
    private Sequence? _showSignSequence;
    private Sequence? _pulseSequence;
    private bool _allowPulse = true;
    private bool _textHidden;
    private Vector3 _targetScale;
    private float _targetSize;
    // The frame the sign came on in: the press of the click that brought it (both edges of a quick
    // click can fall in that frame) is not the player's first press at it.
    private long _shownFrame = -1;

    // Scene authoring: set by the scene builder.
    public int MaxSize { get => _maxSize; set => _maxSize = value; }
    public float InitialDelay { get => _initialDelay; set => _initialDelay = value; }
    public float ShowSignDuration { get => _showSignDuration; set => _showSignDuration = value; }
    public float PulseDuration { get => _pulseDuration; set => _pulseDuration = value; }
    public float DisappearDelay { get => _disappearDelay; set => _disappearDelay = value; }
    public List<Text> Texts { get => _texts; set => _texts = value ?? new List<Text>(); }
    public List<Transform> Arrows { get => _arrows; set => _arrows = value ?? new List<Transform>(); }

    public override void OnEnable()
    {
        _shownFrame = Time.FrameCount;
        _startSequence = Tween.Sequence();
        SetAll(0, Vector3.Zero);
        _startSequence.AppendInterval(_initialDelay).AppendCallback(() =>
        {
            if (_allowPulse) ShowSign(true);
        }).SetLink(this);
    }

    public override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || _textHidden || Time.FrameCount == _shownFrame) return;
        _textHidden = true;
        Tween.Sequence().AppendInterval(_disappearDelay).AppendCallback(() =>
        {
            _allowPulse = false;
            _targetScale = Vector3.Zero;
            _targetSize = 0;
            ShowSign(false);
        }).SetLink(this);
    }

    public void ShowSign(bool state)
    {
        if (state)
        {
            _targetSize = _maxSize;
            SetAll(0, Vector3.Zero);
        }
        else
        {
            _startSequence?.Kill();
            _showSignSequence?.Kill();
            _pulseSequence?.Kill();
            _targetSize = 0;
        }
        _targetScale = state ? Vector3.One : Vector3.Zero;
        var seq = Tween.Sequence();
        _showSignSequence = seq;
        TweenAll(seq, _showSignDuration);
        seq.InsertCallback(_showSignDuration, () =>
        {
            if (_allowPulse) Pulse(false);
        });
        if (!state) seq.InsertCallback(_showSignDuration + _pulseDuration, () => GameObject.SetActive(false));
        seq.SetLink(this);
    }

    public void Pulse(bool direction)
    {
        _targetSize = direction ? _maxSize : _maxSize * PulseLow;
        _targetScale = direction ? Vector3.One : new Vector3(PulseLow);
        var seq = Tween.Sequence();
        _pulseSequence = seq;
        TweenAll(seq, _pulseDuration);
        seq.InsertCallback(_pulseDuration, () =>
        {
            if (_allowPulse) Pulse(!direction);
        });
        seq.SetLink(this);
    }

    private void TweenAll(Sequence seq, float duration)
    {
        foreach (var text in _texts)
            if (IsAlive(text)) seq.Insert(0, text.FontSizeTo(_targetSize, duration));
        foreach (var arrow in _arrows)
            if (IsAlive(arrow)) seq.Insert(0, arrow.ScaleTo(_targetScale, duration));
    }

    private void SetAll(float size, Vector3 scale)
    {
        foreach (var text in _texts)
            if (IsAlive(text)) text.FontSize = size;
        foreach (var arrow in _arrows)
            if (IsAlive(arrow)) arrow.LocalScale = scale;
    }
}
