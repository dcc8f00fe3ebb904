using System.Globalization;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Newtonsoft.Json.Linq;

namespace Flowerbed.Game.Progression;

/// <summary>
/// The player's record of play: levels won, clashes made, hints used, time played and the best
/// time for each size of bed. Kept under the logical key "statistics", apart from the saved game:
/// a store without it starts from zero, and a damaged value costs only the field it is in.
/// </summary>
public static class GameStatistics
{
    public const string Key = "statistics";

    /// <summary>The bed sizes best times are kept for: each band holds beds of up to this many areas (the last has no bound).</summary>
    public static readonly int[] SizeBands = { 10, 25, 50, 100, int.MaxValue };

    /// <summary>Longer than this, a level's time is not a record worth keeping (a day).</summary>
    public const double LongestLevelSeconds = 24 * 60 * 60;

    private static int _levelsWon;
    private static int _clashesMade;
    private static int _hintsUsed;
    private static double _secondsPlayed;
    private static readonly double?[] _best = new double?[SizeBands.Length];
    private static bool _loaded;

    /// <summary>More than this is not a time played (a hundred years): a damaged value.</summary>
    public const double LongestPlaySeconds = 100 * 365.25 * 24 * 60 * 60;

    // The figures are read from the store the first time anything asks for them.
    public static int LevelsWon { get { EnsureLoaded(); return _levelsWon; } }
    public static int ClashesMade { get { EnsureLoaded(); return _clashesMade; } }
    public static int HintsUsed { get { EnsureLoaded(); return _hintsUsed; } }
    public static double SecondsPlayed { get { EnsureLoaded(); return _secondsPlayed; } }

    /// <summary>The best time of the band <paramref name="band"/> (an index into <see cref="SizeBands"/>), or null when no bed of that size was won.</summary>
    public static double? BestSeconds(int band)
    {
        EnsureLoaded();
        return band >= 0 && band < _best.Length ? _best[band] : null;
    }

    /// <summary>The band a bed of <paramref name="areas"/> areas belongs to.</summary>
    public static int BandOf(int areas)
    {
        for (var i = 0; i < SizeBands.Length; i++)
            if (areas <= SizeBands[i]) return i;
        return SizeBands.Length - 1;
    }

    /// <summary>Raised after any figure changes, for a window that shows them.</summary>
    public static event Action? Changed;

    /// <summary>A won level of <paramref name="areas"/> areas, played in <paramref name="seconds"/>; saved at once.</summary>
    public static void LevelWon(int areas, double seconds)
    {
        EnsureLoaded();
        _levelsWon = Add(_levelsWon, 1);
        if (areas > 0 && double.IsFinite(seconds) && seconds > 0 && seconds < LongestLevelSeconds)
        {
            var band = BandOf(areas);
            if (_best[band] is not { } best || seconds < best) _best[band] = seconds;
        }
        Save();
    }

    /// <summary>A planting that made a clash (counted once, whatever the number of neighbours it clashes with).</summary>
    public static void ClashMade()
    {
        EnsureLoaded();
        _clashesMade = Add(_clashesMade, 1);
        Changed?.Invoke();
    }

    /// <summary>A hint that planted an area or named a dead end.</summary>
    public static void HintUsed()
    {
        EnsureLoaded();
        _hintsUsed = Add(_hintsUsed, 1);
        Changed?.Invoke();
    }

    /// <summary>Time in play; kept in memory and written with the next save.</summary>
    public static void Played(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds <= 0) return;
        EnsureLoaded();
        _secondsPlayed = Math.Min(_secondsPlayed + seconds, LongestPlaySeconds);
    }

    /// <summary>Writes the figures under <see cref="Key"/>: one replacement of the settings file.</summary>
    public static void Save()
    {
        EnsureLoaded();
        var best = new JObject();
        for (var i = 0; i < SizeBands.Length; i++)
            if (_best[i] is { } seconds) best[BandName(i)] = Math.Round(seconds, 2);
        var record = new JObject
        {
            ["levelsWon"] = _levelsWon,
            ["clashesMade"] = _clashesMade,
            ["hintsUsed"] = _hintsUsed,
            ["secondsPlayed"] = Math.Round(_secondsPlayed, 1),
            ["bestSeconds"] = best,
        };
        SaveManagerSafe.Add(Key, new JValue(record.ToString(Newtonsoft.Json.Formatting.None)));
        Changed?.Invoke();
    }

    /// <summary>Reads the stored figures (once a run; <see cref="ResetForTests"/> forgets them).</summary>
    public static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        if (!SaveManagerSafe.HasKey(Key)) return;
        var text = SaveManagerSafe.GetValue<string?>(Key, null);
        if (text is null)
        {
            Log.Warning("The saved statistics fail their integrity check; they start again from zero");
            return;
        }
        if (!TolerantJson.TryReadObject(text, out var record, out var dropped, out var fault))
        {
            Log.Warning($"The saved statistics cannot be read ({fault}); they start again from zero");
            return;
        }
        foreach (var name in dropped) Log.Warning($"The saved statistic \"{name}\" is nested too deep; it starts from zero");
        _levelsWon = Count(record, "levelsWon");
        _clashesMade = Count(record, "clashesMade");
        _hintsUsed = Count(record, "hintsUsed");
        _secondsPlayed = Seconds(record, "secondsPlayed", LongestPlaySeconds) ?? 0;
        if (record["bestSeconds"] is JObject best)
            for (var i = 0; i < SizeBands.Length; i++)
                _best[i] = best.ContainsKey(BandName(i)) ? Seconds(best, BandName(i), LongestLevelSeconds) : null;
        else if (record.ContainsKey("bestSeconds"))
            Log.Warning("The saved best times are not a table; they are forgotten");
    }

    public static void ResetForTests()
    {
        _levelsWon = 0;
        _clashesMade = 0;
        _hintsUsed = 0;
        _secondsPlayed = 0;
        Array.Clear(_best);
        _loaded = false;
        Changed = null;
    }

    /// <summary>The stored name of a band: its upper bound, or "more" for the last.</summary>
    private static string BandName(int band) =>
        SizeBands[band] == int.MaxValue ? "more" : SizeBands[band].ToString(CultureInfo.InvariantCulture);

    private static int Add(int value, int more) => value > int.MaxValue - more ? int.MaxValue : value + more;

    private static int Count(JObject record, string name)
    {
        if (!record.TryGetValue(name, out var token)) return 0;
        if (token.Type == JTokenType.Integer && token.Value<long>() is var n && n >= 0)
            return n > int.MaxValue ? int.MaxValue : (int)n;
        Log.Warning($"The saved statistic \"{name}\" is not a count ({Shown(token)}); it starts from zero");
        return 0;
    }

    private static double? Seconds(JObject record, string name, double limit)
    {
        if (!record.TryGetValue(name, out var token)) return null;
        if (token.Type is JTokenType.Integer or JTokenType.Float && token.Value<double>() is var s && double.IsFinite(s) && s >= 0 && s <= limit)
            return s;
        Log.Warning($"The saved statistic \"{name}\" is not a time ({Shown(token)}); it is forgotten");
        return null;
    }

    private static string Shown(JToken token)
    {
        var text = token.ToString(Newtonsoft.Json.Formatting.None);
        return text.Length > 40 ? text[..40] + "..." : text;
    }
}
