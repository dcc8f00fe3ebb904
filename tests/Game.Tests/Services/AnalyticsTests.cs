using System.Diagnostics;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Services;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Services;

[Collection("Game")]
public sealed class AnalyticsTests : IDisposable
{
    private static readonly DateTime At = new(2025, 3, 4, 5, 6, 7, 89, DateTimeKind.Utc);

    // A local time of the calendar is written as the same instant in UTC.
    private static GameFixture Start(string? dataDir = null, string? levelsDir = null)
    {
        var game = GameFixture.Start(dataDir, levelsDir);
        AnalyticsController.ResetForTests();
        Calendar.Clock = new FixedClock(At.ToLocalTime());
        return game;
    }

    public void Dispose()
    {
        Calendar.Clock = new SystemClock();
        AnalyticsController.ResetForTests();
    }

    private static string AnalyticsPath(GameFixture game) => Path.Combine(game.DataDir, "analytics.jsonl");

    /// <summary>Each line parsed back on its own, with its keys and values as written, in order.</summary>
    private static List<JObject> ReadLines(GameFixture game) =>
        File.ReadAllText(AnalyticsPath(game)).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(Parse).ToList();

    // Read as written: the time stays the text it is.
    private static JObject Parse(string line)
    {
        using var reader = new JsonTextReader(new StringReader(line)) { DateParseHandling = DateParseHandling.None };
        return JObject.Load(reader);
    }

    private static void AssertLine(JObject line, string eventName, params (string Name, object Value)[] parameters)
    {
        var expected = new[] { ("time", (object)"2025-03-04T05:06:07.089Z"), ("event", eventName) }.Concat(parameters).ToArray();
        Assert.Equal(expected.Select(p => p.Item1), line.Properties().Select(p => p.Name));
        foreach (var (name, value) in expected)
        {
            var token = line[name]!;
            // Texts and integers are kept apart: "7" is not 7.
            Assert.Equal(value is int ? JTokenType.Integer : JTokenType.String, token.Type);
            Assert.Equal(value.ToString(), token.ToString());
        }
    }

    [Fact]
    public void The_four_events_land_one_line_each_with_their_parameters_in_order()
    {
        var dataDir = GameFixture.NewTempDir("flowerbed-data");
        GameFixture.ResetProcessState();
        Application.PersistentDataPath = dataDir;
        // Six levels completed: the player sees level 7.
        DataController.SaveGame(2, 6, 0f, 0, new List<int> { 1, 2, 3 }, new List<int>(), true, true, true, true, 10, "", false);
        var game = Start(dataDir);
        try
        {
            // A won level credited with its score.
            AnalyticsController.SendAnalyticsFinishLevelEvent(true, 10);
            // The restart button: the level given up, then started again.
            AnalyticsController.SendAnalyticsFinishLevelEvent(false, 0);
            AnalyticsController.SendAnalyticsStartLevelEvent();
            // The fourth star rated; then a rating put off.
            AnalyticsController.SendAnalyticsRateAppEvent(false, 3);
            AnalyticsController.SendAnalyticsRateAppEvent(true, 0);
            // A placement name is written as data, whatever it holds.
            AnalyticsController.SendAnalyticsWatchedAdEvent("Skin\"Window\"\nVideo,\u00e9\u4e2d");

            var lines = ReadLines(game);
            Assert.Equal(6, lines.Count);
            AssertLine(lines[0], "end_level", ("level_number", 7), ("success", "True"), ("stars", 10));
            AssertLine(lines[1], "end_level", ("level_number", 7), ("success", "False"), ("stars", 0));
            AssertLine(lines[2], "start_level", ("success", "true"), ("level_number", 7));
            AssertLine(lines[3], "rate_app", ("later", "False"), ("stars", 3));
            AssertLine(lines[4], "rate_app", ("later", "True"), ("stars", 0));
            AssertLine(lines[5], "watched_ad", ("success", "true"), ("placement", "Skin\"Window\"\nVideo,\u00e9\u4e2d"));
        }
        finally
        {
            game.Dispose();
            Directory.Delete(dataDir, true);
        }
    }

