using Flowerbed.Engine.Core;
using Transform = Flowerbed.Engine.Core.Transform;

namespace Flowerbed.Engine.Tweening;

/// <summary>
/// Advances every stand-alone tween and sequence by the frame's elapsed time; the host calls
/// <see cref="Advance"/> once per frame, after Update. A tween made (or restarted, or resumed)
/// during an advance waits for the next one. Steady state allocates nothing.
/// </summary>
public static class TweenRunner
{
    private static readonly List<Tween> Running = new();
    private static readonly List<Tween> Pending = new();

    internal static bool IsAdvancing { get; private set; }
    internal static int CurrentPass { get; private set; }

    /// <summary>Stand-alone tweens that are neither completed nor killed (paused ones included).</summary>
    public static int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < Running.Count; i++)
                if (Running[i].IsActive && Running[i].IsStandalone) n++;
            for (var i = 0; i < Pending.Count; i++)
                if (Pending[i].IsActive && Pending[i].IsStandalone) n++;
            return n;
        }
    }

    internal static void Register(Tween tween)
    {
        if (tween._registered) return;
        tween._registered = true;
        Pending.Add(tween);
    }

    public static void Advance(float dt) => Advance(dt, dt);

    /// <summary>
    /// Advances by <paramref name="dt"/>; the tweens made since the last advance by at most
    /// <paramref name="fresh"/> (a window's loop that slept makes the time up in one frame, and a
    /// tween begun in that frame starts from its beginning, not part way through).
    /// </summary>
    public static void Advance(float dt, float fresh)
    {
        if (IsAdvancing) return;
        if (!(dt > 0) || !float.IsFinite(dt)) dt = 0;
        fresh = float.IsFinite(fresh) ? Math.Clamp(fresh, 0, dt) : dt;
        IsAdvancing = true;
        CurrentPass++;
        try
        {
            var firstNew = Running.Count;
            for (var i = 0; i < Pending.Count; i++)
            {
                var t = Pending[i];
                if (t.IsActive && t.IsStandalone) Running.Add(t);
                else t._registered = false;
            }
            Pending.Clear();

            // Tweens that end are dropped in the same pass; the list is only appended to between passes.
            var kept = 0;
            for (var i = 0; i < Running.Count; i++)
            {
                var t = Running[i];
                if (t.CanStep && t._skipPass != CurrentPass) t.Step(i >= firstNew ? fresh : dt);
                if (t.IsActive && t.IsStandalone) Running[kept++] = t;
                else t._registered = false;
            }
            Running.RemoveRange(kept, Running.Count - kept);
        }
        finally
        {
            IsAdvancing = false;
        }
    }

    /// <summary>
    /// Whether a playing stand-alone tween that ends by itself (endless loops aside) is linked to an
    /// object of <paramref name="root"/>'s tree: the tree is still animating towards a settled state.
    /// </summary>
    public static bool IsBusy(Transform root)
    {
        for (var i = 0; i < Running.Count; i++)
            if (Animates(Running[i], root)) return true;
        for (var i = 0; i < Pending.Count; i++)
            if (Animates(Pending[i], root)) return true;
        return false;
    }

    private static bool Animates(Tween t, Transform root)
    {
        if (!t.IsPlaying || !t.IsStandalone || !t.EndsByItself) return false;
        var on = t.Link switch
        {
            Component c => c.Transform,
            GameObject g => g.Transform,
            _ => null,
        };
        for (var p = on; p != null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    /// <summary>
    /// Seconds from now in which advancing the tweens would change nothing: zero while one animates
    /// or has a step due, else the time to the next start, step or end; infinity with none playing.
    /// </summary>
    public static double QuietFor()
    {
        var quiet = double.PositiveInfinity;
        for (var i = 0; i < Running.Count && quiet > 0; i++)
            if (Running[i].IsStandalone) quiet = Math.Min(quiet, Running[i].QuietFor());
        for (var i = 0; i < Pending.Count && quiet > 0; i++)
            if (Pending[i].IsStandalone) quiet = Math.Min(quiet, Pending[i].QuietFor());
        return quiet;
    }

    /// <summary>Kills every tween at once, without completing any.</summary>
    public static void KillAll()
    {
        for (var i = 0; i < Running.Count; i++) Running[i].Die();
        for (var i = 0; i < Pending.Count; i++)
        {
            Pending[i].Die();
            Pending[i]._registered = false;
        }
        Pending.Clear();
        if (IsAdvancing) return; // the running pass drops them
        for (var i = 0; i < Running.Count; i++) Running[i]._registered = false;
        Running.Clear();
    }

    /// <summary>No tweens and the pass count of a fresh start.</summary>
    internal static void Reset()
    {
        IsAdvancing = false;
        KillAll();
        CurrentPass = 0;
    }
}
