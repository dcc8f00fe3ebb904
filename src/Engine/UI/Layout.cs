using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places its active children side by side, centred, with a fixed spacing (widths from their
/// sizes). With a glide rate, a child that comes back (or whose slot moves) glides into its slot
/// instead of jumping; a child seen for the first time is placed at once. Made <see cref="vertical"/>,
/// it stacks them one above another instead, the first at the top (heights from their sizes).
/// </summary>
public sealed class HorizontalLayoutGroup : Component
{
    private static readonly Vector2 RowAnchor = new(0, 0.5f);
    private static readonly Vector2 ColumnAnchor = new(0.5f, 0);
    private readonly List<Transform> _placed = new();
    private long _lastFrame = -1;

    public float spacing { get; set; } = 20;
    public float paddingLeft { get; set; }
    public float paddingRight { get; set; }
    /// <summary>How fast children close on their slots (per second); 0 places them at once.</summary>
    public float glideRate { get; set; }
    /// <summary>Whether the children stand in a column, top down, instead of a row; a switch places them at once.</summary>
    public bool vertical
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
        var rt = transform as RectTransform;
        if (rt == null) return;
        // The pass runs more than once a frame; only the first run of a frame moves the glide on.
        var dt = Time.frameCount != _lastFrame ? Time.deltaTime : 0f;
        _lastFrame = Time.frameCount;
        _placed.RemoveAll(static t => t.IsDestroyed);

        var total = 0f;
        var n = 0;
        // Index loops: the layout runs every frame, and an interface enumerator would be boxed.
        for (var i = 0; i < rt.childCount; i++)
        {
            var child = rt.GetChild(i);
            if (!InLayout(child, out var c)) continue;
            total += vertical ? c.sizeDelta.Y : c.sizeDelta.X;
            n++;
        }
        if (n == 0) return;
        total += spacing * (n - 1);
        var width = rt.size.X - paddingLeft - paddingRight;
        var x = paddingLeft + (width - total) / 2f;
        // A column is filled from its top down.
        var y = (rt.size.Y + total) / 2f;
        var anchor = vertical ? ColumnAnchor : RowAnchor;
        var keep = glideRate > 0 ? MathF.Exp(-glideRate * dt) : 0f;
        // Index loops: the layout runs every frame, and an interface enumerator would be boxed.
        for (var i = 0; i < rt.childCount; i++)
        {
            var child = rt.GetChild(i);
            if (!InLayout(child, out var c)) continue;
            Vector2 slot;
            if (vertical)
            {
                var h = c.sizeDelta.Y;
                slot = new Vector2(0, y - h + h * c.pivot.Y);
                y -= h + spacing;
            }
            else
            {
                var w = c.sizeDelta.X;
                slot = new Vector2(x + w * c.pivot.X, 0);
                x += w + spacing;
            }
            if (c.anchorMin != anchor || c.anchorMax != anchor)
            {
                // Keep where it stands on screen while it takes the slot's anchors.
                var at = c.canvasPosition;
                c.anchorMin = c.anchorMax = anchor;
                c.canvasPosition = at;
            }
            var known = _placed.Contains(c);
            if (!known) _placed.Add(c);
            if (!known || glideRate <= 0 || Vector2.DistanceSquared(c.anchoredPosition, slot) < 0.25f)
                c.anchoredPosition = slot;
            else
                c.anchoredPosition = slot + (c.anchoredPosition - slot) * keep;
        }
    }

    private static bool InLayout(Transform child, out RectTransform rect)
    {
        rect = (child as RectTransform)!;
        return rect != null && child.gameObject.activeSelf && !child.gameObject._destroyPending;
    }
}

/// <summary>The layout pass: canvases follow the window and layout groups place their children.</summary>
public static class LayoutSystem
{
    public static void Apply()
    {
        World.ForEach<Canvas>(c => c.Refresh());
        World.ForEach<HorizontalLayoutGroup>(g => { if (g.isActiveAndEnabled) g.Apply(); });
    }
}
