using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Windows;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Progression;

[Collection("Game")]
public sealed class RateAppTests : IDisposable
{
    private static readonly DateTime Day = new(2025, 3, 10);

    private readonly MovableClock _clock = new() { Now = Day.AddHours(10) };
    private readonly Action<string> _opener = Application.UrlOpener;
    private readonly List<string> _opened = new();

    public RateAppTests()
    {
        Calendar.Clock = _clock;
        Application.UrlOpener = _opened.Add;
    }

    public void Dispose()
    {
        Calendar.Clock = new SystemClock();
        Application.UrlOpener = _opener;
        AnalyticsController.ResetForTests();
    }

    private static GameFixture Start(string? dataDir = null)
    {
        var game = GameFixture.Start(dataDir);
        AnalyticsController.ResetForTests();
        return game;
    }

    private static RateAppWindow? Prompt => RateAppController.Instance!.ShownWindow as RateAppWindow;

    /// <summary>Starts play <paramref name="times"/> times, as the start button or a level load does; the prompt's opening settles.</summary>
    private static void PlayLevels(GameFixture game, int times)
    {
        for (var i = 0; i < times; i++)
        {
            game.Game.Play();
            game.Step(0.4);
        }
    }

    /// <summary>The "rate_app" lines of analytics.jsonl as (later, stars).</summary>
    private static List<(string Later, int Stars)> RateLines(GameFixture game)
    {
        var path = Path.Combine(game.DataDir, "analytics.jsonl");
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Select(JObject.Parse)
            .Where(line => (string?)line["event"] == "rate_app")
            .Select(line => ((string)line["later"]!, (int)line["stars"]!))
            .ToList();
    }

    private static DateTime StoredOfferedAt()
    {
        SaveManager.ResetForTests();
        return SaveManagerSafe.GetValue(RateAppController.OfferedAtKey, (DateTime?)null) ?? throw new InvalidOperationException("offered_at fails its check");
    }

    private static bool[] Lit(RateAppWindow window) => window.RateStarItems.Select(s => s.IsShown).ToArray();

    [Fact]
    public void The_prompt_comes_on_the_fourth_level_start_of_a_run_and_the_count_starts_again_with_the_next_run()
    {
        using var game = Start();
        PlayLevels(game, 3);
        Assert.Null(Prompt);
        Assert.Null(GameObject.Find("RateAppWindow"));
        Assert.Equal(3, SaveManagerSafe.GetValue(RateAppController.LvlPassedKey, -1));

        PlayLevels(game, 1);
        var prompt = Assert.IsType<RateAppWindow>(Prompt);
        Assert.Equal("RateAppWindow", prompt.GameObject.Name);
        Assert.Equal(4, SaveManagerSafe.GetValue(RateAppController.LvlPassedKey, -1));
        Assert.Equal("Later", GameObject.Find("LaterButton")!.GetComponentInChildren<Text>()!.Content);

        // Unanswered, it is not opened twice; a new run counts from 0 again.
        PlayLevels(game, 1);
        var canvas = UiManager.Instance.MainCanvas!.Transform;
        Assert.Single(Enumerable.Range(0, canvas.ChildCount), i => canvas.GetChild(i).GameObject.GetComponent<RateAppWindow>() != null);
        Assert.Same(prompt, Prompt);
        using var again = game.Restart();
        PlayLevels(again, 3);
        Assert.Null(Prompt);
        PlayLevels(again, 1);
        Assert.NotNull(Prompt);
        Assert.Empty(RateLines(again));
    }

    [Fact]
    public void The_palette_window_is_hidden_under_the_prompt_and_comes_back_when_it_closes()
    {
        using var game = Start();
        PlayLevels(game, 3);
        var palette = Assert.IsType<PaletteWindow>(WindowManager.Instance.LastOpened);
        Assert.True(palette.GameObject.ActiveSelf);
        PlayLevels(game, 1);
        Assert.NotNull(Prompt);
        Assert.False(palette.GameObject.ActiveSelf);

        game.Press("LaterButton");
        Assert.Null(Prompt);
        Assert.True(palette.GameObject.ActiveSelf);
        Assert.Same(palette, WindowManager.Instance.LastOpened);
    }

