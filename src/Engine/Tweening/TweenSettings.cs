using Flowerbed.Engine.Core;

namespace Flowerbed.Engine.Tweening;

/// <summary>The chaining settings of every tween; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    /// <summary>The curve of the tween's progress (value tweens; a sequence's own ease is not used).</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.ease = ease;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before the first pass (again after <c>Restart</c>, not between loops).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.SetDelayCore(seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> passes in all; -1 loops forever.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.SetLoopsCore(loops, type);
        return tween;
    }

    /// <summary>Ties the tween to <paramref name="obj"/>: once that is destroyed, the tween ends quietly.</summary>
    public static T SetLink<T>(this T tween, EngineObject? obj) where T : Tween
    {
        tween.SetLinkCore(obj);
        return tween;
    }

    /// <summary>Runs once when the tween completes (not when it is killed without completing).</summary>
    public static T OnComplete<T>(this T tween, Action callback) where T : Tween
    {
        tween.SetOnCompleteCore(callback);
        return tween;
    }
}
