using System.Numerics;
using Flowerbed.Engine.Core;

namespace Flowerbed.Game.Ui;

/// <summary>
/// Keeps a box of text as large as the player's text size asks (<see cref="ScreenLayout.TextGrowth"/>):
/// its authored width and height grown by their shares of the growth, and, for a box below one that
/// grows, moved down by <see cref="Drop"/> canvas units per unit of growth. The size is worked out
/// again whenever the text size changes, so the layout re-flows and best fit shrinks the text only
/// when the grown box still does not hold it.
/// </summary>
public sealed class GrowWithText : Component
{
    /// <summary>The share of the growth the width takes (0 keeps the authored width, 1 grows it as the text).</summary>
    public float WidthShare { get; set; }
    /// <summary>The share of the growth the height takes.</summary>
    public float HeightShare { get; set; } = 1f;
    /// <summary>Canvas units the box moves down per unit of growth (the growth of what stands above it).</summary>
    public float Drop { get; set; }
    /// <summary>The widest the box may grow, in canvas units (what stands beside it).</summary>
    public float MaxWidth { get; set; } = float.PositiveInfinity;

    private Vector2? _size;
    private float _y;
    private float _applied = float.NaN;

    public override void Start() => Apply();

    public override void Update() => Apply();

    public void Apply()
    {
        if (Transform is not RectTransform rt) return;
        var g = ScreenLayout.TextGrowth;
        if (g == _applied) return;
        _size ??= rt.SizeDelta;
        if (float.IsNaN(_applied)) _y = rt.AnchoredPosition.Y;
        _applied = g;
        var size = _size.Value;
        var width = MathF.Max(size.X, MathF.Min(size.X * (1 + (g - 1) * WidthShare), MaxWidth));
        rt.SizeDelta = new Vector2(width, size.Y * (1 + (g - 1) * HeightShare));
        if (Drop != 0) rt.AnchoredPosition = rt.AnchoredPosition with { Y = _y - (g - 1) * Drop };
    }
}
