using System.Globalization;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Newtonsoft.Json.Linq;

namespace Flowerbed.Game.Progression;

/// <summary>
/// The daily bed's record under the logical key "daily", apart from the saved game record (a save
/// without it loads as before, and a damaged value costs only this key): the last day whose bed was
/// won, the streak of days in a row up to it, the best streak and the days won in all.
/// <para>This is the public face the statistics read: <see cref="CurrentStreak"/>, <see cref="BestStreak"/>, <see cref="Wins"/>.</para>
/// </summary>
public static class DailyStats
{
    public const string Key = "daily";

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
        SaveManagerSafe.Add(Key, new JObject
        {
            ["lastWon"] = day.ToString(DateFormat, CultureInfo.InvariantCulture),
            ["streak"] = streak,
            ["best"] = best,
            ["wins"] = wins,
        });
        Log.Info($"Daily bed of {day.ToString(DateFormat, CultureInfo.InvariantCulture)} won: streak {streak}, best {best}, {wins} days won");
        return true;
    }

    private readonly record struct Record(DateOnly? LastWon, int Streak, int Best, int Wins);

    // A missing key is a player who never won a daily bed; a damaged one is named and read as that.
    private static Record Read()
    {
        if (!SaveManagerSafe.HasKey(Key)) return default;
        if (SaveManagerSafe.GetValue<JObject?>(Key, null) is not { } o)
        {
            Log.Warning("The saved daily record fails its check or is not a record; the daily streak starts again");
            return default;
        }
        DateOnly? last = o["lastWon"] is JValue { Type: JTokenType.String } v
            && DateOnly.TryParseExact((string)v!, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;
        return new Record(last, Count(o["streak"]), Count(o["best"]), Count(o["wins"]));
    }

    private static int Count(JToken? token) =>
        token is JValue { Type: JTokenType.Integer } v && v.Value is long n ? (int)Math.Clamp(n, 0, int.MaxValue) : 0;
}
