using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Puzzle.Generation;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Puzzle;

/// <summary>The bed's journal: its replay, a kill after a flush, damage, the older form moved into it, and every kind of bed kept across a quit.</summary>
[Collection("Game")]
public sealed class BedJournalTests
{
    private static readonly BedKey Key = new("atlas", "test_map");
    private const string Id = "0123456789abcdef";

    // Three areas in a row: 0 - 1 - 2.
    private static string Journal(params string[] records) =>
        BedJournal.Line(BedJournal.HeaderRecord(Key, Id, "row", new FlowerTypes[3], new PlantingHistory())) +
        string.Concat(records.Select(BedJournal.Line));

    private static string Step(int area, int from, int to) => BedJournal.StepRecord(new PlantingStep(area, (FlowerTypes)from, (FlowerTypes)to));

    public static TheoryData<string, string, int[], int, string?> Replays => new()
    {
        // text, what it is, the bed replayed, records replayed, the fault named
        { Journal(Step(0, 0, 1), Step(1, 0, 2), BedJournal.UndoRecord, Step(2, 0, 3)), "whole", new[] { 1, 0, 3 }, 4, null },
        { Journal(Step(0, 0, 1), BedJournal.UndoRecord, BedJournal.RedoRecord, BedJournal.EmptiedRecord, Step(2, 0, 3)), "emptied", new[] { 0, 0, 3 }, 5, null },
        { Journal(Step(0, 0, 1), Step(1, 0, 2))[..^1], "cut tail", new[] { 1, 0, 0 }, 1, "cut short" },
        { Journal(Step(0, 0, 1), Step(1, 0, 2), Step(2, 0, 3)).Replace("[1,0,2]", "[1,0,4]"), "edited", new[] { 1, 0, 0 }, 1, "record 2 is damaged" },
        { Journal(Step(0, 0, 1), Step(1, 2, 3), Step(2, 0, 3)), "does not follow", new[] { 1, 0, 0 }, 1, "does not follow" },
        { Journal(Step(0, 0, 1), Step(3, 0, 1)), "no such area", new[] { 1, 0, 0 }, 1, "record 2 does not follow" },
        { Journal(Step(0, 0, 1), "[\"m\",2,5]", Step(1, 0, 2)), "a later kind", new[] { 1, 2, 0 }, 2, null },
        { Journal(BedJournal.StepRecord(new PlantingStep(1, 0, 0, 0, 6)), BedJournal.StepRecord(new PlantingStep(1, 0, (FlowerTypes)2, 6, 0)), BedJournal.UndoRecord, Step(0, 0, 3)), "pencil marks", new[] { 3, 0, 0 }, 4, null },
        { Journal(BedJournal.StepRecord(new PlantingStep(1, 0, 0, 2, 6))), "marks that were not there", new[] { 0, 0, 0 }, 0, "record 1 does not follow" },
        { Journal(BedJournal.UndoRecord), "nothing to undo", new[] { 0, 0, 0 }, 0, "record 1 does not follow" },
        { Journal(Step(0, 0, 1)) + "garbage\n" + BedJournal.Line(Step(1, 0, 2)), "garbage", new[] { 1, 0, 0 }, 1, "record 2 is damaged" },
    };

    /// <summary>The records replay onto the bed of the first line; the first that is cut, damaged or does not follow ends the replay and is named.</summary>
    [Theory]
    [MemberData(nameof(Replays))]
    public void A_journal_replays_its_good_prefix(string text, string what, int[] bed, int records, string? fault)
    {
        var (outcome, read) = BedJournal.Replay(text, Key, Id, "row", 3, out _);
        Assert.True(outcome == JournalOutcome.Read, what);
        Assert.Equal(bed.Select(k => (FlowerTypes)k), read!.Bed);
        Assert.Equal(records, read.Records);
        if (fault == null) Assert.Null(read.Fault);
        else Assert.Contains(fault, read.Fault);
        // The history walks back from the replayed bed to where its steps began.
        var state = (FlowerTypes[])read.Bed.Clone();
        for (var i = read.History.Done - 1; i >= 0; i--) state[read.History.Steps[i].Area] = read.History.Steps[i].From;
        Assert.All(state, k => Assert.Equal(FlowerTypes.NoFlower, k));
    }

