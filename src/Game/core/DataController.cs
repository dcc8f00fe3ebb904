using System.Globalization;
using System.Numerics;
using Flowerbed.Engine.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Flowerbed.Game.Core;

/// <summary>Writes and reads the saved game record under the logical key "game_data".</summary>
public static class DataController
{
    public const string GameDataKey = "game_data";

    /// <summary>
    /// Replaces the whole saved record with these values. True when the settings file was
    /// replaced; false when the write failed (<see cref="SaveManager.LastWriteFailure"/> says why),
    /// and then the record waits in memory for the next save that succeeds.
    /// </summary>
    public static bool SaveGame(int currentLevel, int fakeLevel, float chestProgress, int coins,
        List<int>? currentPaletteIDs, List<int>? unlockedFlowers, bool musicOn, bool soundOn,
        bool pushEnabled, bool vibrationOn, int pushHour, string localization, bool adsDisabled)
    {
        var data = new GameData
        {
            currentLevel = currentLevel,
            fakeLevel = fakeLevel,
            chestProgress = chestProgress,
            coins = coins,
            currentPaletteIDs = currentPaletteIDs,
            unlockedFlowers = unlockedFlowers,
            musicOn = musicOn,
            soundOn = soundOn,
            pushEnabled = pushEnabled,
            vibrationOn = vibrationOn,
            pushHour = pushHour,
            localization = localization ?? "",
            adsDisabled = adsDisabled,
        };
        SaveManagerSafe.Add(GameDataKey, DataConverter.SerializeData(data));
        if (SaveManager.LastWriteFailure is { } failure)
        {
            Log.Warning($"Game not saved: {failure.Message}");
            return false;
        }
        Log.Info("Game Saved");
        return true;
    }

    /// <summary>
    /// The saved record, or a new one when none is stored. A record that fails its check or is not
    /// a JSON object is logged, kept in a copy of the settings file ("SettingsData.json.bad-&lt;stamp&gt;"),
    /// and replaced by a new record; the stored entry stays until the next save. Within a record
    /// that reads, each field is repaired on its own (see <see cref="ReadRecord"/>).
    /// </summary>
    public static GameData LoadGame()
    {
        if (!SaveManagerSafe.HasKey(GameDataKey))
        {
            Log.Info("No saved game: a new game starts");
            return new GameData();
        }

        var text = SaveManagerSafe.GetValue<string?>(GameDataKey, null);
        if (text is null)
        {
            Rejected("fails its integrity check");
            return new GameData();
        }
        var data = ReadRecord(text, out var fault);
        if (data is null)
        {
            Rejected($"cannot be read ({fault})");
            return new GameData();
        }
        Log.Info($"Game Loaded: fakeLevel {data.fakeLevel}, currentLevel {data.currentLevel}, coins {data.coins}");
        return data;
    }

    /// <summary>
    /// The record of a stored text, field by field: a field of the wrong type or out of range falls
    /// back to a sound value with one warning (a count below 0 to 0, one beyond a 32-bit integer to
    /// the largest, the reminder hour to "not chosen", a list keeps the ids it can read), and the
    /// other fields load as they are. Null when the text is not a JSON object.
    /// </summary>
    public static GameData? ReadRecord(string text, out string fault)
    {
        if (!TolerantJson.TryReadObject(text, out var json, out var dropped, out fault, DateParseHandling.None)) return null;
        var data = new GameData();
        foreach (var key in dropped) Repaired(key, "nested too deep", "its default");
        foreach (var (name, token) in json)
        {
            if (token is null) continue;
            switch (name)
            {
                case nameof(GameData.currentLevel): data.currentLevel = Count(name, token, data.currentLevel); break;
                case nameof(GameData.coins): data.coins = Count(name, token, data.coins); break;
                case nameof(GameData.fakeLevel): data.fakeLevel = Count(name, token, data.fakeLevel); break;
                case nameof(GameData.pushHour):
                    var hour = Whole(token);
                    if (hour is { } h && h >= -1 && h <= 23) data.pushHour = (int)h;
                    else Repaired(name, Shown(token), "-1 (not chosen)");
                    break;
                case nameof(GameData.soundOn): data.soundOn = Flag(name, token, data.soundOn); break;
                case nameof(GameData.musicOn): data.musicOn = Flag(name, token, data.musicOn); break;
                case nameof(GameData.vibrationOn): data.vibrationOn = Flag(name, token, data.vibrationOn); break;
                case nameof(GameData.pushEnabled): data.pushEnabled = Flag(name, token, data.pushEnabled); break;
                case nameof(GameData.adsDisabled): data.adsDisabled = Flag(name, token, data.adsDisabled); break;
                case nameof(GameData.chestProgress): data.chestProgress = Share(name, token); break;
                case nameof(GameData.currentPaletteIDs): data.currentPaletteIDs = Ids(name, token); break;
                case nameof(GameData.unlockedFlowers): data.unlockedFlowers = Ids(name, token); break;
                case nameof(GameData.localization):
                    if (token is JValue { Type: JTokenType.String, Value: string language }) data.localization = language;
                    else if (token.Type != JTokenType.Null) Repaired(name, Shown(token), "no chosen language");
                    break;
            }
        }
        return data;
    }

