using System.Numerics;
using Flowerbed.Engine.Core;
using Transform = Flowerbed.Engine.Core.Transform;

namespace Flowerbed.Engine.UI;

/// <summary>
/// Places its active children side by side, centred, with a fixed spacing (widths from their
/// sizes). With a glide rate, a child that comes back (or whose slot moves) glides into its slot
/// instead of jumping; a child seen for the first time is placed at once. Made <see cref="Vertical"/>,
/// it stacks them one above another instead, the first at the top (heights from their sizes).
/// </summary>
public sealed class HorizontalLayoutGroup : Component
{
    private static readonly Vector2 RowAnchor = new(0, 0.5f);
    private static readonly Vector2 ColumnAnchor = new(0.5f, 0);
    private readonly List<Transform> _placed = new();
    private long _lastFrame = -1;

    public float Spacing { get; set; } = 20;
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    /// <summary>How fast children close on their slots (per second); 0 places them at once.</summary>
    public float GlideRate { get; set; }
    /// <summary>Whether the children stand in a column, top down, instead of a row; a switch places them at once.</summary>
    public bool Vertical
    {
        get => _vertical;
        set
        {
            if (_vertical == value) return;
            _vertical = value;
            _placed.Clear();
        }
    }
    private bool _vertical;

    public void Apply()
    {
        var rt = Transform as RectTransform;
        if (rt == null) return;
        // The pass runs more than once a frame; only the first run of a frame moves the glide on.
        var dt = Time.FrameCount != _lastFrame ? Time.DeltaTime : 0f;
        _lastFrame = Time.FrameCount;
        _placed.RemoveAll(static t => t.IsDestroyed);

        var total = 0f;
        var n = 0;
        // Index loops: the layout runs every frame, and an interface enumerator would be boxed.
        for (var i = 0; i < rt.ChildCount; i++)
        {
            var child = rt.GetChild(i);
            if (!InLayout(child, out var c)) continue;
            total += Vertical ? c.SizeDelta.Y : c.SizeDelta.X;
            n++;
        }
        if (n == 0) return;
        total += Spacing * (n - 1);
        var width = rt.Size.X - PaddingLeft - PaddingRight;
        var x = PaddingLeft + (width - total) / 2f;
        // A column is filled from its top down.
        var y = (rt.Size.Y + total) / 2f;
        var anchor = Vertical ? ColumnAnchor : RowAnchor;
        var keep = GlideRate > 0 ? MathF.Exp(-GlideRate * dt) : 0f;
        // Index loops: the layout runs every frame, and an interface enumerator would be boxed.
        for (var i = 0; i < rt.ChildCount; i++)
        {
            var child = rt.GetChild(i);
            if (!InLayout(child, out var c)) continue;
            Vector2 slot;
            if (Vertical)
            {
                var h = c.SizeDelta.Y;
                slot = new Vector2(0, y - h + h * c.Pivot.Y);
                y -= h + Spacing;
            }
            else
            {
                var w = c.SizeDelta.X;
                slot = new Vector2(x + w * c.Pivot.X, 0);
                x += w + Spacing;
            }
            if (c.AnchorMin != anchor || c.AnchorMax != anchor)
            {
                // Keep where it stands on screen while it takes the slot's anchors.
                var at = c.CanvasPosition;
                c.AnchorMin = c.AnchorMax = anchor;
                c.CanvasPosition = at;
            }
            var known = _placed.Contains(c);
            if (!known) _placed.Add(c);
            if (!known || GlideRate <= 0 || Vector2.DistanceSquared(c.AnchoredPosition, slot) < 0.25f)
                c.AnchoredPosition = slot;
            else
                c.AnchoredPosition = slot + (c.AnchoredPosition - slot) * keep;
        }
    }

    private static bool InLayout(Transform child, out RectTransform rect)
    {
        rect = (child as RectTransform)!;
        return rect != null && child.GameObject.ActiveSelf && !child.GameObject._destroyPending;
    }
}

/// <summary>The layout pass: canvases follow the window and layout groups place their children.</summary>
public static class LayoutSystem
{
    public static void Apply()
    {
        World.ForEach<Canvas>(c => c.Refresh());
        World.ForEach<HorizontalLayoutGroup>(g => { if (g.IsActiveAndEnabled) g.Apply(); });
    }
}