    [Theory]
    [InlineData("", JournalOutcome.Unusable, "empty")]
    [InlineData("00000000 {\"journal\":1}\n", JournalOutcome.Unusable, "damaged")]
    [InlineData("other id", JournalOutcome.Unusable, "another bed")]
    [InlineData("other level", JournalOutcome.OtherLevel, "'row'")]
    [InlineData("format 2", JournalOutcome.Unusable, "format")]
    [InlineData("too many areas", JournalOutcome.Unusable, "bed")]
    public void A_journal_whose_first_line_is_not_this_beds_is_not_used(string text, JournalOutcome expected, string named)
    {
        var header = BedJournal.HeaderRecord(Key, Id, "row", new FlowerTypes[3], new PlantingHistory());
        text = text switch
        {
            "other id" => BedJournal.Line(BedJournal.HeaderRecord(Key, "fedcba9876543210", "row", new FlowerTypes[3], new PlantingHistory())),
            "other level" => BedJournal.Line(BedJournal.HeaderRecord(Key, Id, "row_two", new FlowerTypes[3], new PlantingHistory())),
            "format 2" => BedJournal.Line(header.Replace("\"journal\":1", "\"journal\":2")),
            "too many areas" => BedJournal.Line(BedJournal.HeaderRecord(Key, Id, "row", new FlowerTypes[4], new PlantingHistory())),
            _ => text,
        };
        var (outcome, read) = BedJournal.Replay(text, Key, Id, "row", 3, out var fault);
        Assert.Equal(expected, outcome);
        Assert.Null(read);
        Assert.Contains(named, fault);
    }

    // ---- in the game ----

    private static FlowerTypes[] PlantSome(GameFixture game, int count)
    {
        var areas = game.Game.Areas;
        var colouring = MapColouring.Solve(areas, game.Customization.CurrentPalette.Count)!;
        for (var i = 0; i < count; i++) game.Drop(colouring[i], areas[i]);
        return game.Game.Bed();
    }

    private static int Records(BedKey key) => File.ReadAllLines(BedJournal.PathOf(key)).Length - 1;