    // A count of levels or coins: at least 0, at most the largest 32-bit integer.
    private static int Count(string name, JToken token, int fallback)
    {
        if (Whole(token) is not { } value)
        {
            Repaired(name, Shown(token), fallback.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }
        var kept = (int)BigInteger.Clamp(value, 0, int.MaxValue);
        if (kept != value) Repaired(name, Shown(token), kept.ToString(CultureInfo.InvariantCulture));
        return kept;
    }

    // A whole number, also written as text ("5") or as a number with no fraction (5.0); null otherwise.
    private static BigInteger? Whole(JToken token)
    {
        if (token is not JValue value) return null;
        switch (value.Value)
        {
            case long l: return l;
            case int i: return i;
            case BigInteger big: return big;
            case double d when double.IsFinite(d) && Math.Floor(d) == d: return new BigInteger(d);
            case string text when BigInteger.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed): return parsed;
            default: return null;
        }
    }

    private static bool Flag(string name, JToken token, bool fallback)
    {
        if (token is JValue { Value: bool b }) return b;
        if (token is JValue { Value: string text } && bool.TryParse(text.Trim(), out var parsed)) return parsed;
        Repaired(name, Shown(token), fallback ? "true" : "false");
        return fallback;
    }

    // The gift bar's progress: a share from 0 to 1.
    private static float Share(string name, JToken token)
    {
        double? read = token is JValue { Value: double or long or int or BigInteger } v ? Convert.ToDouble(v.Value, CultureInfo.InvariantCulture) : null;
        if (read is not { } value || !double.IsFinite(value))
        {
            Repaired(name, Shown(token), "0");
            return 0f;
        }
        var kept = (float)Math.Clamp(value, 0, 1);
        if (kept != (float)value) Repaired(name, Shown(token), kept.ToString(CultureInfo.InvariantCulture));
        return kept;
    }

    // A list of flower ids; null stays null, ids that are not 32-bit whole numbers are left out.
    private static List<int>? Ids(string name, JToken token)
    {
        if (token.Type == JTokenType.Null) return null;
        if (token is not JArray items)
        {
            Repaired(name, Shown(token), "no list");
            return null;
        }
        var ids = new List<int>(items.Count);
        foreach (var item in items)
            if (Whole(item) is { } id && id >= int.MinValue && id <= int.MaxValue) ids.Add((int)id);
        if (ids.Count != items.Count) Repaired(name, Shown(token), "[" + string.Join(", ", ids) + "]");
        return ids;
    }

    private static string Shown(JToken token)
    {
        var text = token.ToString(Formatting.None);
        return text.Length > 60 ? text[..60] + "..." : text;
    }

    private static void Repaired(string field, string found, string used) =>
        Log.Warning($"The saved game's '{field}' is {found}, which cannot be used; {used} is used and the rest of the progress loads");

    private static void Rejected(string fault)
    {
        var copy = SaveManager.SetAsideCopy();
        var kept = copy is null ? "" : $"; the settings as they were are kept in '{copy}'";
        Log.Error($"The saved game {fault}; starting from a new game{kept}");
    }
}
