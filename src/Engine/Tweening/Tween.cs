using Flowerbed.Engine.Core;

namespace Flowerbed.Engine.Tweening;

public enum LoopType
{
    /// <summary>Every pass runs from the start to the end.</summary>
    Restart,
    /// <summary>Odd passes run forward, even passes run back to the start.</summary>
    Yoyo,
}

/// <summary>
/// Something that changes over time: a value tween or a <see cref="Sequence"/>. A tween's own
/// timeline is its delay followed by its passes (one pass per loop); its state at any moment is a
/// function of the time elapsed on that timeline, which moves only through
/// <see cref="TweenRunner.Advance"/>.
/// <para>
/// A new tween is handed to the runner at once and starts counting at the next
/// <see cref="TweenRunner.Advance"/>, unless it is added to a sequence first, which then drives it.
/// Start values are read once, when the tween first leaves its delay; loops and
/// <see cref="Restart"/> replay from those same values.
/// </para>
/// <para>
/// When the linked object (<see cref="TweenSettings.SetLink{T}"/>; a verb links its target) is
/// destroyed the tween ends quietly: no more writes, no callbacks. A setter or getter that throws
/// stops the tween with one logged error. The controls (<see cref="Pause"/>, <see cref="Play"/>,
/// <see cref="Restart"/>, <see cref="Kill"/>) act on tweens that stand alone; a tween inside a
/// sequence follows its sequence and ignores them.
/// </para>
/// </summary>
public abstract class Tween
{
    /// <summary>Absorbs float accumulation: a time is reached when the clock is this close to it.</summary>
    internal const double Epsilon = 1e-5;

    private float _delay;
    private int _loops = 1;
    private LoopType _loopType;
    private EngineObject? _link;
    private Action? _onComplete;

    private double _elapsed;
    private int _pass;
    private double _passPos;
    private bool _started;
    private bool _completed;
    private bool _killed;
    private bool _playing = true;
    private bool _stepping;
    private bool _completeRequested;
    private bool _forcing;
    private int _version;
    private int _rewinds;

    // Callback kinds whose exception was logged already (one bit per kind), so each is logged once.
    private int _faultsLogged;

    internal Sequence? _owner;
    internal bool _registered;
    internal int _skipPass;

    protected Tween()
    {
        TweenRunner.Register(this);
    }

    // ---- Settings (see TweenSettings for the chaining forms) ----

    internal Ease ease { get; set; } = Easing.Default;

    internal void SetDelayCore(float seconds) => _delay = seconds > 0 && float.IsFinite(seconds) ? seconds : 0f;

    internal void SetLoopsCore(int loops, LoopType type)
    {
        _loops = loops < 0 ? -1 : Math.Max(loops, 1);
        _loopType = type;
    }

    internal void SetLinkCore(EngineObject? link) => _link = link;

    /// <summary>The object this tween is linked to (it stops when that object goes), or none.</summary>
    public EngineObject? Link => _link;

    /// <summary>Whether this tween ends by itself: it does not loop for ever.</summary>
    public bool EndsByItself => _loops >= 0;

    internal void SetOnCompleteCore(Action? callback) => _onComplete = callback;

    // ---- State ----

    /// <summary>Length of one pass in seconds (delay and loops not included).</summary>
    public abstract double Duration { get; }

    /// <summary>Seconds played on this tween's timeline: the delay, then every pass (time held by a wait step is not counted).</summary>
    public double Elapsed => _elapsed;

    /// <summary>Neither completed nor killed.</summary>
    public bool IsActive => !_killed && !_completed;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => IsActive && _playing;

    /// <summary>Delay plus every pass; infinite when it loops forever.</summary>
    internal double Span => _loops < 0 ? double.PositiveInfinity : _delay + Duration * _loops;

    internal bool HasRun => _started || _elapsed > 0;

    internal bool IsStandalone => _owner == null;

    internal bool CanStep => IsActive && _owner == null && _playing;

    private Tween Root
    {
        get
        {
            Tween t = this;
            while (t._owner != null) t = t._owner;
            return t;
        }
    }

    private int RootVersion => Root._version;

    /// <summary>True while a root's <see cref="Kill"/>(true) plays it to the end: wait steps pass at once.</summary>
    internal bool Forcing => Root._forcing;

    // ---- Controls ----

