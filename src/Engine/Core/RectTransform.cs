using System.Numerics;

namespace Flowerbed.Engine.Core;

/// <summary>
/// The transform of an interface element: a rectangle placed by anchors (fractions of the parent's
/// rectangle), a pivot, an anchored position and a size delta, all in canvas units (the canvas
/// reference resolution, y up). Local scale scales the element about its pivot.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Touch(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Touch(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Touch(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Touch(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Touch(); } }

    /// <summary>Overrides the parent rectangle for a root element (the canvas sets its own size here).</summary>
    public Vector2? RootSize { get; set; }

    /// <summary>Sets anchors, pivot, position and size in one call.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        Touch();
        return this;
    }

    /// <summary>Fills the parent rectangle.</summary>
    public RectTransform Stretch(float inset = 0)
        => Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-2 * inset));

    private RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>The size of this rectangle in canvas units (before scale).</summary>
    public Vector2 Size
    {
        get
        {
            if (ParentRect == null) return RootSize ?? _sizeDelta;
            var ps = ParentRect.Size;
            return ps * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The pivot's position in the parent's rectangle, relative to the parent's pivot, in canvas units.</summary>
    public Vector2 LocalPivotPosition
    {
        get
        {
            if (ParentRect == null) return RootSize != null ? RootSize.Value * _pivot : _anchoredPosition;
            var p = ParentRect;
            var ps = p.Size;
            var anchorRefMin = ps * _anchorMin;
            var anchorRefMax = ps * _anchorMax;
            var anchorRef = Vector2.Lerp(anchorRefMin, anchorRefMax, _pivot);
            return anchorRef + _anchoredPosition - ps * p.Pivot;
        }
    }

    /// <summary>Maps a point given relative to this rectangle's pivot to canvas coordinates (origin bottom-left).</summary>
    public Vector2 LocalToCanvas(Vector2 local)
    {
        var scaled = local * new Vector2(LocalScale.X, LocalScale.Y);
        var here = LocalPivotPosition + scaled;
        return ParentRect == null ? here : ParentRect.LocalToCanvas(here);
    }

    /// <summary>The accumulated scale down to canvas units.</summary>
    public Vector2 CanvasScale
    {
        get
        {
            var s = new Vector2(LocalScale.X, LocalScale.Y);
            return ParentRect == null ? s : s * ParentRect.CanvasScale;
        }
    }

    /// <summary>The pivot's position on the canvas (origin bottom-left, canvas units).</summary>
    public Vector2 CanvasPosition
    {
        get => ParentRect == null ? LocalPivotPosition : ParentRect.LocalToCanvas(LocalPivotPosition);
        set
        {
            if (ParentRect == null) { AnchoredPosition = value; return; }
            var delta = CanvasToParentLocal(value) - CanvasToParentLocal(CanvasPosition);
            AnchoredPosition += delta;
        }
    }

    private Vector2 CanvasToParentLocal(Vector2 canvasPoint)
    {
        var p = ParentRect!;
        var origin = p.CanvasPosition;
        var scale = p.CanvasScale;
        return new Vector2(Safe((canvasPoint.X - origin.X), scale.X), Safe((canvasPoint.Y - origin.Y), scale.Y));
    }

    private static float Safe(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>The rectangle on the canvas: bottom-left corner and size, scale included.</summary>
    public (Vector2 min, Vector2 size) CanvasRect
    {
        get
        {
            var s = Size;
            var min = LocalToCanvas(-s * _pivot);
            var max = LocalToCanvas(s * (Vector2.One - _pivot));
            return (Vector2.Min(min, max), Vector2.Abs(max - min));
        }
    }

    public bool ContainsCanvasPoint(Vector2 p)
    {
        var (min, sz) = CanvasRect;
        return p.X >= min.X && p.Y >= min.Y && p.X <= min.X + sz.X && p.Y <= min.Y + sz.Y;
    }
}
