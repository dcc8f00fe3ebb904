using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Puzzle.Generation;
using Flowerbed.Game.Ui.Windows;

namespace Game.Tests.Puzzle;

[Collection("Game")]
public sealed class DailyBedTests
{
    // Each id carries a hash of the bed's file: any change to generation shows here.
    [Theory]
    [InlineData("2026-12-25", "daily-2026-12-25-e946692e")]
    [InlineData("2027-01-01", "daily-2027-01-01-2ec786f1")]
    [InlineData("2027-06-15", "daily-2027-06-15-400314a7")]
    [InlineData("2028-02-29", "daily-2028-02-29-8e4f1bb0")]
    [InlineData("2030-10-03", "daily-2030-10-03-c80c562b")]
    [InlineData("2099-12-31", "daily-2099-12-31-9a66bfbe")]
    public void A_date_always_gives_the_same_bed(string date, string id)
    {
        Assert.Equal(id, DailyBeds.For(DateOnly.Parse(date, System.Globalization.CultureInfo.InvariantCulture))!.Id);
    }

    // A leap year from its first day: every run checks the same 366 beds, 29 February among them.
    private static readonly DateOnly FirstDay = new(2028, 1, 1);

    [Fact]
    public void The_beds_of_a_leap_year_validate_and_fall_in_their_grade_band()
    {
        var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
        var ids = new string[366];
        Parallel.For(0, 366, d =>
        {
            var day = FirstDay.AddDays(d);
            var bed = DailyBeds.For(day);
            if (bed == null) { faults.Add($"{day}: no bed"); return; }
            ids[d] = bed.Id;
            var report = Validator.ValidateLevel(bed.Level, strict: true);
            if (!report.Sound) faults.Add($"{bed.Id}: {string.Join("; ", report.Faults)}");
            if (LevelCheck.PlayFault(bed.Level) is { } fault) faults.Add($"{bed.Id}: {fault}");
            if (bed.Grade.Grade is < DailyBeds.LowestGrade or > DailyBeds.HighestGrade) faults.Add($"{bed.Id}: grade {bed.Grade.Grade}");
            if (bed.Level.Areas.Count is < DailyBeds.MinAreas or > DailyBeds.MaxAreas) faults.Add($"{bed.Id}: {bed.Level.Areas.Count} areas");
        });
        Assert.True(faults.IsEmpty, string.Join("\n", faults));
        Assert.Equal(366, ids.Distinct().Count());
    }