    [Fact]
    public void Later_puts_the_prompt_off_for_the_day_and_a_second_later_switches_it_off_for_good()
    {
        using var game = Start();
        PlayLevels(game, 4);
        game.Press("LaterButton");
        Assert.Null(Prompt);
        Assert.Equal(Day, StoredOfferedAt());
        Assert.Equal(new[] { ("True", 0) }, RateLines(game));

        // The rest of that day every start resets the count, also in a new run.
        PlayLevels(game, 6);
        Assert.Null(Prompt);
        Assert.Equal(0, RateAppController.LvlPassed);
        using var sameDay = game.Restart();
        PlayLevels(sameDay, 5);
        Assert.Null(Prompt);

        // From the next day the count starts again and the prompt returns at the fourth start.
        _clock.Now = Day.AddDays(1).AddHours(9);
        PlayLevels(sameDay, 3);
        Assert.Null(Prompt);
        PlayLevels(sameDay, 1);
        Assert.NotNull(Prompt);
        Assert.Equal("Never", GameObject.Find("LaterButton")!.GetComponentInChildren<Text>()!.Content);
        sameDay.Press("LaterButton");
        Assert.Equal(DateTime.MaxValue, StoredOfferedAt());
        Assert.Equal(new[] { ("True", 0), ("True", 0) }, RateLines(sameDay));

        _clock.Now = Day.AddDays(30);
        using var later = sameDay.Restart();
        PlayLevels(later, 8);
        Assert.Null(Prompt);
        Assert.Empty(_opened);
    }

    [Fact]
    public void Five_stars_light_one_after_another_then_open_the_store_page_and_end_the_prompt()
    {
        using var game = Start();
        PlayLevels(game, 4);
        var prompt = Prompt!;
        game.Press("Star5");
        game.Press("Star2");
        Assert.Equal(4, prompt.StarIndex);

        game.Step(0.50);
        Assert.Equal(new[] { true, true, true, true, false }, Lit(prompt));
        game.Step(0.12);
        Assert.All(Lit(prompt), Assert.True);
        game.Step(0.80);
        Assert.Same(prompt, Prompt);
        Assert.Empty(_opened);
        game.Step(0.20);
        Assert.Null(Prompt);

        Assert.Equal(new[] { RateAppWindow.DefaultStoreLink }, _opened);
        Assert.Equal(new[] { ("False", 4) }, RateLines(game));
        Assert.Equal(DateTime.MaxValue, StoredOfferedAt());
        using var again = game.Restart();
        PlayLevels(again, 6);
        Assert.Null(Prompt);
    }

