using System.Globalization;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Newtonsoft.Json.Linq;

namespace Flowerbed.Game.Progression;

/// <summary>
/// The daily bed's record under the logical key "daily", apart from the saved game record (a save
/// without it loads as before, and a damaged value costs only this key): the days whose bed was
/// won, the last of them, the streak of days in a row up to it, the best streak and the days won in
/// all. Kept as compact JSON text,
/// <c>{"lastWon":"2026-12-25","streak":3,"best":5,"wins":9,"days":["2026-11-02","2026-12-23/2026-12-25"]}</c>,
/// the days won as runs of days in a row ("from/to", or one day). A record without "days" (an
/// earlier build's) knows the days of its streak; earlier builds kept it as a nested object, which
/// is read once and written back as text.
/// <para>Days are told apart as days won, not by the last one only, so a clock set back finds the
/// days it won still won, and the first and the last day of the calendar are days like any other.</para>
/// <para>This is the public face the statistics read: <see cref="CurrentStreak"/>, <see cref="BestStreak"/>, <see cref="Wins"/>.</para>
/// </summary>
public static class DailyStats
{
    public const string Key = "daily";

    private static readonly StoredRecord Store = new(Key, "daily record");
    private static readonly FieldReader Fields = new("The saved daily record");

    /// <summary>The days from 0001-01-01 to 9999-12-31: more than any streak or count of days won.</summary>
    private const int CalendarDays = 3_652_059;

    /// <summary>The runs of days won that are kept; past them the oldest go (only a clock set back that far would miss them).</summary>
    public const int MaxRuns = 1000;

    private const string DateFormat = "yyyy-MM-dd";

    /// <summary>Days in a row with the daily bed won, up to today, or up to yesterday while today's is not won; 0 once a day was missed.</summary>
    public static int CurrentStreak(DateOnly today)
    {
        var record = Read();
        var day = today.DayNumber;
        if (record.RunOf(day) is { } run) return Length(run.From, day);
        return day > 0 && record.RunOf(day - 1) is { } before ? Length(before.From, day - 1) : 0;
    }

    /// <summary>The longest run of days in a row with the daily bed won.</summary>
    public static int BestStreak => Read().Best;

    /// <summary>Days whose daily bed was won (each counted once).</summary>
    public static int Wins => Read().Wins;

    /// <summary>Whether the bed of <paramref name="day"/> was won already (and so paid).</summary>
    public static bool WonOn(DateOnly day) => Read().RunOf(day.DayNumber) != null;

    /// <summary>
    /// Records the win of <paramref name="day"/>'s bed: the day joins the days won, and the streak
    /// is the run of days in a row up to the last day won. A day won before changes nothing and
    /// returns false.
    /// </summary>
    public static bool RecordWin(DateOnly day)
    {
        var record = Read();
        var n = day.DayNumber;
        if (record.RunOf(n) != null) return false;
        var runs = new List<(int From, int To)>(record.Runs) { (n, n) };
        Merge(runs);
        while (runs.Count > MaxRuns) runs.RemoveAt(0);
        var last = record.LastWon is { } l && l > day ? l : day;
        var streak = runs.Where(r => r.From <= last.DayNumber && last.DayNumber <= r.To).Select(r => Length(r.From, last.DayNumber)).FirstOrDefault(1);
        var best = Math.Max(record.Best, runs.Max(r => Length(r.From, r.To)));
        var wins = Math.Min(record.Wins + 1, CalendarDays);
        var days = new JArray();
        foreach (var (from, to) in runs) days.Add(from == to ? Text(from) : Text(from) + "/" + Text(to));
        Store.Write(new JObject
        {
            ["lastWon"] = last.ToString(DateFormat, CultureInfo.InvariantCulture),
            ["streak"] = streak,
            ["best"] = best,
            ["wins"] = wins,
            ["days"] = days,
        });
        Log.Info($"Daily bed of {Text(n)} won: streak {streak}, best {best}, {wins} days won");
        return true;
    }

    /// <summary>Reads the stored record now: at start, so a record in an earlier build's form is brought to text before anything else is saved.</summary>
    public static void Load() => Read();

