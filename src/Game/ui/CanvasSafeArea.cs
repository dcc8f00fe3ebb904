using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;

namespace Flowerbed.Game.Ui;

/// <summary>Fits an interface panel into the screen's safe area, once, when it starts.</summary>
public sealed class CanvasSafeArea : Component
{
    private RectTransform? _rectTransform;

    /// <summary>The panel to fit; its own rectangle unless set.</summary>
    public RectTransform? RectTransform { get => _rectTransform; set => _rectTransform = value; }

    public override void Awake() => _rectTransform ??= Transform as RectTransform;

    public override void Start()
    {
        if (_rectTransform == null) return;
        var (x, y, w, h) = Screen.SafeArea;
        var size = new Vector2(Screen.Width, Screen.Height);
        _rectTransform.AnchorMin = new Vector2(x, y) / size;
        _rectTransform.AnchorMax = new Vector2(x + w, y + h) / size;
    }
}
