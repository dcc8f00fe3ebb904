using System.Text.RegularExpressions;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Newtonsoft.Json.Linq;

namespace Flowerbed.Game.Progression;

/// <summary>
/// Progress through the atlas under the logical key "atlas", apart from the saved game record (a
/// save without it loads as before, and a damaged value costs only this key): an entry per map won,
/// by the map's id, with its best time in seconds, <c>{ "atlas_01_states": { "won": true, "best": 312.5 } }</c>.
/// A damaged entry is named in the log and skipped; the others stand.
/// </summary>
public static partial class AtlasProgress
{
    public const string Key = "atlas";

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
        var time = double.IsFinite(seconds) && seconds > 0 ? seconds : (double?)null;
        record[id] = best is { } b && (time == null || b <= time) ? b : time;
        var o = new JObject();
        foreach (var (map, t) in record)
        {
            var entry = new JObject { ["won"] = true };
            if (t is { } s) entry["best"] = Math.Round(s, 2);
            o[map] = entry;
        }
        SaveManagerSafe.Add(Key, o);
        Log.Info($"Atlas map {id} won{(first ? " for the first time" : "")}: best {(record[id] is { } bs ? bs.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s" : "not timed")}");
        return first;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex IdPattern();

    // A missing key is a player who never won a map; a damaged one is named and read as that.
    private static Dictionary<string, double?> Read()
    {
        var maps = new Dictionary<string, double?>(StringComparer.Ordinal);
        if (!SaveManagerSafe.HasKey(Key)) return maps;
        if (SaveManagerSafe.GetValue<JObject?>(Key, null) is not { } o)
        {
            Log.Warning("The saved atlas progress fails its check or is not a record; the atlas starts again");
            return maps;
        }
        foreach (var (id, value) in o)
        {
            if (!IdPattern().IsMatch(id) || value is not JObject entry || entry["won"] is not JValue { Type: JTokenType.Boolean } won)
            {
                Log.Warning($"The saved atlas entry '{(id.Length > 40 ? id[..40] + "…" : id)}' is not a won map's record; skipped");
                continue;
            }
            if (!(bool)won!) continue;
            double? best = entry["best"] is JValue { Type: JTokenType.Float or JTokenType.Integer } v
                && Convert.ToDouble(v.Value, System.Globalization.CultureInfo.InvariantCulture) is var d && double.IsFinite(d) && d > 0 ? d : null;
            maps[id] = best;
        }
        return maps;
    }
}
