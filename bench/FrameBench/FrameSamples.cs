using System.Diagnostics;

namespace FrameBench;

/// <summary>
/// Per-frame wall time and managed allocation, taken as differences between two marks at the
/// same point of consecutive frames. Marking allocates nothing.
/// </summary>
public sealed class FrameSamples
{
    private readonly long[] _ticks;
    private readonly long[] _bytes;
    private long _lastTicks;
    private long _lastBytes;
    private bool _started;
    private bool _open;
    private int _gcAtStart;

    public FrameSamples(int frames)
    {
        _ticks = new long[frames];
        _bytes = new long[frames];
    }

    public int Count { get; private set; }
    public int Capacity => _ticks.Length;
    public bool Full => Count == _ticks.Length;
    /// <summary>Gen-0 collections while sampling.</summary>
    public int Collections { get; private set; }

    /// <summary>Called once per frame at the same point; each call after the first closes one frame.</summary>
    public void Mark()
    {
        var now = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        if (_open && Count < _ticks.Length)
        {
            _ticks[Count] = now - _lastTicks;
            _bytes[Count] = bytes - _lastBytes;
            Count++;
            if (Full) Collections = GC.CollectionCount(0) - _gcAtStart;
        }
        if (!_started)
        {
            _started = true;
            _gcAtStart = GC.CollectionCount(0);
        }
        _open = true;
        _lastTicks = now;
        _lastBytes = bytes;
    }

    /// <summary>The frames of two series as one (the second's after the first's).</summary>
    public static FrameSamples Join(FrameSamples a, FrameSamples b)
    {
        var joined = new FrameSamples(a.Count + b.Count);
        a._ticks.AsSpan(0, a.Count).CopyTo(joined._ticks);
        b._ticks.AsSpan(0, b.Count).CopyTo(joined._ticks.AsSpan(a.Count));
        a._bytes.AsSpan(0, a.Count).CopyTo(joined._bytes);
        b._bytes.AsSpan(0, b.Count).CopyTo(joined._bytes.AsSpan(a.Count));
        joined.Count = a.Count + b.Count;
        joined.Collections = a.Collections + b.Collections;
        return joined;
    }

    /// <summary>Leaves a gap: the next mark opens a frame instead of closing one.</summary>
    public void Break() => _open = false;

    public double[] Milliseconds()
    {
        var ms = new double[Count];
        for (var i = 0; i < Count; i++) ms[i] = _ticks[i] * 1000.0 / Stopwatch.Frequency;
        return ms;
    }

    public ReadOnlySpan<long> Bytes => _bytes.AsSpan(0, Count);

    public FrameStats Stats()
    {
        var ms = Milliseconds();
        Array.Sort(ms);
        double mean = 0;
        long max = 0;
        foreach (var b in Bytes)
        {
            mean += b;
            max = Math.Max(max, b);
        }
        return new FrameStats(Count, Percentile(ms, 0.5), Percentile(ms, 0.9), Count > 0 ? mean / Count : 0, max, Collections);
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return double.NaN;
        var rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

public readonly record struct FrameStats(int Frames, double MedianMs, double P90Ms, double MeanBytes, long MaxBytes, int Gen0Collections);
