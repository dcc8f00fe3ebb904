using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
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
}
