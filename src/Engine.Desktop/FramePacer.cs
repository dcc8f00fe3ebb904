namespace Flowerbed.Engine.Desktop;

/// <summary>
/// Holds the loop to the display's rate when the buffer swap does not wait for it: a virtual
/// display, many remote desktops and some drivers ignore the vsync request, and the loop would
/// then draw as fast as the machine allows, heating it for frames nobody sees. After the first
/// frames it looks at their median period; well under the display's interval means the swap is not
/// waiting, and from then on each frame waits out the rest of the interval itself.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Frames left out at the start, while the window and the first textures settle.</summary>
    public const int SettleFrames = 10;
    /// <summary>Frames whose median decides.</summary>
    public const int WindowFrames = 30;
    /// <summary>A median period under this share of the interval says the swap does not wait.</summary>
    public const double TooFast = 0.75;
    /// <summary>The rate assumed when the monitor names none, or one outside any display's range.</summary>
    public const double FallbackHz = 60;

    private readonly double[] _periods = new double[WindowFrames];
    private int _seen;
    private bool _decided;

    public FramePacer(double refreshHz) =>
        IntervalSeconds = 1.0 / (refreshHz is >= 24 and <= 500 ? refreshHz : FallbackHz);

    /// <summary>The display's frame interval in seconds.</summary>
    public double IntervalSeconds { get; }

    /// <summary>Whether the loop waits out each interval itself.</summary>
    public bool Pacing { get; private set; }

    /// <summary>Told the period of each frame (its work and whatever the swap waited) until it decides.</summary>
    public void Observe(double periodSeconds)
    {
        if (_decided) return;
        _seen++;
        if (_seen <= SettleFrames) return;
        _periods[_seen - SettleFrames - 1] = periodSeconds;
        if (_seen < SettleFrames + WindowFrames) return;
        Array.Sort(_periods);
        var median = (_periods[WindowFrames / 2 - 1] + _periods[WindowFrames / 2]) / 2;
        Pacing = median < IntervalSeconds * TooFast;
        _decided = true;
    }

    /// <summary>How long a frame that took <paramref name="busySeconds"/> should wait (zero when not pacing or late).</summary>
    public double WaitFor(double busySeconds) =>
        Pacing ? Math.Max(0, IntervalSeconds - busySeconds) : 0;
}
