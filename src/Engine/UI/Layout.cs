using System.Numerics;

namespace Engine.UI;

/// <summary>Places its active children side by side, centred, with a fixed spacing (widths from their sizes).</summary>
public sealed class HorizontalLayoutGroup : Component
{
    public float spacing { get; set; } = 20;
    public float paddingLeft { get; set; }
    public float paddingRight { get; set; }

    public void Apply()
    {
        var rt = transform as RectTransform;
        if (rt == null) return;
        var total = 0f;
        var n = 0;
        // Index loops: the layout runs every frame, and an interface enumerator would be boxed.
        for (var i = 0; i < rt.childCount; i++)
        {
            var child = rt.GetChild(i);
            if (!child.gameObject.activeSelf || child.gameObject._destroyPending || child is not RectTransform c) continue;
            total += c.sizeDelta.X;
            n++;
        }
        if (n == 0) return;
        total += spacing * (n - 1);
        var width = rt.size.X - paddingLeft - paddingRight;
        var x = paddingLeft + (width - total) / 2f;
        for (var i = 0; i < rt.childCount; i++)
        {
            var child = rt.GetChild(i);
            if (!child.gameObject.activeSelf || child.gameObject._destroyPending || child is not RectTransform c) continue;
            c.anchorMin = new Vector2(0, 0.5f);
            c.anchorMax = new Vector2(0, 0.5f);
            var w = c.sizeDelta.X;
            c.anchoredPosition = new Vector2(x + w * c.pivot.X, 0);
            x += w + spacing;
        }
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
