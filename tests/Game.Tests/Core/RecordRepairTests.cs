using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Core;

/// <summary>A saved record or settings file with one bad value: that value is repaired, the rest of the progress loads.</summary>
[Collection("Store")]
public sealed class RecordRepairTests : IDisposable
{
    private readonly TempDataFolder _data = new();

    public void Dispose() => _data.Dispose();

    private const string Good =
        "{\"currentLevel\":2,\"soundOn\":false,\"musicOn\":true,\"vibrationOn\":true,\"chestProgress\":0.3," +
        "\"coins\":40,\"currentPaletteIDs\":[1,2,3],\"unlockedFlowers\":[1,2,3,7],\"fakeLevel\":5,\"pushEnabled\":true," +
        "\"pushHour\":18,\"localization\":\"French\",\"adsDisabled\":false}";

    public static TheoryData<string, string, string> BadFields => new()
    {
        // field, its stored JSON, the field as it loads (JSON)
        { "coins", "\"abc\"", "0" },
        { "coins", "3000000000", "2147483647" },
        { "coins", "-5", "0" },
        { "fakeLevel", "-3", "0" },
        { "fakeLevel", "{\"a\":1}", "0" },
        { "currentLevel", "99999999999999999999999", "2147483647" },
        { "pushHour", "99", "-1" },
        { "soundOn", "\"maybe\"", "true" },
        { "chestProgress", "\"much\"", "0.0" },
        { "chestProgress", "7", "1.0" },
        { "unlockedFlowers", "[1,\"x\",3,1e40]", "[1,3]" },
        { "localization", "12", "\"\"" },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public void A_bad_field_falls_back_on_its_own_with_one_warning_and_the_rest_loads(string field, string stored, string loads)
    {
        var text = JObject.Parse(Good);
        text[field] = JToken.Parse(stored);
        // Written with its check, as a save of the game would: the check matches.
        SaveManagerSafe.Add(DataController.GameDataKey, text.ToString(Newtonsoft.Json.Formatting.None));
        _data.Restart();
        using var log = new LogCapture();

        var data = DataController.LoadGame();

        var loaded = JObject.Parse(DataConverter.SerializeData(data));
        var expected = JObject.Parse(Good);
        expected[field] = JToken.Parse(loads);
        Assert.Equal(expected.ToString(), loaded.ToString());
        var warning = Assert.Single(log.Warnings);
        Assert.Contains($"'{field}'", warning);
        Assert.Empty(log.Errors);
        Assert.Empty(_data.BadFiles());
    }

    private const string Huge = "99999999999999999999999999";

    // Each record of its own key as a player's store holds it, and how it reads back.
    private static readonly Dictionary<string, string> Sound = new()
    {
        [DataController.GameDataKey] = Good,
        [GameStatistics.Key] = """{"levelsWon":12,"clashesMade":3,"hintsUsed":4,"secondsPlayed":700.5,"bestSeconds":{"10":30.5,"25":80}}""",
        [DailyStats.Key] = """{"lastWon":"2026-12-26","streak":2,"best":4,"wins":9}""",
        [AtlasProgress.Key] = """{"atlas_03_south_america":{"won":true,"best":41.5},"atlas_09_world":{"won":true,"best":12}}""",
    };

    private static readonly DateOnly Day = new(2026, 12, 27);

    private static JObject ReadBack(string key)
    {
        switch (key)
        {
            case DataController.GameDataKey:
                return JObject.Parse(DataConverter.SerializeData(DataController.LoadGame()));
            case GameStatistics.Key:
                GameStatistics.ResetForTests();
                return new JObject
                {
                    ["levelsWon"] = GameStatistics.LevelsWon,
                    ["clashesMade"] = GameStatistics.ClashesMade,
                    ["hintsUsed"] = GameStatistics.HintsUsed,
                    ["secondsPlayed"] = GameStatistics.SecondsPlayed,
                    ["bestSeconds.10"] = GameStatistics.BestSeconds(0),
                    ["bestSeconds.25"] = GameStatistics.BestSeconds(1),
                };
            case DailyStats.Key:
                return new JObject { ["streak"] = DailyStats.CurrentStreak(Day), ["best"] = DailyStats.BestStreak, ["wins"] = DailyStats.Wins };
            default:
                return new JObject
                {
                    ["won"] = string.Join(",", AtlasProgress.Won.Order(StringComparer.Ordinal)),
                    ["atlas_03_south_america.best"] = AtlasProgress.BestSeconds("atlas_03_south_america"),
                    ["atlas_09_world.best"] = AtlasProgress.BestSeconds("atlas_09_world"),
                };
        }
    }

    public static TheoryData<string, string, string, string, bool> OddNumbers => new()
    {
        // record, field, its stored JSON, the field as it reads back (JSON), whether a warning names it
        { DataController.GameDataKey, "currentLevel", Huge, "2147483647", true },
        { DataController.GameDataKey, "coins", Huge, "2147483647", true },
        { DataController.GameDataKey, "fakeLevel", Huge, "2147483647", true },
        { DataController.GameDataKey, "pushHour", Huge, "-1", true },
        { DataController.GameDataKey, "chestProgress", Huge, "1.0", true },
        { DataController.GameDataKey, "chestProgress", "-" + Huge, "0.0", true },
        { DataController.GameDataKey, "unlockedFlowers", $"[1,2,{Huge},7]", "[1,2,7]", true },
        { GameStatistics.Key, "levelsWon", Huge, "2147483647", true },
        { GameStatistics.Key, "clashesMade", Huge, "2147483647", true },
        { GameStatistics.Key, "hintsUsed", Huge, "2147483647", true },
        { GameStatistics.Key, "hintsUsed", "\"4\"", "4", false },
        { GameStatistics.Key, "secondsPlayed", Huge, "0.0", true },
        { GameStatistics.Key, "bestSeconds.10", Huge, "null", true },
        { DailyStats.Key, "streak", Huge, (new DateOnly(2026, 12, 26).DayNumber + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), true },
        { DailyStats.Key, "best", Huge, "3652059", true },
        { DailyStats.Key, "wins", Huge, "3652059", true },
        { DailyStats.Key, "best", "\"12\"", "12", false },
        { DailyStats.Key, "wins", "40.0", "40", false },
        { DailyStats.Key, "wins", "40.5", "0", true },
        { AtlasProgress.Key, "atlas_09_world.best", Huge, "null", true },
        { AtlasProgress.Key, "atlas_09_world.best", "1e400", "null", true },
    };

    [Theory]
    [MemberData(nameof(OddNumbers))]
    public void A_huge_or_odd_number_in_a_field_of_a_record_costs_that_field_only(string key, string field, string stored, string readsBack, bool warns)
    {
        var expected = ReadBackOf(key, Sound[key]);
        expected[field] = JToken.Parse(readsBack);
        var record = JObject.Parse(Sound[key]);
        var path = field.Split('.');
        var parent = path.SkipLast(1).Aggregate(record, (o, name) => (JObject)o[name]!);
        parent[path[^1]] = "\u0001";
        var text = record.ToString(Newtonsoft.Json.Formatting.None).Replace("\"\\u0001\"", stored, StringComparison.Ordinal);
        // Re-signed: the check matches the damaged text.
        SaveManagerSafe.Add(key, new JValue(text));
        _data.Restart();
        using var log = new LogCapture();

        var read = ReadBack(key);

        Assert.Equal(expected.ToString(), read.ToString());
        var named = log.Warnings.Where(w => w.Contains($"'{path[^1]}'", StringComparison.Ordinal)).ToList();
        Assert.Equal(warns ? 1 : 0, named.Count);
        Assert.Equal(named.Count, log.Warnings.Count());
        Assert.Empty(log.Errors);
    }

    // How a record's sound text reads back.
    private JObject ReadBackOf(string key, string text)
    {
        SaveManagerSafe.Add(key, new JValue(text));
        _data.Restart();
        return ReadBack(key);
    }

    [Fact]
    public void A_huge_gift_progress_in_the_saved_game_keeps_the_progress_through_a_start()
    {
        var record = JObject.Parse(Good);
        record["chestProgress"] = JToken.Parse(Huge);
        SaveManagerSafe.Add(DataController.GameDataKey, record.ToString(Newtonsoft.Json.Formatting.None));
        _data.Restart();

        using (var game = GameFixture.Start(_data.Folder))
        {
            Assert.Equal((6, 2), (game.Game.FakeLevel, game.Game.CurrentLevel));
            Assert.Equal(40, UIController.Instance!.Coins);
            game.StartPlay();
        }
        _data.Restart();
        var saved = DataController.LoadGame();
        Assert.Equal((5, 2, 40), (saved.fakeLevel, saved.currentLevel, saved.coins));
    }

    [Fact]
    public void An_absurd_value_under_another_key_costs_that_key_only()
    {
        DataController.SaveGame(3, 5, 0.5f, 70, new List<int> { 1, 2, 3 }, null, true, true, true, true, 18, "", false);
        var settings = _data.ReadSettings();
        var deep = new string('[', 100_000) + new string(']', 100_000);
        _data.WriteSettings(settings.Replace("{\n", "{\n  \"junk\": " + deep + ",\n", StringComparison.Ordinal));
        _data.Restart();
        using var log = new LogCapture();

        var data = DataController.LoadGame();

        Assert.Equal((5, 70), (data.fakeLevel, data.coins));
        Assert.Contains(log.Warnings, w => w.Contains("'junk'"));
        Assert.Empty(log.Errors);
        // The file as it was is kept beside it before the key goes at the next write.
        var copy = Assert.Single(_data.BadFiles());
        Assert.Contains(deep, File.ReadAllText(copy));
        DataController.SaveGame(3, 6, 0.5f, 80, new List<int> { 1, 2, 3 }, null, true, true, true, true, 18, "", false);
        Assert.DoesNotContain("junk", _data.ReadSettings());
    }

    [Fact]
    public void Deep_nesting_in_one_field_of_an_older_daily_record_costs_that_field_and_one_copy_of_the_file()
    {
        DataController.SaveGame(3, 5, 0.5f, 70, new List<int> { 1, 2, 3 }, null, true, true, true, true, 18, "", false);
        var deep = new string('[', 100_000) + new string(']', 100_000);
        var daily = "{\"lastWon\":\"2026-12-26\",\"streak\":2,\"best\":" + deep + ",\"wins\":9}";
        // As an earlier build stored the record, nested, and its check re-signed over it.
        var entries = $"  \"{SaveManagerSafe.ValueKey(DailyStats.Key)}\": {daily},\n" +
                      $"  \"{SaveManagerSafe.CheckKey(DailyStats.Key)}\": {JsonHash.StringHash(daily) ^ SaveManagerSafe.Salt},\n";
        _data.WriteSettings(_data.ReadSettings().Replace("{\n", "{\n" + entries, StringComparison.Ordinal));
        using var log = new LogCapture();

        for (var start = 0; start < 2; start++)
        {
            _data.Restart();
            Assert.Equal((5, 70), (DataController.LoadGame().fakeLevel, DataController.LoadGame().coins));
            Assert.Equal((2, 0, 9), (DailyStats.CurrentStreak(new DateOnly(2026, 12, 27)), DailyStats.BestStreak, DailyStats.Wins));
        }

        Assert.Single(log.Warnings, w => w.Contains("'best'", StringComparison.Ordinal));
        Assert.Empty(log.Errors);
        Assert.Contains(deep, File.ReadAllText(Assert.Single(_data.BadFiles())));
        Assert.Equal(JTokenType.String, SaveManager.GetRawValue(SaveManagerSafe.ValueKey(DailyStats.Key))!.Type);
    }

    [Theory]
    [InlineData("between two entries", false)]
    [InlineData("coins", false)]
    [InlineData("kept text", false)]
    [InlineData("kept text", true)]
    // In place of the quote that opens the entry's name: the file is no longer one JSON object.
    [InlineData("the other entry's name", true)]
    public void A_byte_that_is_not_utf8_costs_at_most_the_entry_it_falls_in_and_one_copy_of_the_file(string where, bool inPlaceOfOne)
    {
        DataController.SaveGame(3, 5, 0.5f, 70, new List<int> { 1, 2, 3 }, null, true, true, true, true, 18, "", false);
        SaveManagerSafe.Add("other", "kept text");
        var text = _data.ReadSettings();
        var at = where switch
        {
            "between two entries" => text.IndexOf(",\n", StringComparison.Ordinal) + 1,
            "the other entry's name" => text.IndexOf($"\"{SaveManagerSafe.ValueKey("other")}\"", StringComparison.Ordinal),
            _ => text.IndexOf(where, StringComparison.Ordinal),
        };
        var bytes = System.Text.Encoding.UTF8.GetBytes(text).ToList();
        if (inPlaceOfOne) bytes[at] = 0xFF;
        else bytes.Insert(at, 0xFF);
        File.WriteAllBytes(_data.SettingsPath, bytes.ToArray());

        // Two starts: the second finds the file as the first left it, damaged still unless the first wrote it.
        for (var start = 0; start < 2; start++)
        {
            _data.Restart();
            using var log = new LogCapture();
            var data = DataController.LoadGame();
            Assert.Equal((5, 70), (data.fakeLevel, data.coins));
            Assert.Equal(inPlaceOfOne ? null : "kept text", SaveManagerSafe.GetValue<string?>("other", null));
            Assert.Empty(log.Errors);
            if (start > 0) continue;
            Assert.Single(log.Warnings, w => w.Contains("not UTF-8", StringComparison.Ordinal));
            Assert.Equal(where == "the other entry's name" ? 1 : 0, log.Warnings.Count(w => w.Contains("line by line", StringComparison.Ordinal)));
        }

        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(_data.BadFiles())));
    }
}
