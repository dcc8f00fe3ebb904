using System.Text.RegularExpressions;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Newtonsoft.Json.Linq;

namespace Flowerbed.Game.Progression;

/// <summary>
/// Progress through the atlas under the logical key "atlas", apart from the saved game record (a
/// save without it loads as before, and a damaged value costs only this key): an entry per map won,
/// by the map's id, with its best time in seconds, <c>{ "atlas_01_states": { "won": true, "best": 312.5 } }</c>.
/// A damaged entry is named in the log and skipped; the others stand. Kept as compact JSON text;
/// earlier builds kept the same record as a nested object, which is read once and written back as text.
/// </summary>
public static partial class AtlasProgress
{
    public const string Key = "atlas";

    private static readonly StoredRecord Store = new(Key, "atlas progress");

    /// <summary>Whether the map <paramref name="id"/> was won (and so paid).</summary>
    public static bool IsWon(string id) => Read().ContainsKey(id);

    /// <summary>The best time of map <paramref name="id"/> in seconds, or none.</summary>
    public static double? BestSeconds(string id) => Read().TryGetValue(id, out var best) ? best : null;

    /// <summary>The ids of the maps won.</summary>
    public static IReadOnlyCollection<string> Won => Read().Keys;

    /// <summary>Records a win of map <paramref name="id"/> after <paramref name="seconds"/> of play, keeping the best time; returns whether it was the first.</summary>
    public static bool RecordWin(string id, double seconds)
    {
        var record = Read();
        var first = !record.TryGetValue(id, out var best);
        var time = double.IsFinite(seconds) && seconds > 0 && seconds <= GameStatistics.LongestLevelSeconds ? seconds : (double?)null;
        record[id] = best is { } b && (time == null || b <= time) ? b : time;
        var o = new JObject();
        foreach (var (map, t) in record)
        {
            var entry = new JObject { ["won"] = true };
            if (t is { } s) entry["best"] = Math.Round(s, 2);
            o[map] = entry;
        }
        Store.Write(o);
        Log.Info($"Atlas map {id} won{(first ? " for the first time" : "")}: best {(record[id] is { } bs ? bs.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s" : "not timed")}");
        return first;
    }

    /// <summary>Reads the stored record now: at start, so a record in an earlier build's form is brought to text before anything else is saved.</summary>
    public static void Load() => Read();

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex IdPattern();

    // The progress last read and what it was read from: a stored record is read, and its faults named, once.
    private static JObject? _readFrom;
    private static Dictionary<string, double?> _read = new(StringComparer.Ordinal);

    // A missing key is a player who never won a map; a damaged one is named and read as that. A copy the caller may change.
    private static Dictionary<string, double?> Read()
    {
        if (Store.Read() is not { } o) return new Dictionary<string, double?>(StringComparer.Ordinal);
        if (!ReferenceEquals(o, _readFrom))
        {
            _read = Parse(o);
            _readFrom = o;
        }
        return new Dictionary<string, double?>(_read, StringComparer.Ordinal);
    }

    private static Dictionary<string, double?> Parse(JObject o)
    {
        var maps = new Dictionary<string, double?>(StringComparer.Ordinal);
        foreach (var (id, value) in o)
        {
            if (!IdPattern().IsMatch(id) || value is not JObject entry || entry["won"] is not JValue { Type: JTokenType.Boolean } won)
            {
                Log.Warning($"The saved atlas entry '{(id.Length > 40 ? id[..40] + "…" : id)}' is not a won map's record; skipped");
                continue;
            }
            if (!(bool)won!) continue;
            maps[id] = new FieldReader($"The saved atlas map {id}").Real("best", entry["best"], double.Epsilon, GameStatistics.LongestLevelSeconds, "no best time");
        }
        return maps;
    }

    /// <summary>Forgets what was read, as a fresh process would.</summary>
    internal static void ResetForTests()
    {
        _readFrom = null;
        _read = new Dictionary<string, double?>(StringComparer.Ordinal);
        Store.Forget();
    }
}
