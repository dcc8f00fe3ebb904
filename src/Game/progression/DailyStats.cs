using System.Globalization;
using Engine;
using Newtonsoft.Json.Linq;
using Utils;

namespace Controllers;

/// <summary>
/// The daily bed's record under the logical key "daily", apart from the saved game record (a save
/// without it loads as before, and a damaged value costs only this key): the last day whose bed was
/// won, the streak of days in a row up to it, the best streak and the days won in all.
/// Kept as compact JSON text, <c>{"lastWon":"2026-12-25","streak":3,"best":5,"wins":9}</c>; earlier
/// builds kept the same record as a nested object, which is read once and written back as text.
/// <para>This is the public face the statistics read: <see cref="CurrentStreak"/>, <see cref="BestStreak"/>, <see cref="Wins"/>.</para>
/// </summary>
public static class DailyStats
{
    public const string Key = "daily";

    private static readonly StoredRecord Store = new(Key, "daily record");
    private static readonly FieldReader Fields = new("The saved daily record");

    /// <summary>The days from 0001-01-01 to 9999-12-31: more than any streak or count of days won.</summary>
    private const int CalendarDays = 3_652_059;

    private const string DateFormat = "yyyy-MM-dd";

    /// <summary>Days in a row with the daily bed won, up to today or yesterday; 0 once a day was missed.</summary>
    public static int CurrentStreak(DateOnly today)
    {
        var record = Read();
        if (record.LastWon is not { } last) return 0;
        return last == today || last == today.AddDays(-1) ? record.Streak : 0;
    }

    /// <summary>The longest run of days in a row with the daily bed won.</summary>
    public static int BestStreak => Read().Best;

    /// <summary>Days whose daily bed was won (each counted once).</summary>
    public static int Wins => Read().Wins;

    /// <summary>Whether the bed of <paramref name="day"/> was won already (and so paid).</summary>
    public static bool WonOn(DateOnly day) => Read().LastWon == day;

    /// <summary>
    /// Records the win of <paramref name="day"/>'s bed: the streak grows when the day before was won,
    /// else starts again at 1. A second win of the same day changes nothing and returns false.
    /// </summary>
    public static bool RecordWin(DateOnly day)
    {
        var record = Read();
        if (record.LastWon is { } last && last >= day) return false;
        var streak = record.LastWon == day.AddDays(-1) ? record.Streak + 1 : 1;
        var best = Math.Max(record.Best, streak);
        var wins = record.Wins < int.MaxValue ? record.Wins + 1 : record.Wins;
        Store.Write(new JObject
        {
            ["lastWon"] = day.ToString(DateFormat, CultureInfo.InvariantCulture),
            ["streak"] = streak,
            ["best"] = best,
            ["wins"] = wins,
        });
        Log.Info($"Daily bed of {day.ToString(DateFormat, CultureInfo.InvariantCulture)} won: streak {streak}, best {best}, {wins} days won");
        return true;
    }

    /// <summary>Reads the stored record now: at start, so a record in an earlier build's form is brought to text before anything else is saved.</summary>
    public static void Load() => Read();

    private readonly record struct Record(DateOnly? LastWon, int Streak, int Best, int Wins);

    // The record last read and what it was read from: a stored record is read, and its faults named, once.
    private static JObject? _readFrom;
    private static Record _read;

    // A missing key is a player who never won a daily bed; a damaged one is named and read as that.
    private static Record Read()
    {
        if (Store.Read() is not { } o) return default;
        if (!ReferenceEquals(o, _readFrom))
        {
            _read = Parse(o);
            _readFrom = o;
        }
        return _read;
    }

    private static Record Parse(JObject o)
    {
        DateOnly? last = null;
        if (o["lastWon"] is JValue { Value: string text } && DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) last = d;
        else if (o["lastWon"] is { } bad) Fields.Repaired("lastWon", bad, "no day");
        // A streak cannot reach back before the calendar's first day; no count exceeds the calendar's days.
        var streak = Fields.Whole("streak", o["streak"], 0, last is { } l ? l.DayNumber + 1 : 0, 0);
        return new Record(last, streak, Fields.Whole("best", o["best"], 0, CalendarDays, 0), Fields.Whole("wins", o["wins"], 0, CalendarDays, 0));
    }

    /// <summary>Forgets what was read, as a fresh process would.</summary>
    internal static void ResetForTests()
    {
        _readFrom = null;
        _read = default;
        Store.Forget();
    }
}
