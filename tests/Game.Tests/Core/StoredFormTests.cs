using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Core;

/// <summary>How the records of their own keys (daily, atlas) stand in the settings file.</summary>
[Collection("Game")]
public sealed class StoredFormTests
{
    private static readonly JObject OlderDaily = JObject.Parse("""{"lastWon":"2026-12-26","streak":2,"best":4,"wins":9}""");
    private static readonly JObject OlderAtlas = JObject.Parse("""{"atlas_03_south_america":{"won":true,"best":41.5},"atlas_09_world":{"won":true}}""");

    // A settings file as an earlier build wrote it: the daily and atlas records as nested objects, each with its check.
    private static string OlderFile()
    {
        var file = new JObject();
        void Add(string key, JToken value)
        {
            file[SaveManagerSafe.ValueKey(key)] = value;
            file[SaveManagerSafe.CheckKey(key)] = JsonHash.ValueHash(value) ^ SaveManagerSafe.Salt;
        }
        Add(DailyStats.Key, OlderDaily);
        Add(AtlasProgress.Key, OlderAtlas);
        return SaveManager.Serialize(file);
    }

    private static void AssertRecordsRead()
    {
        Assert.Equal((2, 4, 9), (DailyStats.CurrentStreak(new DateOnly(2026, 12, 27)), DailyStats.BestStreak, DailyStats.Wins));
        // The days of the streak are days won, though such a record names the last one only.
        Assert.Equal(new[] { false, true, true, false }, new[] { 24, 25, 26, 27 }.Select(d => DailyStats.WonOn(new DateOnly(2026, 12, d))));
        Assert.Equal(new[] { "atlas_03_south_america", "atlas_09_world" }, AtlasProgress.Won.Order(StringComparer.Ordinal));
        Assert.Equal(41.5, AtlasProgress.BestSeconds("atlas_03_south_america"));
    }

    [Fact]
    public void The_nested_daily_and_atlas_records_of_an_older_file_are_read_at_start_and_written_back_as_text_with_valid_checks()
    {
        var dir = GameFixture.NewTempDir("flowerbed-older");
        var path = Path.Combine(dir, SaveManager.FileName);
        File.WriteAllText(path, OlderFile());
        using var log = new LogCapture();

        using (GameFixture.Start(dir))
        {
            // The start alone brings them to the text form: every value is of a kind the checks cover.
            var file = JObject.Parse(File.ReadAllText(path));
            foreach (var (name, value) in file)
                Assert.True(value!.Type is JTokenType.String or JTokenType.Integer or JTokenType.Boolean or JTokenType.Date, $"{name} holds a {value.Type}");
            Assert.Equal(OlderDaily.ToString(Newtonsoft.Json.Formatting.None), (string)file[SaveManagerSafe.ValueKey(DailyStats.Key)]!);
            Assert.Equal(OlderAtlas.ToString(Newtonsoft.Json.Formatting.None), (string)file[SaveManagerSafe.ValueKey(AtlasProgress.Key)]!);
            AssertRecordsRead();
        }

        // Read again from the file, the checks hold; and a win adds to the record in the same form.
        SaveManager.ResetForTests();
        AssertRecordsRead();
        Assert.True(DailyStats.RecordWin(new DateOnly(2026, 12, 27)));
        Assert.True(AtlasProgress.RecordWin("atlas_01_states", 30));
        SaveManager.ResetForTests();
        Assert.Equal((3, 4, 10), (DailyStats.CurrentStreak(new DateOnly(2026, 12, 27)), DailyStats.BestStreak, DailyStats.Wins));
        Assert.Equal(30, AtlasProgress.BestSeconds("atlas_01_states"));
        Assert.Equal(JTokenType.String, SaveManager.GetRawValue(SaveManagerSafe.ValueKey(DailyStats.Key))!.Type);
        Assert.Equal(JTokenType.String, SaveManager.GetRawValue(SaveManagerSafe.ValueKey(AtlasProgress.Key))!.Type);
        Assert.Empty(log.Warnings);
        Assert.Empty(log.Errors);
        Assert.Empty(Directory.GetFiles(dir, "*.bad-*"));
        Directory.Delete(dir, recursive: true);
    }
}
