using System.Numerics;

namespace Flowerbed.Engine.Tweening;

/// <summary>Interpolation of the value types the verbs tween (shared, so no delegate is made per tween).</summary>
internal static class ValueTween
{
    public static readonly Func<float, float, float, float> LerpFloat = static (a, b, u) => a + (b - a) * u;

    public static readonly Func<int, int, float, int> LerpInt =
        static (a, b, u) => (int)Math.Round(a + ((double)b - a) * u, MidpointRounding.AwayFromZero);

    public static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2 = static (a, b, u) => a + (b - a) * u;

    public static readonly Func<Vector3, Vector3, float, Vector3> LerpVector3 = static (a, b, u) => a + (b - a) * u;
}

/// <summary>
/// A tween of one value read when the tween starts and written on every step: the value at a
/// position of the pass is the subclass's business, the reading, writing and failing are shared.
/// </summary>
internal abstract class CapturedTween<T> : Tween where T : struct
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly double _duration;

    protected CapturedTween(Func<T> get, Action<T> set, float duration)
    {
        _get = get;
        _set = set;
        _duration = duration > 0 && float.IsFinite(duration) ? duration : 0;
    }

    public override double Duration => _duration;

    /// <summary>The value read when the tween started.</summary>
    protected T Start { get; private set; }

    /// <summary>The value at <paramref name="pos"/> seconds into a pass (a backward pass when not forward).</summary>
    protected abstract T Evaluate(double pos, bool forward);

    protected override bool Startup()
    {
        try
        {
            Start = _get();
            return true;
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    protected override double PlayPass(double from, double goal, bool forward, out bool held)
    {
        held = false;
        // A sequence revisits the current time at the start of every advance; the value there is already shown.
        if (goal > from || from <= 0) RenderPass(goal, forward);
        return goal;
    }

    protected override void RenderPass(double pos, bool forward)
    {
        var value = Evaluate(pos, forward);
        try
        {
            _set(value);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>How far into the pass <paramref name="pos"/> is, eased, from the start of a forward pass.</summary>
    protected float EasedProgress(double pos, bool forward)
    {
        var u = (float)(pos / Duration);
        return Easing.Evaluate(ease, forward ? u : 1f - u);
    }
}

/// <summary>
/// Moves one value from where it stands when the tween starts to an end value. The ends are
/// written exactly: the end value when a forward pass finishes, the start value when a backward
/// (yoyo) pass does.
/// </summary>
internal sealed class ValueTween<T> : CapturedTween<T> where T : struct
{
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _end;

    public ValueTween(Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp) : base(get, set, duration)
    {
        _end = end;
        _lerp = lerp;
    }

    protected override T Evaluate(double pos, bool forward)
    {
        if (pos + Epsilon >= Duration) return forward ? _end : Start;
        if (pos <= 0) return forward ? Start : _end;
        return _lerp(Start, _end, EasedProgress(pos, forward));
    }
}

/// <summary>
/// Shakes a vector about the value it has at the start and comes back to it exactly: a damped
/// oscillation, first towards the punch. <c>vibrato</c> is the number of oscillations (each a
/// swing towards the punch and one to the opposite side); <c>elasticity</c> (0 to 1) scales the
/// swings to the opposite side, so 0 only ever moves towards the punch. The default ease is linear.
/// </summary>
internal sealed class PunchTween : CapturedTween<Vector3>
{
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;

    public PunchTween(Func<Vector3> get, Action<Vector3> set, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(get, set, duration)
    {
        _punch = punch;
        _vibrato = Math.Max(vibrato, 1);
        _elasticity = float.IsFinite(elasticity) ? Math.Clamp(elasticity, 0f, 1f) : 1f;
        ease = Ease.Linear;
    }

    protected override Vector3 Evaluate(double pos, bool forward)
    {
        if (pos <= 0 || pos + Epsilon >= Duration) return Start;
        return Start + _punch * Shape(EasedProgress(pos, forward));
    }

    /// <summary>0 at both ends; swings of falling height in between, the first one towards the punch.</summary>
    private float Shape(float u)
    {
        var swing = MathF.Sin(MathF.PI * 2f * _vibrato * u) * (1f - u);
        return swing < 0 ? swing * _elasticity : swing;
    }
}
