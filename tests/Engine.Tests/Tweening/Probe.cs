using Flowerbed.Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>A plain value to tween, counting the writes it receives.</summary>
internal sealed class Probe
{
    public float Value;
    public int Writes;

    public Tween To(float end, float duration, Ease ease = Ease.Linear)
        => Tween.To(() => Value, v => { Value = v; Writes++; }, end, duration).SetEase(ease);
}

/// <summary>A stand-in for an interface widget with an opacity and a font size.</summary>
internal sealed class FakeText : IFadeable, IFontSized
{
    public float Alpha { get; set; } = 1;
    public float FontSize { get; set; } = 10;
}
