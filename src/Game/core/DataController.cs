using Engine;
using Utils;

namespace Controllers;

/// <summary>Writes and reads the saved game record under the logical key "game_data".</summary>
public static class DataController
{
    public const string GameDataKey = "game_data";

    /// <summary>Replaces the whole saved record with these values.</summary>
    public static void SaveGame(int currentLevel, int fakeLevel, float chestProgress, int coins,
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
        Log.Info("Game Saved");
    }

    /// <summary>
    /// The saved record, or a new one when none is stored. A record that fails its check or does
    /// not parse is logged, kept in a copy of the settings file ("SettingsData.json.bad-&lt;stamp&gt;"),
    /// and replaced by a new record; the stored entry stays until the next save.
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
        var data = DataConverter.LoadData<GameData>(text);
        if (data is null)
        {
            Rejected("cannot be read");
            return new GameData();
        }
        Log.Info($"Game Loaded: fakeLevel {data.fakeLevel}, currentLevel {data.currentLevel}");
        return data;
    }

    private static void Rejected(string fault)
    {
        var copy = SaveManager.SetAsideCopy();
        var kept = copy is null ? "" : $"; the settings as they were are kept in '{copy}'";
        Log.Error($"The saved game {fault}; starting from a new game{kept}");
    }
}