    [Fact]
    public void Three_stars_swap_the_later_button_for_the_comment_block_whose_button_opens_the_social_page()
    {
        using var game = Start();
        PlayLevels(game, 4);
        var prompt = Prompt!;
        var later = prompt.LaterBtnObj!.GetComponent<CanvasGroup>()!;
        var comment = prompt.CommentBlock!;
        game.Press("Star3");

        game.Step(0.10);
        Assert.Equal(new[] { true, false, false, false, false }, Lit(prompt));
        game.Step(0.10);
        Assert.Equal(new[] { true, true, false, false, false }, Lit(prompt));
        game.Step(0.12);
        Assert.Equal(new[] { true, true, true, false, false }, Lit(prompt));
        game.Step(0.90);
        Assert.False(comment.ActiveSelf);
        game.Step(0.10);
        Assert.True(comment.ActiveSelf);
        Assert.False(GameObject.Find("LaterButton")!.GetComponent<Button>()!.IsInteractable());
        game.Step(0.8);
        Assert.Equal(0f, later.Alpha);
        Assert.Equal(1f, comment.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Empty(RateLines(game));
        Assert.Empty(_opened);

        game.Press("FeedbackButton");
        Assert.Null(Prompt);
        Assert.Equal(new[] { RateAppWindow.DefaultCommentLink }, _opened);
        Assert.Equal(new[] { ("False", 2) }, RateLines(game));
        Assert.Equal(DateTime.MaxValue, StoredOfferedAt());
    }

    public static TheoryData<string, bool> Zones => new()
    {
        { "this build", false },
        { "an older build, as a local time with its offset", true },
    };

    [Theory]
    [MemberData(nameof(Zones))]
    public void A_day_put_off_in_one_time_zone_holds_after_the_machine_moves_to_another(string writer, bool localWithOffset)
    {
        _ = writer;
        var zone = Environment.GetEnvironmentVariable("TZ");
        try
        {
            SetZone("Europe/Paris");
            var dataDir = GameFixture.NewTempDir("flowerbed-rate-zone");
            using (var game = Start(dataDir))
            {
                if (localWithOffset)
                {
                    SaveManagerSafe.Add(RateAppController.OfferedAtKey, new JValue(DateTime.SpecifyKind(Day, DateTimeKind.Local)));
                    Assert.Contains("2025-03-10T00:00:00+01:00", File.ReadAllText(Path.Combine(dataDir, SaveManager.FileName)));
                }
                else
                {
                    PlayLevels(game, 4);
                    game.Press("LaterButton");
                    Assert.Contains("\"2025-03-10T00:00:00\"", File.ReadAllText(Path.Combine(dataDir, SaveManager.FileName)));
                }
            }

            SetZone("America/New_York");
            using var moved = Start(dataDir);
            Assert.Equal(Day, RateAppController.OfferedAtDate);
            Assert.Equal(Day, StoredOfferedAt());
            Assert.Contains("\"2025-03-10T00:00:00\"", File.ReadAllText(Path.Combine(dataDir, SaveManager.FileName)));

            _clock.Now = Day.AddHours(22);
            PlayLevels(moved, 5);
            Assert.Null(Prompt);
            _clock.Now = Day.AddDays(1).AddHours(1);
            PlayLevels(moved, 4);
            Assert.NotNull(Prompt);
            Directory.Delete(dataDir, true);
        }
        finally
        {
            Environment.SetEnvironmentVariable("TZ", zone);
            TimeZoneInfo.ClearCachedData();
        }
    }

    private static void SetZone(string id)
    {
        Environment.SetEnvironmentVariable("TZ", id);
        TimeZoneInfo.ClearCachedData();
        Assert.Equal(id, TimeZoneInfo.Local.Id);
    }

    public static TheoryData<int, string, bool> Addresses => new()
    {
        { 4, "https://example.org/flowerbed", true },
        { 4, "http://example.org/flowerbed", false },
        { 4, "file:///etc/passwd", false },
        { 4, "javascript:alert(1)", false },
        { 1, "https://example.org/makers", true },
        { 1, "http://example.org/makers", false },
        { 1, "flowerbed --help", false },
        { 1, "", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_an_https_page_is_handed_to_the_system_opener(int star, string address, bool opens)
    {
        using var game = Start();
        var errors = new List<string>();
        using var sink = Log.AddSink(e => { if (e.Level == LogLevel.Error) errors.Add(e.Message); });
        PlayLevels(game, 4);
        var prompt = Prompt!;
        prompt.StoreLink = prompt.CommentLink = address;
        game.Press("Star" + (star + 1));
        game.Step(2.5);
        if (star <= 2) game.Press("FeedbackButton");

        Assert.Null(Prompt);
        Assert.Equal(opens ? new[] { address } : Array.Empty<string>(), _opened);
        Assert.Equal(opens ? 0 : 1, errors.Count(e => e.Contains("is not an https address")));
        // The answer stands either way.
        Assert.Equal(new[] { ("False", star) }, RateLines(game));
        Assert.Equal(DateTime.MaxValue, StoredOfferedAt());
    }

    private sealed class MovableClock : IClock
    {
        public DateTime Now { get; set; }
    }
}
