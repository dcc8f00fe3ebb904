using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;

namespace Flowerbed.Game.Ui;

/// <summary>
/// Texts side by side that are drawn at one size: the largest at which each still fits its box,
/// so a row of buttons does not shrink one label and leave the next large. Worked out again
/// whenever a text, the text size or a box changes.
/// </summary>
public sealed class EvenTextSize : Component
{
    public IReadOnlyList<Text> Texts { get; set; } = Array.Empty<Text>();

    private float[] _authored = Array.Empty<float>();
    // What the sizes were worked out for: each text and box, and the text size.
    private string[] _contents = Array.Empty<string>();
    private System.Numerics.Vector2[] _boxes = Array.Empty<System.Numerics.Vector2>();
    private float _scale = float.NaN;

    public override void Update()
    {
        if (Texts.Count == 0) return;
        if (_authored.Length != Texts.Count)
        {
            _authored = Texts.Select(t => t.FontSize).ToArray();
            _contents = new string[Texts.Count];
            _boxes = new System.Numerics.Vector2[Texts.Count];
        }
        var same = _scale == Text.SizeScale;
        for (var i = 0; i < Texts.Count; i++)
        {
            var box = ((RectTransform)Texts[i].Transform).Size;
            if (!ReferenceEquals(_contents[i], Texts[i].Content) || _boxes[i] != box) same = false;
            _contents[i] = Texts[i].Content;
            _boxes[i] = box;
        }
        if (same) return;
        _scale = Text.SizeScale;
        var size = float.PositiveInfinity;
        for (var i = 0; i < Texts.Count; i++)
        {
            var t = Texts[i];
            t.FontSize = _authored[i];
            if (string.IsNullOrEmpty(t.Content)) continue;
            size = MathF.Min(size, TextFit.Of(t, ((RectTransform)t.Transform).Size).Size / Text.SizeScale);
        }
        if (!float.IsFinite(size)) return;
        for (var i = 0; i < Texts.Count; i++) Texts[i].FontSize = MathF.Min(_authored[i], size);
    }
}
