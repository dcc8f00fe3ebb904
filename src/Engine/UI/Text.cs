using System.Numerics;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.Tweening;
using Color = Flowerbed.Engine.Rendering.Color;

namespace Flowerbed.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Measures text for layout; the desktop backend supplies one from its font.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize);
}

/// <summary>A line or block of text in the game's one font.</summary>
public sealed class Text : Graphic, IFontSized
{
    /// <summary>The rough estimate a run starts with, before a backend installs its font's measures.</summary>
    public static readonly ITextMeasurer Estimate = new EstimateMeasurer();

    /// <summary>Measures text; a rough estimate until a backend installs its own.</summary>
    public static ITextMeasurer Measurer { get; set; } = Estimate;

    private static float _sizeScale = 1f;

    /// <summary>
    /// The player's text size: every text is laid out and drawn at its <see cref="FontSize"/> times
    /// this (1 at 100 %), and best fit shrinks it from there when its rectangle is too small.
    /// </summary>
    public static float SizeScale
    {
        get => _sizeScale;
        set => _sizeScale = float.IsFinite(value) && value > 0 ? value : 1f;
    }

    public string Content { get; set; } = "";
    public float FontSize { get; set; } = 48;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Shrinks the size (down to <see cref="MinFontSize"/>) so the text fits its rectangle.</summary>
    public bool BestFit { get; set; } = true;
    public float MinFontSize { get; set; } = 14;
    public bool Wrap { get; set; } = true;
    /// <summary>
    /// Lines of even length: a text that wraps breaks at the narrowest width that keeps its count of
    /// lines, so no word is left alone on its last line.
    /// </summary>
    public bool Balance { get; set; }
    public Color? Outline { get; set; }

    /// <summary>The size the text is laid out at before best fit: <see cref="FontSize"/> scaled by <see cref="SizeScale"/>.</summary>
    public float ScaledFontSize => FontSize * _sizeScale;

    public Text() => RaycastTarget = false;

    private sealed class EstimateMeasurer : ITextMeasurer
    {
        public Vector2 Measure(string text, float fontSize)
        {
            var width = 0f;
            foreach (var ch in text) width += ch > 0x2E80 ? fontSize : fontSize * 0.55f;
            return new Vector2(width, fontSize * 1.2f);
        }
    }
}
