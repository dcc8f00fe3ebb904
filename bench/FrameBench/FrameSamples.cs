using System.Diagnostics;

namespace FrameBench;

/// <summary>
/// Per-frame wall time, managed allocation and the marking thread's processor time (where the
/// system tells it: Linux's schedstat), taken as differences between two marks at the same point
/// of consecutive frames. Marking allocates nothing.
/// </summary>
public sealed class FrameSamples
{
    private readonly long[] _ticks;
    private readonly long[] _bytes;
    private readonly long[] _cpu;
    private long _lastTicks;
    private long _lastBytes;
    private long _lastCpu;
    private bool _started;
    private bool _open;
    private int _gcAtStart;

    public FrameSamples(int frames)
    {
        _ticks = new long[frames];
        _bytes = new long[frames];
        _cpu = new long[frames];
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
        var cpu = ThreadClock.Nanoseconds();
        if (_open && Count < _ticks.Length)
        {
            _ticks[Count] = now - _lastTicks;
            _bytes[Count] = bytes - _lastBytes;
            _cpu[Count] = cpu >= 0 && _lastCpu >= 0 ? cpu - _lastCpu : -1;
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
        _lastCpu = cpu;
    }

    /// <summary>The frames of two series as one (the second's after the first's).</summary>
    public static FrameSamples Join(FrameSamples a, FrameSamples b)
    {
        var joined = new FrameSamples(a.Count + b.Count);
        a._ticks.AsSpan(0, a.Count).CopyTo(joined._ticks);
        b._ticks.AsSpan(0, b.Count).CopyTo(joined._ticks.AsSpan(a.Count));
        a._bytes.AsSpan(0, a.Count).CopyTo(joined._bytes);
        b._bytes.AsSpan(0, b.Count).CopyTo(joined._bytes.AsSpan(a.Count));
        a._cpu.AsSpan(0, a.Count).CopyTo(joined._cpu);
        b._cpu.AsSpan(0, b.Count).CopyTo(joined._cpu.AsSpan(a.Count));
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
        var cpu = new List<double>(Count);
        for (var i = 0; i < Count; i++)
            if (_cpu[i] >= 0) cpu.Add(_cpu[i] / 1e6);
        var cpuMs = cpu.ToArray();
        Array.Sort(cpuMs);
        var totalMs = 0.0;
        foreach (var m in ms) totalMs += m;
        return new FrameStats(Count, Percentile(ms, 0.5), Percentile(ms, 0.9), Count > 0 ? mean / Count : 0, max, Collections)
        {
            MainThreadMs = Percentile(cpuMs, 0.5),
            MainThreadShare = cpuMs.Length == Count && totalMs > 0 ? cpuMs.Sum() / totalMs : double.NaN,
        };
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return double.NaN;
        var rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

public readonly record struct FrameStats(int Frames, double MedianMs, double P90Ms, double MeanBytes, long MaxBytes, int Gen0Collections)
{
    /// <summary>The median frame's processor time on the main thread (NaN where the system does not tell it).</summary>
    public double MainThreadMs { get; init; } = double.NaN;
    /// <summary>The main thread's processor time over the frames' wall time.</summary>
    public double MainThreadShare { get; init; } = double.NaN;
}

/// <summary>
/// The calling thread's processor time in nanoseconds, from Linux's /proc/thread-self/schedstat,
/// read without allocating; -1 where it cannot be read. The file is opened by the first thread
/// that asks (the host's loop thread), so only that thread reads it.
/// </summary>
internal static class ThreadClock
{
    private static FileStream? _stat;
    private static bool _tried;
    private static readonly byte[] Buffer = new byte[128];

    public static long Nanoseconds()
    {
        if (!_tried)
        {
            _tried = true;
            try { _stat = new FileStream("/proc/thread-self/schedstat", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { _stat = null; }
        }
        if (_stat == null) return -1;
        try
        {
            _stat.Seek(0, SeekOrigin.Begin);
            var n = _stat.Read(Buffer, 0, Buffer.Length);
            long value = 0;
            var digits = 0;
            for (var i = 0; i < n && Buffer[i] >= '0' && Buffer[i] <= '9'; i++, digits++) value = value * 10 + (Buffer[i] - '0');
            return digits > 0 ? value : -1;
        }
        catch (IOException)
        {
            return -1;
        }
    }
}