    /// <summary>Stops the clock of this tween; it keeps its values until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (!IsStandalone || !IsActive || !_playing) return;
        _playing = false;
        _version++;
    }

    /// <summary>Resumes a paused tween from where it stopped.</summary>
    public void Play()
    {
        if (!IsStandalone || !IsActive || _playing) return;
        _playing = true;
        _version++;
        if (TweenRunner.IsAdvancing) _skipPass = TweenRunner.CurrentPass;
    }

    /// <summary>
    /// Plays again from the very beginning, delay and leading intervals included, with the start
    /// values read when it first ran. Works on a completed tween too; a killed one stays dead.
    /// It starts counting at the next <see cref="TweenRunner.Advance"/>.
    /// </summary>
    public void Restart()
    {
        if (!IsStandalone || _killed) return;
        Rewind();
        _playing = true;
        _completeRequested = false;
        _version++;
        if (TweenRunner.IsAdvancing) _skipPass = TweenRunner.CurrentPass;
        TweenRunner.Register(this);
    }

    /// <summary>
    /// Ends the tween. With <paramref name="complete"/> it first jumps to its end, firing what is
    /// left of its callbacks in time order and <c>OnComplete</c> (a tween that loops forever ends
    /// with its current pass); without, it just stops where it is.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsStandalone || !IsActive) return;
        if (complete)
        {
            if (_stepping)
            {
                // Called from one of its own callbacks: finish once the current step has unwound.
                _completeRequested = true;
                _version++;
                return;
            }
            PlayToEnd();
        }
        Die();
    }

    // ---- Stepping ----

    /// <summary>One frame for a stand-alone tween.</summary>
    internal void Step(double dt)
    {
        _stepping = true;
        try
        {
            AdvanceTo(_elapsed + dt);
        }
        catch (Exception e)
        {
            Log.Error($"Tween {Describe()} stopped after an error: {e.Message}");
            Die();
        }
        finally
        {
            _stepping = false;
        }
        if (_completeRequested)
        {
            _completeRequested = false;
            if (IsActive) PlayToEnd();
            Die();
        }
    }

    private void PlayToEnd()
    {
        if (!IsActive) return;
        var wasStepping = _stepping;
        _stepping = true;
        _forcing = true;
        _playing = true;
        try
        {
            if (_loops < 0) _loops = _pass + 1;
            AdvanceTo(Span);
        }
        catch (Exception e)
        {
            Log.Error($"Tween {Describe()} stopped after an error: {e.Message}");
        }
        finally
        {
            _forcing = false;
            _stepping = wasStepping;
        }
    }

    /// <summary>
    /// Moves this tween forward to time <paramref name="t"/> of its own timeline, firing what lies
    /// on the way in time order. Returns false when a wait step holds it short of that time.
    /// </summary>
    internal bool AdvanceTo(double t)
    {
        if (!IsActive) return true;
        if (!LinkAlive()) { Die(); return true; }
        var version = RootVersion;
        var rewinds = _rewinds;

        if (t < _elapsed) t = _elapsed;
        if (t + Epsilon < _delay)
        {
            _elapsed = t;
            return true;
        }
        if (!_started)
        {
            _started = true;
            if (!Startup() || !IsActive) return true;
        }

        var dur = Duration;
        while (true)
        {
            var passBase = PassBase(dur);
            var forward = IsForward(_pass);
            var finishes = t + Epsilon >= passBase + dur;
            var goal = finishes ? dur : Math.Max(0, t - passBase);
            var reached = PlayPass(_passPos, goal, forward, out var held);
            if (_killed || rewinds != _rewinds) return true;
            _passPos = reached;
            _elapsed = passBase + reached;
            if (RootVersion != version) return true;
            if (held) return false;
            if (!finishes) return true;

            if (_loops >= 0 && _pass + 1 >= _loops)
            {
                _completed = true;
                Invoke(_onComplete, Callback.OnComplete);
                return true;
            }
            _pass++;
            _passPos = 0;
            BeginPass();
            // A forever-looping pass of no length plays once per advance.
            if (dur <= Epsilon && _loops < 0) return true;
        }
    }

    /// <summary>Shows the state at time <paramref name="t"/> of the own timeline, firing nothing (backward passes of a sequence).</summary>
    internal void RenderAt(double t)
    {
        if (!IsActive || !_started) return;
        if (!LinkAlive()) { Die(); return; }
        var dur = Duration;
        var local = Math.Max(0, t - _delay);
        int pass;
        double pos;
        if (_loops >= 0 && local + Epsilon >= dur * _loops)
        {
            pass = _loops - 1;
            pos = dur;
        }
        else if (dur <= Epsilon || double.IsPositiveInfinity(dur))
        {
            pass = 0;
            pos = Math.Min(local, dur);
        }
        else
        {
            pass = (int)Math.Min(Math.Floor(local / dur), int.MaxValue - 1);
            pos = local - pass * dur;
        }
        RenderPass(pos, IsForward(pass));
    }

    /// <summary>The nearest time after <paramref name="t"/> (own timeline) at which something happens: start, a callback, the end.</summary>
    internal double NextEventAfter(double t)
    {
        if (!IsActive) return double.PositiveInfinity;
        if (t + Epsilon < _delay) return _delay;
        var dur = Duration;
        return PassBase(dur) + NextEventInPass(_passPos, IsForward(_pass), _loops < 0 ? -1 : _loops - _pass);
    }

    /// <summary>
    /// Seconds from now in which stepping this tween would change nothing: zero while it animates
    /// or has something due, the time to its start or next step while it waits, infinity when it is
    /// paused or over. A tween held by a sequence (<paramref name="own"/> false) is asked whatever its
    /// own play state, as the sequence drives it.
    /// </summary>
    internal double QuietFor(bool own = true)
    {
        if (!IsActive || (own && !_playing)) return double.PositiveInfinity;
        if (_elapsed + Epsilon < _delay) return _delay - _elapsed;
        if (!_started) return 0;
        return QuietInPass(_passPos, IsForward(_pass));
    }

    /// <summary>The quiet time from <paramref name="pos"/> of the current pass; a value tween moves its value all through it.</summary>
    protected virtual double QuietInPass(double pos, bool forward) => 0;

    // The first pass is kept apart so that a pass of infinite length (a sequence holding a
    // forever-looping tween) does not turn 0 * infinity into NaN.
    private double PassBase(double dur) => _pass == 0 ? _delay : _delay + _pass * dur;

    /// <summary>Back to the beginning of the timeline (start values kept).</summary>
    internal virtual void Rewind()
    {
        _elapsed = 0;
        _pass = 0;
        _passPos = 0;
        _completed = false;
        _rewinds++;
    }

    private bool IsForward(int pass) => _loopType == LoopType.Restart || (pass & 1) == 0;

    private bool LinkAlive()
    {
        if (_link is null) return true;
        if (!EngineObject.IsAlive(_link)) return false;
        return _link is not Component c || c.GameObject is null || EngineObject.IsAlive(c.GameObject);
    }

    /// <summary>Ends quietly: no writes and no callbacks from now on.</summary>
    internal void Die()
    {
        if (_killed) return;
        _killed = true;
        _version++;
    }

    internal bool IsInterrupted(int version, int rewinds) => _killed || rewinds != _rewinds || RootVersion != version;

    internal int CurrentRootVersion => RootVersion;
    internal int RewindCount => _rewinds;

    // ---- What each kind of tween supplies ----

    /// <summary>Reads the start values; false (after logging) when that failed and the tween was stopped.</summary>
    protected virtual bool Startup() => true;

    /// <summary>Called when a new pass begins (after the first).</summary>
    protected virtual void BeginPass() { }

    /// <summary>Plays one pass from <paramref name="from"/> to <paramref name="goal"/> (pass time); returns the time reached.</summary>
    protected abstract double PlayPass(double from, double goal, bool forward, out bool held);

    /// <summary>Shows the state at <paramref name="pos"/> (pass time) without firing anything.</summary>
    protected abstract void RenderPass(double pos, bool forward);

    /// <summary>
    /// The next event from <paramref name="pos"/> on, in time from the start of the current pass;
    /// <paramref name="passesLeft"/> counts the current pass and those after it (-1: forever).
    /// A value tween's only event is its end.
    /// </summary>
    protected virtual double NextEventInPass(double pos, bool forward, int passesLeft)
        => passesLeft < 0 ? double.PositiveInfinity : passesLeft * Duration;

    // ---- Helpers for the kinds ----

    /// <summary>The kinds of game code a tween calls.</summary>
    internal enum Callback { OnComplete, SequenceCallback, WaitCondition }

    /// <summary>Runs game code; an exception is logged once per tween and kind of callback, and the run goes on.</summary>
    internal void Invoke(Action? callback, Callback kind)
    {
        if (callback == null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            ReportFault(kind, e);
        }
    }

    internal void ReportFault(Callback kind, Exception e)
    {
        var bit = 1 << (int)kind;
        if ((_faultsLogged & bit) != 0) return;
        _faultsLogged |= bit;
        var what = kind switch
        {
            Callback.OnComplete => "OnComplete",
            Callback.SequenceCallback => "a callback",
            _ => "a wait condition",
        };
        Log.Error($"Exception in {what} of tween {Describe()}: {Faults.Describe(e)}");
    }

    /// <summary>Logs a failed read or write of the target and stops this tween.</summary>
    protected void Fail(Exception e)
    {
        Log.Error($"Tween {Describe()} stopped: {e.GetType().Name}: {e.Message}");
        Die();
    }

    internal string Describe() => _link switch
    {
        null => GetType().Name,
        Component c when c.GameObject != null => $"{GetType().Name} on '{c.GameObject.Name}' ({c.GetType().Name})",
        _ => $"{GetType().Name} on {_link}",
    };

    // ---- Factories ----

    /// <summary>Tweens a float from its current value (read at start) to <paramref name="end"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
        => new ValueTween<float>(getter, setter, end, duration, ValueTween.LerpFloat);

    /// <summary>Tweens an integer from its current value (read at start) to <paramref name="end"/>, rounding each step.</summary>
    public static Tween To(Func<int> getter, Action<int> setter, int end, float duration)
        => new ValueTween<int>(getter, setter, end, duration, ValueTween.LerpInt);

    /// <summary>A new, empty sequence; it starts counting at the next advance.</summary>
    public static Sequence Sequence() => new();

    /// <summary>Calls <paramref name="callback"/> once, <paramref name="seconds"/> from the next advance on.</summary>
    public static Sequence Delay(float seconds, Action callback) => new Sequence().InsertCallback(seconds, callback);
}