    [Fact]
    public void Hints_alone_win_the_beds_of_a_leap_year()
    {
        var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, 366, d =>
        {
            var bed = DailyBeds.For(FirstDay.AddDays(d));
            if (bed == null) { faults.Add($"{FirstDay.AddDays(d)}: no bed"); return; }
            var adj = MapGraph.Neighbours(bed.Level.Areas);
            var kinds = bed.Level.PaletteSize;
            var planted = Enumerable.Repeat(-1, adj.Length).ToArray();
            var order = new List<int>();
            // Each press plants the hinted area with the hinted kind, as the button does; nothing else.
            for (var press = 0; press <= adj.Length && planted.Contains(-1); press++)
            {
                var search = new HintSearch(adj, kinds, planted, order);
                while (!search.Step(100_000)) { }
                if (search.Result is not { Plants: true } hint) { faults.Add($"{bed.Id}: press {press} gave {search.Result?.Outcome}"); return; }
                planted[hint.Area] = hint.Kind;
                order.Insert(0, hint.Area);
            }
            if (planted.Contains(-1) || !ColouringSolver.IsProper(adj, planted, kinds)) faults.Add($"{bed.Id}: not won by hints");
        });
        Assert.True(faults.IsEmpty, string.Join("\n", faults));
    }

    [Fact]
    public void The_daily_bed_pays_once_a_day_counts_the_streak_and_leaves_the_level_flow_and_its_bed_alone()
    {
        var clock = new MovableClock { Now = new DateTime(2026, 12, 25, 9, 0, 0) };
        Calendar.Clock = clock;
        var game = GameFixture.Start();
        try
        {
            // A planting of level 1 left by an earlier run waits for the way back.
            game.StartPlay();
            var first = game.Game.Areas[0];
            game.Drop(0, first);
            var planted = first.CurrentFlower;
            game = game.Restart();
            Assert.Equal(0, DailyStats.CurrentStreak(DailyPlay.Today));
            Assert.Equal("Daily", DailyLabel());

            Assert.Equal(10, WinToday(game));
            Assert.Equal((1, 1, 1), (DailyStats.CurrentStreak(DailyPlay.Today), DailyStats.BestStreak, DailyStats.Wins));
            // Back at the start screen of the level flow: the same level, its count and its bed as they were.
            Assert.Null(game.Game.Daily);
            Assert.Equal((0, 1), (game.Game.CurrentLevel, game.Game.FakeLevel));
            Assert.True(game.StepUntil(() => GameObject.Find("DailyButton") is { ActiveInHierarchy: true }, 3));
            Assert.Null(GameFixture.OpenWindow<PaletteWindow>());
            game.StartPlay();
            Assert.Equal(planted, game.Game.Areas[0].CurrentFlower);

            // Won again the same day: nothing more; the button says it is done.
            game = game.Restart();
            game.Frame();
            Assert.Equal("Done today", DailyLabel());
            Assert.Equal(0, WinToday(game));
            Assert.Equal((1, 1, 1), (DailyStats.CurrentStreak(DailyPlay.Today), DailyStats.BestStreak, DailyStats.Wins));

            clock.Now = new DateTime(2026, 12, 26, 23, 50, 0);
            game = game.Restart();
            game.Frame();
            Assert.Equal("Daily", DailyLabel());
            Assert.Equal(1, DailyStats.CurrentStreak(DailyPlay.Today));
            Assert.Equal(10, WinToday(game));
            Assert.Equal((2, 2, 2), (DailyStats.CurrentStreak(DailyPlay.Today), DailyStats.BestStreak, DailyStats.Wins));

            // A day missed: the streak is gone, and starts again with the next win.
            clock.Now = new DateTime(2026, 12, 28, 8, 0, 0);
            game = game.Restart();
            Assert.Equal(0, DailyStats.CurrentStreak(DailyPlay.Today));
            Assert.Equal(10, WinToday(game));
            Assert.Equal((1, 2, 3), (DailyStats.CurrentStreak(DailyPlay.Today), DailyStats.BestStreak, DailyStats.Wins));
            Assert.Equal(30, UIController.Instance!.Coins);
        }
        finally
        {
            game.Dispose();
            Calendar.Clock = new SystemClock();
        }
    }

    [Fact]
    public void A_day_pays_once_however_the_clock_moves_and_the_ends_of_the_calendar_are_played_like_any_day()
    {
        var clock = new MovableClock();
        Calendar.Clock = clock;
        using var log = new LogCapture();
        var first = GameFixture.Start();
        var game = first;
        // A start on that day (its reminders scheduled from it), then the daily bed won: the coins it paid.
        int WinOn(int year, int month, int day)
        {
            clock.Now = new DateTime(year, month, day, 9, 0, 0);
            game = game.Restart();
            game.Step(0.5);
            return WinToday(game);
        }
        try
        {
            Assert.Equal(10, WinOn(2026, 12, 26));
            // The clock set back: a day not won yet pays once; the day won stays won.
            Assert.Equal(10, WinOn(2026, 12, 20));
            Assert.Equal(0, WinOn(2026, 12, 20));
            Assert.Equal(0, WinOn(2026, 12, 26));
            // The last and the first day of the calendar, and back.
            Assert.Equal(10, WinOn(9999, 12, 31));
            Assert.Equal(0, WinOn(9999, 12, 31));
            Assert.Equal(10, WinOn(1, 1, 1));
            Assert.Equal(1, DailyStats.CurrentStreak(DailyPlay.Today));
            Assert.Equal(10, WinOn(2026, 12, 27));
            Assert.Equal(0, WinOn(2026, 12, 27));
            Assert.Equal((2, 2, 5), (DailyStats.CurrentStreak(DailyPlay.Today), DailyStats.BestStreak, DailyStats.Wins));
            Assert.Equal(50, UIController.Instance!.Coins);
            Assert.Empty(log.Errors);
        }
        finally
        {
            game.Dispose();
            first.Dispose();
            Calendar.Clock = new SystemClock();
        }
    }

    private static string DailyLabel() => GameObject.Find("DailyButton")!.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Content;

    // From the start screen: the Daily button, today's bed won, the way on; the coins it paid.
    private static int WinToday(GameFixture game)
    {
        var coins = UIController.Instance!.Coins;
        game.Press("DailyButton");
        game.Frame();
        var bed = game.Game.Daily;
        Assert.NotNull(bed);
        Assert.Equal(DailyPlay.Today, bed.Date);
        Assert.Equal("Daily bed", GameObject.Find("LevelCaption")!.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Content);
        Assert.Equal(bed.Grade.Grade, game.Game.Grade);
        game.Frame();
        var leaves = GameObject.Find("GradeLeaves")!.Transform;
        Assert.Equal(bed.Grade.Grade, Enumerable.Range(0, leaves.ChildCount).Count(i => leaves.GetChild(i).GameObject.Name == "Leaf"));
        game.ClosePalette();
        var areas = game.Game.Areas;
        var colouring = MapColouring.Solve(areas, bed.Level.PaletteSize)!;
        for (var i = 0; i < areas.Count; i++) game.Drop(colouring[i], areas[i]);
        Assert.True(game.Game.FinishStage, "the daily bed was not won");
        // The end-of-level window tells the streak, as it stands once the win is counted.
        Assert.True(game.StepUntil(() => GameObject.FindAnyObjectByType<DebriefingWindow>() is { LevelInfo: not null }, 10), "no end-of-level window");
        game.Frame();
        var caption = GameObject.FindAnyObjectByType<DebriefingWindow>()!.LevelInfo!.Content;
        Assert.Equal($"Daily bed\nDays in a row: {DailyStats.CurrentStreak(DailyPlay.Today)}", caption);
        game.Continue();
        game.Frame();
        return UIController.Instance!.Coins - coins;
    }

    private sealed class MovableClock : IClock
    {
        public DateTime Now { get; set; }
    }
}
