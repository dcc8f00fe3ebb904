using Flowerbed.Engine.Core;

namespace Flowerbed.Engine.Tweening;

/// <summary>
/// A timeline of tweens, callbacks, intervals and wait steps, itself a tween (so it can be looped,
/// paused, restarted, linked or put in another sequence).
/// <para>
/// Times are seconds from the start of the sequence. <see cref="Append"/> places a tween at the
/// current end, <see cref="Join"/> at the start of the tween added last, <see cref="Insert"/> at a
/// given time. Everything on the timeline happens in time order, also when one advance passes
/// several steps: a callback at 0.5 s fires before a tween that ends at 1 s completes. Things at the
/// same time happen in the order they were added.
/// </para>
/// <para>
/// A tween's length is read when it is added, so set its delay and loops before adding it. A wait
/// step (<see cref="AppendWaitUntil"/>) holds the whole timeline, with the sequences it sits in,
/// until its condition is true when checked in an advance; held time is not counted. On a backward
/// (yoyo) pass the tweens play back while callbacks and wait steps are passed over.
/// </para>
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Entry
    {
        public double Start;
        public double End;
        public Tween? Tween;
        public Action? Callback;
        public Func<bool>? Until;
        public bool Done;
    }

    private enum Outcome { Reached, Held, Interrupted }

    private readonly List<Entry> _entries = new();
    private double _duration;
    private double _lastStart;
    private int _firstOpen;

    public override double Duration => _duration;

    // ---- Building ----

    /// <summary>Adds <paramref name="tween"/> at the current end of the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(_duration, tween);

    /// <summary>Adds <paramref name="tween"/> at the start time of the tween added last (0 when none).</summary>
    public Sequence Join(Tween tween) => Insert(_lastStart, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds.</summary>
    public Sequence Insert(double time, Tween tween)
    {
        if (!CanAdopt(tween)) return this;
        time = ValidTime(time);
        tween._owner = this;
        _lastStart = time;
        Add(new Entry { Start = time, End = time + tween.Span, Tween = tween });
        return this;
    }

    /// <summary>Adds a callback at the current end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(_duration, callback);

    /// <summary>Adds a callback at <paramref name="time"/> seconds.</summary>
    public Sequence InsertCallback(double time, Action callback)
    {
        if (callback == null)
        {
            Log.Error("Sequence: a callback to add is missing");
            return this;
        }
        time = ValidTime(time);
        Add(new Entry { Start = time, End = time, Callback = callback });
        return this;
    }

    /// <summary>Lengthens the timeline by <paramref name="seconds"/> of nothing.</summary>
    public Sequence AppendInterval(double seconds)
    {
        _duration += ValidTime(seconds);
        return this;
    }

    /// <summary>Moves everything already on the timeline <paramref name="seconds"/> later.</summary>
    public Sequence PrependInterval(double seconds)
    {
        seconds = ValidTime(seconds);
        foreach (var e in _entries)
        {
            e.Start += seconds;
            e.End += seconds;
        }
        _duration += seconds;
        _lastStart += seconds;
        return this;
    }

    /// <summary>At the current end, holds the timeline until <paramref name="condition"/> is true.</summary>
    public Sequence AppendWaitUntil(Func<bool> condition)
    {
        if (condition == null)
        {
            Log.Error("Sequence: a wait condition to add is missing");
            return this;
        }
        Add(new Entry { Start = _duration, End = _duration, Until = condition });
        return this;
    }

    private bool CanAdopt(Tween? tween)
    {
        string? fault = null;
        if (tween == null) fault = "the tween is missing";
        else if (!tween.IsActive) fault = "the tween was already killed or completed";
        else if (!tween.IsStandalone) fault = "the tween already belongs to a sequence";
        else if (tween.HasRun) fault = "the tween has already started running";
        else
        {
            for (Tween? s = this; s != null; s = s._owner)
                if (s == tween) fault = "a sequence cannot contain itself";
        }
        if (fault == null) return true;
        Log.Error($"Sequence: cannot add a tween: {fault}");
        return false;
    }

    private static double ValidTime(double t) => t > 0 && double.IsFinite(t) ? t : 0;

    private void Add(Entry entry)
    {
        // Sorted by start; equal starts keep the order they were added in.
        int lo = 0, hi = _entries.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_entries[mid].Start <= entry.Start) lo = mid + 1;
            else hi = mid;
        }
        _entries.Insert(lo, entry);
        if (lo < _firstOpen) _firstOpen = lo;
        if (entry.End > _duration) _duration = entry.End;
    }

    // ---- Playing ----

    protected override double PlayPass(double from, double goal, bool forward, out bool held)
    {
        held = false;
        if (!forward)
        {
            RenderTimeline(_duration - goal);
            return goal;
        }

        // Whatever is due at the current time first (the start of a pass, or a step left unfinished
        // by a hold or a pause), then from one event to the next.
        var outcome = RunUntil(from);
        if (outcome != Outcome.Reached)
        {
            held = outcome == Outcome.Held;
            return from;
        }
        var cur = from;
        while (cur < goal)
        {
            var next = NextBoundary(cur, goal);
            // Events lie ahead of the current time; should a nested timeline ever report one that
            // does not, go straight to the goal rather than loop without progress.
            if (next <= cur) next = goal;
            outcome = RunUntil(next);
            if (outcome != Outcome.Reached)
            {
                held = outcome == Outcome.Held;
                return next;
            }
            cur = next;
        }
        return goal;
    }

    /// <summary>Brings every entry that has begun by <paramref name="at"/> to that time, in order.</summary>
    private Outcome RunUntil(double at)
    {
        var version = CurrentRootVersion;
        var rewinds = RewindCount;
        for (var i = _firstOpen; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Done)
            {
                if (i == _firstOpen) _firstOpen++;
                continue;
            }
            if (e.Start > at + Epsilon) break;

            if (e.Tween != null)
            {
                var reached = e.Tween.AdvanceTo(Math.Max(0, at - e.Start));
                if (IsInterrupted(version, rewinds)) return Outcome.Interrupted;
                if (!e.Tween.IsActive) e.Done = true;
                else if (!reached) return Outcome.Held;
            }
            else if (e.Until != null)
            {
                if (!Forcing && !Check(e.Until)) return Outcome.Held;
                e.Done = true;
            }
            else
            {
                e.Done = true;
                Invoke(e.Callback, Callback.SequenceCallback);
                if (IsInterrupted(version, rewinds)) return Outcome.Interrupted;
            }
        }
        return Outcome.Reached;
    }

    private bool Check(Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception e)
        {
            // Counted as met, so that a faulty condition neither stalls the sequence nor logs every frame.
            ReportFault(Callback.WaitCondition, e);
            return true;
        }
    }

    /// <summary>The first time after <paramref name="cur"/> and up to <paramref name="goal"/> at which something on the timeline happens.</summary>
    private double NextBoundary(double cur, double goal)
    {
        var next = goal;
        for (var i = _firstOpen; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Done) continue;
            if (e.Start > cur + Epsilon)
            {
                if (e.Start < next) next = e.Start;
                break;
            }
            if (e.Tween != null)
            {
                var t = e.Start + e.Tween.NextEventAfter(cur - e.Start);
                if (t < next) next = t;
            }
        }
        return next;
    }

    private void RenderTimeline(double time)
    {
        // Latest first, so that where several tweens touch one value the one in charge at this time writes last.
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Tween == null) continue;
            e.Tween.RenderAt(Math.Max(0, Math.Min(time - e.Start, e.End - e.Start)));
        }
    }

    protected override void RenderPass(double pos, bool forward) => RenderTimeline(forward ? pos : _duration - pos);

    protected override double NextEventInPass(double pos, bool forward, int passesLeft)
        => forward ? NextBoundary(pos, _duration) : _duration;

    protected override double QuietInPass(double pos, bool forward)
    {
        if (!forward) return 0;
        // The pass ends (completes, or the next loop begins) at the latest.
        var quiet = _duration - pos;
        for (var i = _firstOpen; i < _entries.Count && quiet > Epsilon; i++)
        {
            var e = _entries[i];
            if (e.Done) continue;
            if (e.Start > pos + Epsilon)
            {
                quiet = Math.Min(quiet, e.Start - pos);
                break;
            }
            // A callback due now, or a wait whose condition is asked every frame.
            if (e.Tween == null) return 0;
            quiet = Math.Min(quiet, e.Tween.QuietFor(own: false));
        }
        return quiet > Epsilon ? quiet : 0;
    }

    protected override void BeginPass() => RewindEntries();

    internal override void Rewind()
    {
        base.Rewind();
        RewindEntries();
    }

    private void RewindEntries()
    {
        foreach (var e in _entries)
        {
            e.Done = false;
            e.Tween?.Rewind();
        }
        _firstOpen = 0;
    }
}
