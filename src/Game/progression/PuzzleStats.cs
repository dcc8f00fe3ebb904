using System.Globalization;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Newtonsoft.Json.Linq;

namespace Flowerbed.Game.Progression;

/// <summary>
/// The puzzle beds' record under the logical key "puzzles", apart from the saved game record (a
/// save without it loads as before, and a damaged value costs only this key): how many puzzle beds
/// were solved, and the best time of each size and grade. Kept as compact JSON text,
/// <c>{"solved":12,"best":{"small-2":41.5,"medium-3":180.25}}</c>. Entries that do not read are
/// named in the log and left out; the rest stand.
/// </summary>
public static class PuzzleStats
{
    public const string Key = "puzzles";

    /// <summary>The sizes the best times are kept by: up to each count of areas.</summary>
    public static readonly (string Name, int UpTo)[] Sizes = { ("small", 20), ("medium", 36), ("large", int.MaxValue) };

    /// <summary>The longest time kept, in seconds (a week): more is not a time of play.</summary>
    public const double MaxSeconds = 7 * 24 * 3600;

    private static readonly StoredRecord Store = new(Key, "puzzle record");
    private static readonly FieldReader Fields = new("The saved puzzle record");

    /// <summary>Coins a solved puzzle bed pays, by its grade (1 to 4).</summary>
    public static int CoinsFor(int grade) => grade switch { <= 1 => 10, 2 => 15, 3 => 20, _ => 30 };

    /// <summary>The size band of a bed of so many areas.</summary>
    public static string SizeOf(int areas) => Sizes.First(s => areas <= s.UpTo).Name;

    public static int Solved => Read().Solved;

    /// <summary>The best time of a size and grade, in seconds; none before one was solved.</summary>
    public static double? BestTime(string size, int grade) =>
        Read().Best.TryGetValue(BestKey(size, grade), out var s) ? s : null;

    /// <summary>A solved puzzle bed: counted, and its time kept when it is the best of its size and grade. True when it is.</summary>
    public static bool RecordWin(int areas, int grade, double seconds)
    {
        var record = Read();
        var key = BestKey(SizeOf(areas), grade);
        var best = new Dictionary<string, double>(record.Best);
        var time = Math.Clamp(double.IsFinite(seconds) ? seconds : MaxSeconds, 0, MaxSeconds);
        var isBest = !best.TryGetValue(key, out var old) || time < old;
        if (isBest) best[key] = Math.Round(time, 2);
        var solved = record.Solved < int.MaxValue ? record.Solved + 1 : record.Solved;
        var times = new JObject();
        foreach (var (k, v) in best.OrderBy(b => b.Key, StringComparer.Ordinal)) times[k] = v;
        Store.Write(new JObject { ["solved"] = solved, ["best"] = times });
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Puzzle bed solved ({key}) in {time:0.0} s{(isBest ? ", the best" : "")}; {solved} solved"));
        return isBest;
    }

    private static string BestKey(string size, int grade) => string.Create(CultureInfo.InvariantCulture, $"{size}-{grade}");

    private sealed record Record(int Solved, Dictionary<string, double> Best)
    {
        public static readonly Record None = new(0, new Dictionary<string, double>());
    }

    private static JObject? _readFrom;
    private static Record _read = Record.None;

    private static Record Read()
    {
        if (Store.Read() is not { } o) return Record.None;
        if (ReferenceEquals(o, _readFrom)) return _read;
        var solved = Fields.Whole("solved", o["solved"], 0, int.MaxValue, 0);
        var best = new Dictionary<string, double>(StringComparer.Ordinal);
        if (o["best"] is JObject times)
        {
            foreach (var p in times.Properties())
            {
                var known = Sizes.Any(s => Enumerable.Range(1, 4).Any(g => BestKey(s.Name, g) == p.Name));
                if (known && p.Value is JValue { Type: JTokenType.Float or JTokenType.Integer } v
                    && Convert.ToDouble(v.Value, CultureInfo.InvariantCulture) is var d && double.IsFinite(d) && d >= 0 && d <= MaxSeconds)
                    best[p.Name] = d;
                else Fields.Repaired("best." + (p.Name.Length > 20 ? p.Name[..20] : p.Name), p.Value, "nothing");
            }
        }
        else if (o["best"] is { Type: not JTokenType.Null } other) Fields.Repaired("best", other, "no best times");
        _read = new Record(solved, best);
        _readFrom = o;
        return _read;
    }

    /// <summary>Forgets what was read (the process reset).</summary>
    internal static void ResetForTests()
    {
        _readFrom = null;
        _read = Record.None;
        Store.Forget();
    }
}
