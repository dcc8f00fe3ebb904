namespace Flowerbed.Engine.Tweening;

/// <summary>The shape of a tween's progress over time.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    OutElastic,
    OutBounce,
}

/// <summary>
/// Maps a linear progress u in [0, 1] to an eased progress. Every curve gives exactly 0 at u = 0 and
/// exactly 1 at u = 1; the back and elastic curves leave [0, 1] in between.
/// </summary>
public static class Easing
{
    /// <summary>The ease a tween has until <c>SetEase</c> says otherwise.</summary>
    public const Ease Default = Ease.OutQuad;

    private const float BackOvershoot = 1.70158f;
    private const float BackCubic = BackOvershoot + 1f;
    private const float ElasticPhase = 2f * MathF.PI / 3f;

    public static float Evaluate(Ease ease, float u)
    {
        if (u <= 0f) return 0f;
        if (u >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return u;
            case Ease.InSine: return 1f - MathF.Cos(u * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(u * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * u) - 1f) / 2f;
            case Ease.InQuad: return u * u;
            case Ease.OutQuad: return 1f - (1f - u) * (1f - u);
            case Ease.InOutQuad: return u < 0.5f ? 2f * u * u : 1f - Square(-2f * u + 2f) / 2f;
            case Ease.InCubic: return u * u * u;
            case Ease.OutCubic: return 1f - Cube(1f - u);
            case Ease.InOutCubic: return u < 0.5f ? 4f * u * u * u : 1f - Cube(-2f * u + 2f) / 2f;
            case Ease.InBack: return BackCubic * u * u * u - BackOvershoot * u * u;
            case Ease.OutBack: return 1f + BackCubic * Cube(u - 1f) + BackOvershoot * Square(u - 1f);
            case Ease.OutElastic: return MathF.Pow(2f, -10f * u) * MathF.Sin((10f * u - 0.75f) * ElasticPhase) + 1f;
            case Ease.OutBounce: return OutBounce(u);
            default: return u;
        }
    }

    private static float OutBounce(float u)
    {
        const float k = 7.5625f;
        const float d = 2.75f;
        if (u < 1f / d) return k * u * u;
        if (u < 2f / d) { u -= 1.5f / d; return k * u * u + 0.75f; }
        if (u < 2.5f / d) { u -= 2.25f / d; return k * u * u + 0.9375f; }
        u -= 2.625f / d;
        return k * u * u + 0.984375f;
    }

    private static float Square(float x) => x * x;
    private static float Cube(float x) => x * x * x;
}
