using System.Numerics;
using Flowerbed.Engine.Core;
using Transform = Flowerbed.Engine.Core.Transform;

namespace Flowerbed.Engine.Tweening;

/// <summary>Something with an opacity that can be faded (images, texts, canvas groups).</summary>
public interface IFadeable
{
    float Alpha { get; set; }
}

/// <summary>A text whose font size can be tweened.</summary>
public interface IFontSized
{
    float FontSize { get; set; }
}

/// <summary>
/// The tween verbs. Each one tweens from the target's value at the moment the tween starts (the
/// next advance, or its turn in a sequence) and is linked to its target, so it ends quietly when
/// the target is destroyed.
/// </summary>
public static class TweenVerbs
{
    /// <summary>Tweens the local scale.</summary>
    public static Tween ScaleTo(this Transform transform, Vector3 end, float duration)
        => new ValueTween<Vector3>(() => transform.LocalScale, v => transform.LocalScale = v, end, duration, ValueTween.LerpVector3)
            .SetLink(transform);

    /// <summary>Tweens the local scale to the same factor on every axis.</summary>
    public static Tween ScaleTo(this Transform transform, float end, float duration)
        => transform.ScaleTo(new Vector3(end), duration);

    /// <summary>Tweens the world position.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 end, float duration)
        => new ValueTween<Vector3>(() => transform.Position, v => transform.Position = v, end, duration, ValueTween.LerpVector3)
            .SetLink(transform);

    /// <summary>Tweens the position relative to the parent.</summary>
    public static Tween LocalMoveTo(this Transform transform, Vector3 end, float duration)
        => new ValueTween<Vector3>(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration, ValueTween.LerpVector3)
            .SetLink(transform);

    /// <summary>Tweens the anchored position of an interface rectangle.</summary>
    public static Tween MoveAnchor(this RectTransform rect, Vector2 end, float duration)
        => new ValueTween<Vector2>(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration, ValueTween.LerpVector2)
            .SetLink(rect);

    /// <summary>Tweens only the y of the anchored position; x stays free for others to change.</summary>
    public static Tween MoveAnchorY(this RectTransform rect, float end, float duration)
        => new ValueTween<float>(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y),
                end, duration, ValueTween.LerpFloat)
            .SetLink(rect);

    /// <summary>
    /// Shakes the local scale by <paramref name="punch"/> and brings it back exactly to the scale it
    /// had at the start: <paramref name="vibrato"/> damped oscillations, the first towards the punch;
    /// <paramref name="elasticity"/> (0 to 1) scales the swings to the other side. Linear unless eased.
    /// </summary>
    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => new PunchTween(() => transform.LocalScale, v => transform.LocalScale = v, punch, duration, vibrato, elasticity)
            .SetLink(transform);

    /// <summary>Tweens the opacity.</summary>
    public static Tween FadeTo(this IFadeable target, float end, float duration)
        => new ValueTween<float>(() => target.Alpha, a => target.Alpha = a, end, duration, ValueTween.LerpFloat)
            .SetLink(target as EngineObject);

    /// <summary>Tweens the font size.</summary>
    public static Tween FontSizeTo(this IFontSized target, float end, float duration)
        => new ValueTween<float>(() => target.FontSize, s => target.FontSize = s, end, duration, ValueTween.LerpFloat)
            .SetLink(target as EngineObject);
}