    /// <summary>The record as read: the days won as runs by day number (sorted, apart), the last day, the counts.</summary>
    private sealed record Record(DateOnly? LastWon, int Best, int Wins, List<(int From, int To)> Runs)
    {
        public static readonly Record None = new(null, 0, 0, new List<(int, int)>());

        public (int From, int To)? RunOf(int day)
        {
            // Runs are few; the latest are the likeliest.
            for (var i = Runs.Count - 1; i >= 0; i--)
                if (Runs[i].From <= day && day <= Runs[i].To) return Runs[i];
            return null;
        }
    }

    // The record last read and what it was read from: a stored record is read, and its faults named, once.
    private static JObject? _readFrom;
    private static Record _read = Record.None;

    // A missing key is a player who never won a daily bed; a damaged one is named and read as that.
    private static Record Read()
    {
        if (Store.Read() is not { } o) return Record.None;
        if (!ReferenceEquals(o, _readFrom))
        {
            _read = Parse(o);
            _readFrom = o;
        }
        return _read;
    }

    private static Record Parse(JObject o)
    {
        DateOnly? last = o["lastWon"] is { } lastToken ? Day(lastToken) : null;
        if (last == null && o["lastWon"] is { } bad) Fields.Repaired("lastWon", bad, "no day");
        // A streak cannot reach back before the calendar's first day; no count exceeds the calendar's days.
        var streak = Fields.Whole("streak", o["streak"], 0, last is { } l ? l.DayNumber + 1 : 0, 0);
        var best = Fields.Whole("best", o["best"], 0, CalendarDays, 0);
        var wins = Fields.Whole("wins", o["wins"], 0, CalendarDays, 0);

        var runs = new List<(int From, int To)>();
        if (o["days"] is JArray days)
        {
            var unread = false;
            foreach (var item in days)
                if (Run(item) is { } run) runs.Add(run);
                else unread = true;
            if (unread) Fields.Repaired("days", o["days"]!, "the days it holds that read");
        }
        else if (o["days"] is { Type: not JTokenType.Null } other) Fields.Repaired("days", other, "the days of the streak");
        // The last day won and the streak up to it are days won, also where the days are not kept (an earlier build's record).
        if (last is { } end) runs.Add((end.DayNumber - Math.Max(streak, 1) + 1, end.DayNumber));
        Merge(runs);
        return new Record(last, best, wins, runs);
    }

    // "yyyy-MM-dd", or "yyyy-MM-dd/yyyy-MM-dd" for the days from one to the other.
    private static (int From, int To)? Run(JToken item)
    {
        if (item is not JValue { Value: string text }) return null;
        var slash = text.IndexOf('/');
        var from = Day(slash < 0 ? text : text[..slash]);
        var to = slash < 0 ? from : Day(text[(slash + 1)..]);
        return from is { } f && to is { } t && f <= t ? (f.DayNumber, t.DayNumber) : null;
    }

    private static DateOnly? Day(JToken token) => token is JValue { Value: string text } ? Day(text) : null;

    private static DateOnly? Day(string text) =>
        DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;

    private static string Text(int dayNumber) => DateOnly.FromDayNumber(dayNumber).ToString(DateFormat, CultureInfo.InvariantCulture);

    private static int Length(int from, int to) => to - from + 1;

    // Sorts the runs and joins those that overlap or touch.
    private static void Merge(List<(int From, int To)> runs)
    {
        runs.Sort();
        var kept = 0;
        for (var i = 0; i < runs.Count; i++)
        {
            if (kept > 0 && runs[i].From <= runs[kept - 1].To + 1)
                runs[kept - 1] = (runs[kept - 1].From, Math.Max(runs[kept - 1].To, runs[i].To));
            else runs[kept++] = runs[i];
        }
        runs.RemoveRange(kept, runs.Count - kept);
    }

    /// <summary>Forgets what was read, as a fresh process would.</summary>
    internal static void ResetForTests()
    {
        _readFrom = null;
        _read = Record.None;
        Store.Forget();
    }
}
