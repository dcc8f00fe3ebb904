using Flowerbed.Engine.Rendering;

namespace Flowerbed.Engine.Desktop;

/// <summary>
/// Chooses how finely the frame is drawn from the frame times it is told: the supersampling
/// (2x, 1.5x, 1x) and below that the world's render scale. It steps down one step when the
/// median of a window of frames runs over the budget, and up one step only when several windows
/// in a row leave room for the larger picture, judged by its count of pixels. A step that had to
/// be left is not tried again for a while, longer each time it fails, so the picture does not
/// pump between two steps. The graphics choice sets the highest step and whether it moves at all.
/// </summary>
internal sealed class ResolutionController
{
    /// <summary>One way of drawing: the supersampling of the frame and the scale of the world within it.</summary>
    public readonly record struct Step(float Supersampling, float WorldScale)
    {
        /// <summary>The world's pixels per window pixel along a side.</summary>
        public float Scale => Supersampling * WorldScale;
    }

    public static readonly Step[] Steps =
    {
        new(2f, 1f), new(1.5f, 1f), new(1f, 1f), new(1f, 0.85f), new(1f, 0.7f),
    };

    /// <summary>The step of the window's own resolution.</summary>
    public const int NativeStep = 2;
    public const double BudgetMs = 1000.0 / 60.0;
    /// <summary>Frames judged together.</summary>
    public const int WindowFrames = 30;
    /// <summary>Frames left out after a change of step (and at the start), while the new size settles.</summary>
    public const int SettleFrames = 20;
    /// <summary>A window's median over the budget by this much steps down.</summary>
    public const double DownAbove = 1.08;
    /// <summary>A step up is taken when the larger picture's expected frame is under this share of the budget...</summary>
    public const double UpBelow = 0.8;
    /// <summary>...in this many windows in a row.</summary>
    public const int UpWindows = 3;
    /// <summary>Frames a step that was left stays barred, doubled at each new failure (up to <see cref="MaxBarFrames"/>).</summary>
    public const int BarFrames = 300;
    public const int MaxBarFrames = 300 * 16;
    /// <summary>A step down must cut the median frame by at least this share, else it is taken back.</summary>
    public const double MinGain = 0.1;
    /// <summary>Frames longer than this (a level loading, the window dragged) say nothing about drawing.</summary>
    public const double OutlierMs = 250;

    private readonly double[] _window = new double[WindowFrames];
    private readonly double[] _sorted = new double[WindowFrames];
    private readonly int[] _barredUntil = new int[Steps.Length];
    // A step down that bought too little (the time is not in the pixels): the steps below stay barred.
    private int _floorUntil;
    private int _floorLength;
    private int _floor = Steps.Length - 1;
    private double _medianBeforeDown = double.NaN;
    private readonly int[] _barLength = new int[Steps.Length];
    private int _count;
    private int _skip = SettleFrames;
    private int _roomyWindows;
    private int _frame;
    private GraphicsQuality _quality = QualitySettings.Default;
    private readonly int _ceilingLimit;

    /// <param name="supersampling">False where the window smooths its own edges (or supersampling is turned off): the steps start at the native one.</param>
    public ResolutionController(bool supersampling = true)
    {
        _ceilingLimit = supersampling ? 0 : NativeStep;
        Index = Ceiling;
    }

    public int Index { get; private set; }
    public Step Current => Steps[Index];
    public GraphicsQuality Quality => _quality;

    /// <summary>The highest step the choice allows.</summary>
    public int Ceiling => _quality == GraphicsQuality.Performance ? Math.Max(NativeStep, _ceilingLimit) : _ceilingLimit;

    /// <summary>Takes a new choice: back to its highest step, with the history forgotten.</summary>
    public void SetQuality(GraphicsQuality quality)
    {
        if (quality == _quality) return;
        _quality = quality;
        Array.Clear(_barredUntil);
        Array.Clear(_barLength);
        _floorUntil = _floorLength = 0;
        _floor = Steps.Length - 1;
        _medianBeforeDown = double.NaN;
        Change(Ceiling);
    }

    /// <summary>A step held whatever the frame times say (for benchmarks that compare at one step), or none.</summary>
    public int? Held
    {
        get => _held;
        set
        {
            _held = value is { } v ? Math.Clamp(v, 0, Steps.Length - 1) : null;
            Change(Index);
        }
    }

    private int? _held;

    /// <summary>Notes one frame's time; returns true when the step changed.</summary>
    public bool AddFrame(double ms)
    {
        _frame++;
        if (_quality == GraphicsQuality.Quality || _held != null) return false;
        if (_skip > 0)
        {
            _skip--;
            return false;
        }
        if (!(ms >= 0) || ms > OutlierMs) return false;
        _window[_count++] = ms;
        if (_count < WindowFrames) return false;
        _count = 0;
        Array.Copy(_window, _sorted, WindowFrames);
        Array.Sort(_sorted);
        var median = (_sorted[WindowFrames / 2 - 1] + _sorted[WindowFrames / 2]) / 2;

        // The first window after a step down: if it bought too little, the picture goes back up
        // and the steps below are left alone for a while (longer each time).
        var before = _medianBeforeDown;
        _medianBeforeDown = double.NaN;
        if (!double.IsNaN(before) && median > before * (1 - MinGain) && Index > Ceiling)
        {
            _floorLength = _floorLength == 0 ? BarFrames : Math.Min(_floorLength * 2, MaxBarFrames * 4);
            _floor = Index - 1;
            _floorUntil = _frame + _floorLength;
            Change(Index - 1);
            return true;
        }
        var lowest = _frame < _floorUntil ? _floor : Steps.Length - 1;
        if (median > BudgetMs * DownAbove && Index < lowest)
        {
            Bar(Index);
            Change(Index + 1);
            _medianBeforeDown = median;
            return true;
        }
        var up = Index - 1;
        if (up >= Ceiling && _frame >= _barredUntil[up])
        {
            var ratio = Pixels(Steps[up]) / Pixels(Current);
            _roomyWindows = median * ratio < BudgetMs * UpBelow ? _roomyWindows + 1 : 0;
            if (_roomyWindows >= UpWindows)
            {
                Change(up);
                return true;
            }
        }
        else _roomyWindows = 0;
        return false;
    }

    private static double Pixels(Step s) => (double)s.Scale * s.Scale;

    private void Bar(int step)
    {
        _barLength[step] = _barLength[step] == 0 ? BarFrames : Math.Min(_barLength[step] * 2, MaxBarFrames);
        _barredUntil[step] = _frame + _barLength[step];
    }

    private void Change(int index)
    {
        Index = _held ?? Math.Clamp(index, Ceiling, Steps.Length - 1);
        _count = 0;
        _roomyWindows = 0;
        _skip = SettleFrames;
    }
}
