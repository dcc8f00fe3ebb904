namespace Desktop.Tests;

/// <summary>
/// Counts general flashes in a run of frames: a flash is a pair of opposing changes in relative
/// luminance of 10 % or more of the maximum where the darker state is below 0.80. Each sampled
/// pixel's changes are found between its successive extremes; the figure of a run is the most
/// flashes in any one second that a quarter of the pixels reach.
/// </summary>
internal static class FlashCount
{
    public const double Change = 0.10;
    public const double DarkerBelow = 0.80;

    /// <summary>The times at which one pixel's luminance makes a change that counts.</summary>
    public static List<double> Transitions(IReadOnlyList<double> times, IReadOnlyList<double> luminance)
    {
        var found = new List<double>();
        if (luminance.Count == 0) return found;
        double lo = luminance[0], hi = luminance[0], extreme = luminance[0];
        var dir = 0;
        for (var i = 1; i < luminance.Count; i++)
        {
            var l = luminance[i];
            switch (dir)
            {
                case 0:
                    lo = Math.Min(lo, l);
                    hi = Math.Max(hi, l);
                    if (hi - l >= Change && l < DarkerBelow) { found.Add(times[i]); dir = -1; extreme = l; }
                    else if (l - lo >= Change && lo < DarkerBelow) { found.Add(times[i]); dir = 1; extreme = l; }
                    break;
                case 1:
                    if (l > extreme) extreme = l;
                    else if (extreme - l >= Change && l < DarkerBelow) { found.Add(times[i]); dir = -1; extreme = l; }
                    break;
                default:
                    if (l < extreme) extreme = l;
                    else if (l - extreme >= Change && extreme < DarkerBelow) { found.Add(times[i]); dir = 1; extreme = l; }
                    break;
            }
        }
        return found;
    }

    /// <summary>
    /// The most flashes within any one second that at least <paramref name="share"/> of the pixels
    /// make, from frames of per-pixel relative luminance taken at <paramref name="times"/>.
    /// </summary>
    public static double PerSecondOverShare(IReadOnlyList<double> times, IReadOnlyList<double[]> frames, double share = 0.25)
    {
        if (frames.Count == 0) return 0;
        var pixels = frames[0].Length;
        var perPixel = new List<double>[pixels];
        var series = new double[frames.Count];
        for (var p = 0; p < pixels; p++)
        {
            for (var f = 0; f < frames.Count; f++) series[f] = frames[f][p];
            perPixel[p] = Transitions(times, series);
        }
        var needed = (int)Math.Ceiling(share * pixels);
        var best = 0;
        var counts = new int[pixels];
        foreach (var start in times)
        {
            for (var p = 0; p < pixels; p++)
            {
                var n = 0;
                foreach (var t in perPixel[p])
                    if (t >= start && t < start + 1.0) n++;
                counts[p] = n;
            }
            Array.Sort(counts);
            // The transitions a quarter of the pixels reach at least, in this second.
            best = Math.Max(best, counts[pixels - needed]);
        }
        return best / 2.0;
    }

    /// <summary>Relative luminance of 8-bit sRGB.</summary>
    public static double Luminance(byte r, byte g, byte b) => 0.2126 * Linear(r) + 0.7152 * Linear(g) + 0.0722 * Linear(b);

    private static double Linear(byte v)
    {
        var c = v / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }
}
