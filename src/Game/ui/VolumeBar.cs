using System.Globalization;
using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;

namespace Flowerbed.Game.Ui;

/// <summary>
/// The face of a volume slider: a round knob at the slider's value and the value in percent
/// beside it, kept in step with the slider every frame (a value set from code too).
/// </summary>
public sealed class VolumeBar : Component
{
    private Slider? _slider;
    private RectTransform? _knob;
    private Text? _percent;
    private int _shown = -1;

    public Slider? Slider { get => _slider; set => _slider = value; }
    /// <summary>The knob, anchored along the slider at its value.</summary>
    public RectTransform? Knob { get => _knob; set => _knob = value; }
    /// <summary>The value in percent, "80 %".</summary>
    public Text? Percent { get => _percent; set => _percent = value; }

    public override void OnEnable() => Refresh();

    public override void Update() => Refresh();

    private void Refresh()
    {
        if (_slider == null) return;
        var v = _slider.Value;
        if (_knob != null) _knob.AnchorMin = _knob.AnchorMax = new Vector2(v, 0.5f);
        var percent = (int)MathF.Round(v * 100f);
        if (percent == _shown || _percent == null) return;
        _shown = percent;
        _percent.Content = percent.ToString(CultureInfo.InvariantCulture) + " %";
    }
}