    [Fact]
    public void A_level_that_starts_by_itself_sends_no_start_level()
    {
        var levels = GameFixture.NewTempDir("flowerbed-levels");
        foreach (var name in new[] { "level_001.json", "level_002.json" })
            File.Copy(Path.Combine(Application.ContentRoot, "levels", name), Path.Combine(levels, name));
        using var game = Start(levelsDir: levels);
        try
        {
            int StartLevels() => File.Exists(AnalyticsPath(game)) ? ReadLines(game).Count(l => (string?)l["event"] == "start_level") : 0;
            game.StartPlay();
            var areas = game.Game.Areas;
            var colouring = MapColouring.Solve(areas, 3)!;
            for (var i = 0; i < areas.Count; i++) game.Drop(colouring[i], areas[i]);
            Assert.True(game.StepUntil(() => SessionManager.Instance.SessionLength == 1, 10));
            var before = StartLevels();

            game.Game.NextLevel();
            game.Frame();
            game.ClosePalette();
            Assert.Equal(2, game.Game.FakeLevel);
            Assert.Equal(3, game.PaletteContent.ChildCount);
            Assert.Equal(before, StartLevels());
        }
        finally
        {
            Directory.Delete(levels, true);
        }
    }

    [Fact]
    public void A_torn_last_line_from_a_crash_stays_apart_from_the_next_event()
    {
        using var game = Start();
        File.WriteAllText(AnalyticsPath(game), "{\"time\":\"2025-03-04T05:06:07.089Z\",\"event\":\"start_level\"}\n{\"time\":\"2025-03");

        AnalyticsController.SendAnalyticsRateAppEvent(false, 4);

        var lines = File.ReadAllText(AnalyticsPath(game)).Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.Equal("{\"time\":\"2025-03", lines[1]);
        Assert.Equal("", lines[3]);
        AssertLine(Parse(lines[2]), "rate_app", ("later", "False"), ("stars", 4));
    }

    public static TheoryData<string> Unwritable => OperatingSystem.IsWindows() ? new() { "directory" } : new() { "directory", "fifo", "link to /dev/null" };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_failed_write_is_logged_once_and_play_goes_on_until_the_file_can_be_written(string kind)
    {
        using var game = Start();
        var path = AnalyticsPath(game);
        if (kind == "directory") Directory.CreateDirectory(path);
        else if (kind == "fifo") Process.Start("mkfifo", [path])!.WaitForExit();
        else File.CreateSymbolicLink(path, "/dev/null");

        using (var log = new LogCapture())
        {
            AnalyticsController.SendAnalyticsStartLevelEvent();
            AnalyticsController.SendAnalyticsFinishLevelEvent(false, 0);
            game.Step(0.5);
            AnalyticsController.SendAnalyticsWatchedAdEvent("DefaultRewardedVideo");
            var error = Assert.Single(log.Errors);
            Assert.Contains("analytics.jsonl", error);
            Assert.Contains(kind switch { "directory" => "folder", "fifo" => "named pipe", _ => "device" }, error);
        }
        Assert.NotNull(GameController.Instance);

        if (kind == "directory") Directory.Delete(path);
        else File.Delete(path);
        AnalyticsController.SendAnalyticsRateAppEvent(true, 0);
        AssertLine(Assert.Single(ReadLines(game)), "rate_app", ("later", "True"), ("stars", 0));
    }

    [Fact]
    public void The_file_rolls_over_at_a_megabyte_keeping_one_older_file()
    {
        using var game = Start();
        var path = AnalyticsPath(game);
        var line = "{\"time\":\"2025-03-04T05:06:07.089Z\",\"event\":\"start_level\",\"pad\":\"" + new string('x', 900) + "\"}\n";
        var full = string.Concat(Enumerable.Repeat(line, (int)(JsonLinesAnalyticsSink.MaxFileBytes / line.Length) + 1));
        File.WriteAllText(path, full);
        File.WriteAllText(path + ".1", "the oldest");

        for (var i = 0; i < 3; i++) AnalyticsController.SendAnalyticsRateAppEvent(true, i);

        Assert.Equal(full, File.ReadAllText(path + ".1"));
        Assert.Equal(new[] { 0, 1, 2 }, ReadLines(game).Select(l => (int)l["stars"]!));
        Assert.Equal(new[] { path, path + ".1" }, Directory.GetFiles(game.DataDir, "analytics.jsonl*").Order());
    }

    private sealed class FixedClock(DateTime now) : IClock
    {
        public DateTime Now => now;
    }
}