    /// <summary>
    /// Killed after the journal's flush, the bed comes back with every step, from the appended lines;
    /// a journal cut mid-record comes back without that record, with a warning, and the game plays on
    /// and keeps the next plantings.
    /// </summary>
    [Fact]
    public void After_a_kill_the_bed_comes_back_with_every_flushed_step_and_a_cut_record_costs_itself_only()
    {
        var data = GameFixture.NewTempDir("flowerbed-journal-data");
        var game = GameFixture.Start(data);
        try
        {
            game.StartPlay();
            var planted = PlantSome(game, 3);
            game.Game.Undo();
            Assert.True(BedJournal.Flush(TimeSpan.FromSeconds(10)));
            var key = game.Game.KeptAs;
            BedJournal.Abandon();
            Assert.Equal(4, Records(key));

            game = game.Restart();
            game.StartPlay();
            var undone = (FlowerTypes[])planted.Clone();
            undone[2] = FlowerTypes.NoFlower;
            Assert.Equal(undone, game.Game.Bed());
            Assert.True(game.Game.Redo());
            Assert.Equal(planted, game.Game.Bed());

            // A kill in the middle of a record's line (as a power cut might leave it).
            Assert.True(BedJournal.Flush(TimeSpan.FromSeconds(10)));
            BedJournal.Abandon();
            File.AppendAllText(BedJournal.PathOf(key), BedJournal.Line(Step(3, 0, 1))[..12]);
            using (var log = new LogCapture())
            {
                game = game.Restart();
                game.StartPlay();
                Assert.Equal(planted, game.Game.Bed());
                Assert.Contains(log.Warnings, w => w.Contains("cut short"));
                Assert.Empty(log.Errors);
            }
            var more = PlantSome(game, 4);
            game = game.Restart();
            game.StartPlay();
            Assert.Equal(more, game.Game.Bed());
        }
        finally
        {
            game.Dispose();
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// A journal that cannot be written (its folder taken by a file) is told to the player once, the
    /// plantings stay in memory, and once it can be written again the whole bed goes out and comes back.
    /// </summary>
    [Fact]
    public void A_journal_that_cannot_be_written_is_told_and_written_whole_once_it_can_be()
    {
        var data = GameFixture.NewTempDir("flowerbed-journal-data");
        var game = GameFixture.Start(data);
        try
        {
            File.WriteAllText(Path.Combine(data, BedJournal.FolderName), "not a folder");
            using var log = new LogCapture();
            game.StartPlay();
            var planted = PlantSome(game, 3);
            Assert.True(BedJournal.Flush(TimeSpan.FromSeconds(10)));
            Assert.NotNull(BedJournal.LastWriteFailure);
            Assert.True(game.StepUntil(() => GameFixture.OpenWindow<Flowerbed.Game.Ui.Windows.PopUpNotifyWindow>() != null, 5), "no notice of the failed write");
            Assert.Single(log.Errors, e => e.Contains("the bed's journal"));
            game.Press("OkButton");

            File.Delete(Path.Combine(data, BedJournal.FolderName));
            planted = PlantSome(game, 4);
            Assert.True(BedJournal.Flush(TimeSpan.FromSeconds(10)));
            Assert.Null(BedJournal.LastWriteFailure);
            Assert.Contains(log.Infos, i => i.Contains("is written again"));
            BedJournal.Abandon();
            game = game.Restart();
            game.StartPlay();
            Assert.Equal(planted, game.Game.Bed());
        }
        finally
        {
            game.Dispose();
            Directory.Delete(data, true);
        }
    }

    /// <summary>A save of an earlier build, the bed in the settings file: it comes back, moves to a journal when play begins, and the older value goes.</summary>
    [Fact]
    public void An_older_save_with_the_bed_in_the_settings_file_is_read_and_moved_to_a_journal()
    {
        var data = GameFixture.NewTempDir("flowerbed-journal-data");
        GameFixture game = null!;
        try
        {
            // The settings file as an earlier build wrote it: level 1's bed, one step done, one undone.
            Application.PersistentDataPath = data;
            SaveManager.ResetForTests();
            var uid = Flowerbed.Game.Scenes.GameContent.LoadLevels(Path.Combine(Application.ContentRoot, "levels"))[0].Uid;
            var areas = Flowerbed.Game.Scenes.GameContent.LoadLevels(Path.Combine(Application.ContentRoot, "levels"))[0].ColliderPoints.Length;
            var bed = new int[areas];
            bed[0] = 1;
            SaveManagerSafe.Add(PlantingStore.Key, new JValue(
                $"{{\"level\":\"{uid}\",\"bed\":[{string.Join(",", bed)}],\"steps\":[[0,0,1],[1,0,2]],\"done\":1}}"));
            SaveManager.ResetForTests();

            game = GameFixture.Start(data);
            game.StartPlay();
            Assert.Equal(FlowerTypes.LilyWhite, game.Game.Bed()[0]);
            Assert.Equal(FlowerTypes.NoFlower, game.Game.Bed()[1]);
            Assert.True(game.Game.CanUndo && game.Game.CanRedo);
            Assert.False(SaveManagerSafe.HasKey(PlantingStore.Key));
            Assert.NotNull(PlantingStore.Kept(BedKey.PackLevel.Text));
            Assert.True(File.Exists(BedJournal.PathOf(BedKey.PackLevel)));

            // Killed at once: the journal holds it already.
            BedJournal.Abandon();
            game = game.Restart();
            game.StartPlay();
            Assert.Equal(FlowerTypes.LilyWhite, game.Game.Bed()[0]);
            Assert.True(game.Game.Redo());
            Assert.Equal(FlowerTypes.LilyYellow, game.Game.Bed()[1]);
        }
        finally
        {
            game?.Dispose();
            Directory.Delete(data, true);
        }
    }

    private sealed class FixedClock(DateTime now) : IClock
    {
        public DateTime Now => now;
    }

    /// <summary>A kind of bed the game does not know yet (a puzzle's code, a player's map): kept like the others under its own key.</summary>
    private sealed class CodedBed(LevelData level) : GuestBed
    {
        public override LevelData Level => level;
        public override int Grade => 2;
        public override string LogLine => "Coded bed";
        public override BedKey Key => new("puzzle", "CODE/../../etc 7");
        public override bool WinPays => false;
        public override void RecordWin(double seconds) { }
        public override string Caption() => "Coded";
    }

    /// <summary>
    /// A pack level, an atlas map, the daily bed, a map of the player's own and a bed of a kind the
    /// game does not know yet, each half planted and
    /// left: after a quit each comes back as it was, from its own journal, and none disturbs another.
    /// A win lets its bed go; the next start removes the journal no bed names.
    /// </summary>
    /// <summary>A puzzle bed comes back across a quit by its code: its givens from the code, the player's plantings and pencil marks from its journal.</summary>
    [Fact]
    public void A_puzzle_bed_comes_back_by_its_code_with_its_plantings_and_marks()
    {
        var data = GameFixture.NewTempDir("flowerbed-journal-puzzle");
        var code = PuzzleCode.Of(PuzzleCode.Small, 2, 7)!;
        GameFixture Open()
        {
            var opened = GameFixture.Start(data, beforeLoad: () =>
            {
                GuestPlay.End();
                GuestPlay.Request(new PuzzleGuest(code));
            });
            opened.ClosePalette();
            return opened;
        }
        var game = Open();
        try
        {
            Assert.Equal("puzzle", game.Game.KeptAs.Kind);
            var model = game.Game.Model;
            var free = Enumerable.Range(0, model.Count).Where(i => !model.IsGiven(i)).ToArray();
            game.Drop(0, game.Game.Areas[free[0]]);
            var kind = model.KindOf(free[0]);
            Assert.NotEqual(FlowerTypes.NoFlower, kind);
            Assert.True(game.Game.ToggleMark(game.Game.Areas[free[1]], kind));
            var bed = game.Game.Bed();
            var marks = model.Marks();

            game.Dispose();
            game = Open();
            Assert.Equal(bed, game.Game.Bed());
            Assert.Equal(marks, game.Game.Model.Marks());
            Assert.True(game.Game.Undo());
            Assert.Equal(0, game.Game.Model.MarksOf(free[1]));
        }
        finally
        {
            game.Dispose();
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void Every_kind_of_bed_is_kept_across_a_quit_under_its_own_key()
    {
        var data = GameFixture.NewTempDir("flowerbed-journal-data");
        var day = new DateOnly(2026, 12, 25);
        var coded = DailyBeds.For(new DateOnly(2026, 1, 1))!.Level;
        var guests = new (string name, Func<GuestBed?> bed)[]
        {
            ("level", () => null),
            ("atlas", () => new AtlasGuest(Atlas.Find("atlas_02_europe")!)),
            ("daily", () => { DailyPlay.Request(day); return null; }),
            ("puzzle", () => new CodedBed(coded)),
            ("map", () => new AtlasGuest(PlayerMaps.WaitForMaps().Single())),
        };
        GameFixture Open(Func<GuestBed?> bed)
        {
            var game = GameFixture.Start(data, beforeLoad: () =>
            {
                // A new process: no guest bed from the run before.
                GuestPlay.End();
                Calendar.Clock = new FixedClock(new DateTime(2026, 12, 25, 9, 0, 0));
                if (bed() is { } guest) GuestPlay.Request(guest);
            });
            if (game.Game.Guest == null) game.StartPlay();
            else game.ClosePalette();
            return game;
        }
        var game = GameFixture.Start(data);
        try
        {
            // A map of the player's own, kept in the data folder as a drop of it would.
            Game.Tests.Progression.PlayerMapsTests.Keep("meadows.geojson", "meadows.geojson");
            var beds = new Dictionary<string, FlowerTypes[]>();
            var keys = new HashSet<string>();
            for (var g = 0; g < guests.Length; g++)
            {
                game.Dispose();
                game = Open(guests[g].bed);
                Assert.All(game.Game.Bed(), k => Assert.Equal(FlowerTypes.NoFlower, k));
                beds[guests[g].name] = PlantSome(game, 2 + g);
                keys.Add(game.Game.KeptAs.Text);
            }
            Assert.Equal(guests.Length, keys.Count);
            Assert.Equal(guests.Select(g => g.name).Order(), keys.Select(k => k[..k.IndexOf(':')]).Order());
            Assert.Equal(keys.Order(), PlantingStore.All.Select(b => b.Key).Order());
            Assert.Equal(guests.Length, Directory.GetFiles(BedJournal.Folder).Length);
            Assert.All(Directory.GetFiles(BedJournal.Folder), f => Assert.Matches("^[a-z]+-[0-9a-f]{16}\\.journal$", Path.GetFileName(f)));

            foreach (var (name, bed) in guests.Reverse())
            {
                game.Dispose();
                game = Open(bed);
                Assert.Equal(beds[name], game.Game.Bed());
                Assert.True(game.Game.CanUndo);
            }

            // The atlas map won: its bed is let go, and its journal goes at the next start.
            game.Dispose();
            game = Open(guests[1].bed);
            var key = game.Game.KeptAs;
            var areas = game.Game.Areas;
            var colouring = MapColouring.Solve(areas, game.Customization.CurrentPalette.Count)!;
            for (var i = 0; i < areas.Count; i++) game.Drop(colouring[i], areas[i]);
            game.Continue();
            Assert.Null(PlantingStore.Kept(key.Text));
            game.Dispose();
            game = Open(guests[0].bed);
            Assert.Equal(beds["level"], game.Game.Bed());
            Assert.True(BedJournal.Flush(TimeSpan.FromSeconds(10)));
            Assert.False(File.Exists(BedJournal.PathOf(key)));
            Assert.Equal(guests.Length - 1, Directory.GetFiles(BedJournal.Folder).Length);
        }
        finally
        {
            game.Dispose();
            Calendar.Clock = new SystemClock();
            Directory.Delete(data, true);
        }
    }
}
