using System.Numerics;
using Flowerbed.Engine.Core;
using Transform = Flowerbed.Engine.Core.Transform;

namespace Flowerbed.Engine.UI;

/// <summary>
/// A bar that shows a value from 0 to 1 as the filled part of its fill image (left to right).
/// While interactable, pressing or dragging on it sets the value under the pointer.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    private float _value;
    private Image? _fillImage;

    public event Action<float>? OnValueChanged;

    /// <summary>The image that shows the value; it is switched to a horizontal fill.</summary>
    public Image? FillImage
    {
        get => _fillImage;
        set
        {
            _fillImage = value;
            if (value != null)
            {
                value.Type = ImageType.Filled;
                value.FillMethod = FillMethod.Horizontal;
            }
            Refresh();
        }
    }

    /// <summary>The value (0..1; others are clamped); a change raises <see cref="OnValueChanged"/>, from code too.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = float.IsNaN(v) ? 0f : MathUtil.Clamp01(v);
        if (v == _value) return;
        _value = v;
        Refresh();
        if (notify) Faults.Raise(OnValueChanged, v, this, nameof(OnValueChanged));
    }

    private void Refresh()
    {
        if (_fillImage != null) _fillImage.FillAmount = _value;
    }

    public override void Awake() => Refresh();

    public void OnPointerDown(PointerEventData data) => FollowPointer(data);
    public void OnBeginDrag(PointerEventData data) => FollowPointer(data);
    public void OnDrag(PointerEventData data) => FollowPointer(data);

    private void FollowPointer(PointerEventData data)
    {
        if (!Interactable || !IsActiveAndEnabled || !CanvasGroup.AllowsInteraction(Transform)) return;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null || Transform is not RectTransform rt) return;
        var p = canvas.ScreenToCanvas(data.Position);
        var (min, size) = rt.CanvasRect;
        if (size.X <= 0) return;
        Value = (p.X - min.X) / size.X;
    }

    /// <summary>The screen point of a value along the bar (its vertical middle), for scripted pointers.</summary>
    public Vector2? ScreenPointOf(float v)
    {
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null || Transform is not RectTransform rt) return null;
        var (min, size) = rt.CanvasRect;
        return canvas.CanvasToScreen(min + new Vector2(size.X * MathUtil.Clamp01(v), size.Y / 2));
    }
}
