using Flowerbed.Engine.Core;
using Flowerbed.Engine.Tweening;

namespace Flowerbed.Engine.Host;

/// <summary>
/// When the next frame is needed while nothing on screen moves. A window's loop that finds its
/// picture unchanged waits for input, or for the first of: a tween's next start or step, a time
/// asked for here, a poke from another thread. Work that goes on from frame to frame without
/// showing it (a wait on another thread, a search in slices, a deadline kept in Update) asks for
/// its frames here; what draws changes is seen by the renderer and needs nothing. Requests last
/// one frame: whatever still needs frames asks again in its next Update. The headless host steps
/// its fixed clock whatever this says.
/// </summary>
public static class IdleSchedule
{
    private static double _wakeAt = double.PositiveInfinity;
    private static int _poked;

    /// <summary>A frame is needed at engine time <paramref name="time"/> (in <see cref="Time.TimeAsDouble"/>'s terms), or as soon as may be once it has passed.</summary>
    public static void WakeAt(double time)
    {
        if (double.IsNaN(time)) time = Time.TimeAsDouble;
        if (time < _wakeAt) _wakeAt = time;
    }

    /// <summary>The next frame is needed at once: something goes on from frame to frame.</summary>
    public static void KeepAwake() => WakeAt(Time.TimeAsDouble);

    /// <summary>From any thread: a waiting loop runs its next frame at once (work done elsewhere is ready to be taken up).</summary>
    public static void Poke() => Interlocked.Exchange(ref _poked, 1);

    /// <summary>Takes the poke (true once per poke); the loop asks while it waits.</summary>
    public static bool TakePoke() => Interlocked.Exchange(ref _poked, 0) != 0;

    /// <summary>Called as a frame begins: the frame answers every request made before it.</summary>
    internal static void BeginFrame() => _wakeAt = double.PositiveInfinity;

    /// <summary>
    /// Seconds of engine time from now (the end of the last frame) in which no frame is needed: zero
    /// when one is needed at once, infinity when only input can change anything.
    /// </summary>
    public static double QuietFor()
    {
        var asked = _wakeAt - Time.TimeAsDouble;
        var quiet = Math.Min(asked, TweenRunner.QuietFor());
        return quiet > 0 ? quiet : 0;
    }

    internal static void Reset()
    {
        _wakeAt = double.PositiveInfinity;
        _poked = 0;
    }
}
