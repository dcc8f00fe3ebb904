using Engine;

namespace Controllers;

/// <summary>
/// Whether the game scene plays a daily bed instead of the next level of the pack: set by the
/// start screen's Daily button or the command line, and cleared when the player goes on, so the
/// normal level flow comes back. The level index and count of won levels stay as they were.
/// </summary>
public static class DailyPlay
{
    private static DailyBed? _bed;
    private static DateOnly? _requested;

    /// <summary>The daily bed being played, or none.</summary>
    public static DailyBed? Bed => _bed;

    public static bool Active => _bed != null || _requested != null;

    /// <summary>Today, by the engine's calendar.</summary>
    public static DateOnly Today => DateOnly.FromDateTime(Calendar.Now);

    /// <summary>The first game scene plays the bed of <paramref name="day"/> (made when the scene is built).</summary>
    public static void Request(DateOnly day) => _requested = day;

    /// <summary>The bed the scene being built plays: the requested day's, made now; none outside daily play.</summary>
    public static DailyBed? TakeBed()
    {
        if (_requested is { } day)
        {
            _requested = null;
            _bed = DailyBeds.For(day);
            if (_bed == null) Log.Error($"No daily bed could be made for {DailyBeds.DateText(day)}; the level flow goes on");
        }
        return _bed;
    }

    /// <summary>A win of this bed pays: it is today's, and today's bed was not won before.</summary>
    public static bool WinPays => _bed is { } bed && bed.Date == Today && !DailyStats.WonOn(bed.Date);

    /// <summary>Back to the level flow.</summary>
    public static void End()
    {
        _bed = null;
        _requested = null;
    }
}
