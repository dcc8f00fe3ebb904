using System.Globalization;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Windows;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Puzzle;

/// <summary>Undo and redo of plantings and clearings, their keys and buttons, and the bed kept across runs.</summary>
[Collection("Game")]
public sealed class UndoTests
{
    // A 3 x 3 grid of squares: the middle one has four neighbours, the corners two.
    private const int Side = 3;

    private static string GridLevels()
    {
        var dir = GameFixture.NewTempDir("flowerbed-undo-levels");
        var areas = new List<string>();
        for (var z = 0; z < Side; z++)
            for (var x = 0; x < Side; x++)
                areas.Add($"[[{x * 2 - 3},0,{z * 2 - 3}],[{x * 2 - 1},0,{z * 2 - 3}],[{x * 2 - 1},0,{z * 2 - 1}],[{x * 2 - 3},0,{z * 2 - 1}]]");
        File.WriteAllText(Path.Combine(dir, "level_001.json"),
            $"{{\"uid\":\"grid\",\"paletteSize\":3,\"borders\":[],\"areas\":[{string.Join(",", areas)}]}}");
        File.WriteAllText(Path.Combine(dir, "level_002.json"),
            $"{{\"uid\":\"grid_two\",\"paletteSize\":3,\"borders\":[],\"areas\":[{string.Join(",", areas)}]}}");
        return dir;
    }

    private static FlowerTypes Kind(GameFixture game, int slot) => game.PaletteContent.GetChild(slot).GameObject.GetComponent<DragElement>()!.Type;

    private static void Chord(GameFixture game, string key, params string[] held)
    {
        foreach (var h in held) game.Host.HoldKey(h);
        game.Host.PressKey(key);
        game.Frame();
        foreach (var h in held) game.Host.ReleaseKey(h);
    }

    // The bed's clash marks are those of its kinds: an area clashes exactly when a neighbour holds its kind.
    private static void AssertClashesFollowKinds(GameFixture game)
    {
        foreach (var a in game.Game.Areas)
        {
            var clash = a.CurrentFlower != FlowerTypes.NoFlower && a.Neighbours.Any(n => n.CurrentFlower == a.CurrentFlower);
            Assert.True(clash == a.IncorrectFlowers, $"{a.GameObject.Name} holds {a.CurrentFlower}, clash shown {a.IncorrectFlowers}");
        }
    }

    // An area put back by undo or redo has its flowers at once, all of its kind.
    private static void AssertRegrownAtOnce(Area area)
    {
        var flowers = area.GetAreaFlowers();
        if (area.CurrentFlower == FlowerTypes.NoFlower) Assert.Empty(flowers);
        else
        {
            Assert.NotEmpty(flowers);
            Assert.All(flowers, f => Assert.Equal(area.CurrentFlower, f.Type));
        }
    }

    /// <summary>
    /// Random plantings, clearings, undos and redos through every way in (drags, the planting
    /// call, keys, the pad, the HUD buttons), checked after each against a model of the history;
    /// the game is quit and started again in the middle, and again once all is undone. Undo all
    /// gives the empty bed the level began with, redo all the bed the steps ended in.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Undo_all_gives_the_start_and_redo_all_the_end_also_across_a_restart(int seed)
    {
        var dir = GridLevels();
        var data = GameFixture.NewTempDir("flowerbed-undo-data");
        var random = new System.Random(seed);
        var game = GameFixture.Start(data, dir);
        try
        {
            game.StartPlay();
            var n = game.Game.Areas.Count;
            var kinds = Enumerable.Range(0, 3).Select(s => Kind(game, s)).ToArray();
            var states = new List<FlowerTypes[]> { new FlowerTypes[n] };
            var at = 0;

            void Step(FlowerTypes[] next)
            {
                if (next.SequenceEqual(states[at])) return;
                states.RemoveRange(at + 1, states.Count - at - 1);
                states.Add(next);
                at++;
            }
            void Check(string what)
            {
                Assert.True(states[at].SequenceEqual(game.Game.Bed()), $"{what}: the bed is [{string.Join(", ", game.Game.Bed())}], expected [{string.Join(", ", states[at])}]");
                AssertClashesFollowKinds(game);
                Assert.Equal(at > 0, game.Game.CanUndo);
                Assert.Equal(at < states.Count - 1, game.Game.CanRedo);
            }
            void Undo(int way)
            {
                switch (way % 4)
                {
                    case 0: Chord(game, "Z", "Ctrl"); break;
                    case 1: Chord(game, "PadLB"); break;
                    case 2: game.Tap("UndoButton"); break;
                    default: game.Game.Undo(); break;
                }
                if (at > 0) at--;
            }
            void Redo(int way)
            {
                switch (way % 4)
                {
                    case 0: Chord(game, "Y", "Ctrl"); break;
                    case 1: Chord(game, "Z", "Ctrl", "Shift"); break;
                    case 2: Chord(game, "PadRB"); break;
                    default: game.Tap("RedoButton"); break;
                }
                if (at < states.Count - 1) at++;
            }

            for (var op = 0; op < 60; op++)
            {
                if (op == 30)
                {
                    game.Step(1);
                    game = game.Restart();
                    game.StartPlay();
                    Check("after the restart");
                    Assert.All(game.Game.Areas, AssertRegrownAtOnce);
                }
                // Area 0 is never planted, so the level is never won.
                var area = 1 + random.Next(n - 1);
                var target = game.Game.Areas[area];
                var roll = random.Next(10);
                if (roll < 4)
                {
                    var slot = random.Next(3);
                    var next = (FlowerTypes[])states[at].Clone();
                    next[area] = kinds[slot];
                    if (roll == 0) game.Drop(slot, target);
                    else game.Game.Plant(target, kinds[slot]);
                    Step(next);
                }
                else if (roll < 5)
                {
                    var next = (FlowerTypes[])states[at].Clone();
                    next[area] = FlowerTypes.NoFlower;
                    game.Game.Clear(target);
                    Step(next);
                }
                else if (roll < 8)
                {
                    var touched = at > 0 ? Changed(states[at - 1], states[at]) : -1;
                    Undo(op);
                    if (touched >= 0) AssertRegrownAtOnce(game.Game.Areas[touched]);
                }
                else
                {
                    var touched = at < states.Count - 1 ? Changed(states[at], states[at + 1]) : -1;
                    Redo(op);
                    if (touched >= 0) AssertRegrownAtOnce(game.Game.Areas[touched]);
                }
                Check($"step {op}");
            }

            while (game.Game.Undo()) { }
            at = 0;
            Check("undo all");
            Assert.All(game.Game.Bed(), k => Assert.Equal(FlowerTypes.NoFlower, k));

            game = game.Restart();
            game.StartPlay();
            Check("undo all, after a restart");

            while (game.Game.Redo()) { }
            at = states.Count - 1;
            Check("redo all");
            Assert.All(game.Game.Areas, AssertRegrownAtOnce);
        }
        finally
        {
            game.Dispose();
            Directory.Delete(dir, true);
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void A_long_history_keeps_its_newest_steps_and_still_reads_back_against_its_bed()
    {
        var kept = PlantingHistory.StepsKeptFor(2);
        var history = new PlantingHistory(kept);
        var bed = new FlowerTypes[2];
        for (var i = 0; i < kept + 5; i++)
        {
            var to = bed[i % 2] == FlowerTypes.LilyWhite ? FlowerTypes.LilyRed : FlowerTypes.LilyWhite;
            history.Record(new PlantingStep(i % 2, bed[i % 2], to));
            bed[i % 2] = to;
        }
        Assert.Equal(kept, history.Steps.Count);
        Assert.Equal(kept, history.Done);
        var undone = history.Undo()!.Value;
        bed[undone.Area] = undone.From;
        var read = PlantingHistory.Read(history.Write("grid", bed), "grid", 2, out var fault);
        Assert.True(read != null, fault);
        Assert.Equal(kept - 1, read!.Value.history.Done);
    }

    private static int Changed(FlowerTypes[] a, FlowerTypes[] b) => Enumerable.Range(0, a.Length).First(i => a[i] != b[i]);

    [Fact]
    public void Plantings_clearings_and_undos_each_append_one_line_to_the_journal_and_leave_the_settings_file_alone()
    {
        var dir = GridLevels();
        try
        {
            using var game = GameFixture.Start(levelsDir: dir);
            game.StartPlay();
            var areas = game.Game.Areas;
            var path = BedJournal.PathOf(game.Game.KeptAs);
            Assert.True(BedJournal.Flush(TimeSpan.FromSeconds(10)));
            var before = new FileInfo(path).Length;
            var writes = 0;
            SaveManager.BeforeReplace = (_, _) => writes++;
            game.Drop(0, areas[4]);
            game.Game.Clear(areas[4]);
            Chord(game, "Z", "Ctrl");
            // Neither a planting that changes no kind nor an undo with nothing to take back is a record.
            game.Game.Plant(areas[4], Kind(game, 0));
            game.Game.Clear(areas[2]);
            Assert.True(BedJournal.Flush(TimeSpan.FromSeconds(10)));
            Assert.Equal(0, writes);
            SaveManager.BeforeReplace = null;

            var kind = (int)Kind(game, 0);
            var lines = File.ReadAllLines(path);
            Assert.Equal(new[] { $"[4,0,{kind}]", $"[4,{kind},0]", BedJournal.UndoRecord }, lines.Skip(1).Select(l => l[9..]));
            Assert.All(lines, l => Assert.Equal(BedJournal.Check(l[9..]), l[..8]));
            // A step, not the bed: a few bytes a record.
            Assert.InRange(new FileInfo(path).Length - before, 3 * 12, 3 * 24);
            var kept = PlantingStore.Kept(game.Game.KeptAs.Text)!;
            var (outcome, read) = BedJournal.Read(game.Game.KeptAs, kept.Journal, "grid", areas.Count, out _);
            Assert.Equal(JournalOutcome.Read, outcome);
            Assert.Equal(game.Game.Bed(), read!.Bed);
            Assert.Equal(1, read.History.Done);
            Assert.Equal(2, read.History.Steps.Count);
        }
        finally
        {
            SaveManager.BeforeReplace = null;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_win_ends_the_history_and_undo_then_does_nothing_and_restart_clears_it()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        var areas = game.Game.Areas;

        // Restart asks first while the bed holds flowers: Cancel keeps them.
        game.Drop(0, areas[0]);
        Assert.True(game.Game.CanUndo);
        game.Press("RestartButton");
        Assert.True(game.StepUntil(() => WindowManager.Instance.TopWindow is ConfirmWindow { IsClosed: false }, 2), "restart did not ask");
        Assert.Equal("Start this bed again? Every flower on it is taken out.", ((ConfirmWindow)WindowManager.Instance.TopWindow!).QuestionText);
        game.Step(0.5);
        game.Press("NoButton");
        Assert.True(game.StepUntil(() => WindowManager.Instance.TopWindow == null, 5));
        Assert.True(game.Game.CanUndo);
        Assert.NotEqual(FlowerTypes.NoFlower, areas[0].CurrentFlower);

        // The answer restarts: nothing left to undo, and nothing kept for the next run.
        game.Press("RestartButton");
        Assert.True(game.StepUntil(() => GameObject.Find("YesButton") != null, 2));
        game.Step(0.5);
        game.Press("YesButton");
        Assert.True(game.StepUntil(() => WindowManager.Instance.TopWindow == null, 5));
        Assert.False(game.Game.CanUndo);
        Assert.False(SaveManagerSafe.HasKey(PlantingStore.Key));
        Assert.All(areas, a => Assert.Equal(FlowerTypes.NoFlower, a.CurrentFlower));
        // An empty bed has nothing to lose: it starts again without a question.
        game.Press("RestartButton");
        game.Frame();
        Assert.Null(WindowManager.Instance.TopWindow);

        var colouring = MapColouring.Solve(areas, 3)!;
        for (var i = 0; i < areas.Count; i++) game.Drop(colouring[i], areas[i]);
        Assert.True(game.Game.FinishStage);
        var bed = game.Game.Bed();
        Assert.False(game.Game.CanUndo);
        // The won bed stays kept until the end-of-level window settles the win.
        Assert.NotNull(PlantingStore.Kept(game.Game.KeptAs.Text));

        // Undo while the win sequence runs: by key, pad and call, nothing changes.
        game.Step(0.5);
        Chord(game, "Z", "Ctrl");
        Chord(game, "PadLB");
        Assert.False(game.Game.Undo());
        Assert.False(GameObject.Find("UndoButton")!.GetComponent<Button>()!.Interactable);
        Assert.Equal(bed, game.Game.Bed());
        Assert.True(game.Game.FinishStage);
        Assert.True(game.StepUntil(() => GameObject.Find("ContinueButton") != null, 5));
        Assert.Null(PlantingStore.Kept(game.Game.KeptAs.Text));
    }

    [Fact]
    public void Undo_keys_wait_while_a_window_is_open()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        var area = game.Game.Areas[0];
        game.Game.Plant(area, Kind(game, 0));
        game.Press("SettingsButton");
        Assert.True(game.StepUntil(() => GameFixture.OpenWindow<SettingsWindow>() != null, 2));
        Chord(game, "Z", "Ctrl");
        Assert.Equal(Kind(game, 0), area.CurrentFlower);
        Chord(game, "Escape");
        Assert.True(game.StepUntil(() => GameFixture.OpenWindow<SettingsWindow>() == null, 2));
        Chord(game, "Z", "Ctrl");
        Assert.Equal(FlowerTypes.NoFlower, area.CurrentFlower);
        // Z alone is no undo, Ctrl+Z again has nothing left.
        Chord(game, "Y");
        Assert.Equal(FlowerTypes.NoFlower, area.CurrentFlower);
    }

    [Fact]
    public void A_saved_bed_with_a_kind_since_chosen_away_from_the_palette_comes_back_without_it()
    {
        var data = GameFixture.NewTempDir("flowerbed-undo-data");
        try
        {
            FlowerTypes kept, gone;
            using (var first = GameFixture.Start(data))
            {
                first.StartPlay();
                var areas = first.Game.Areas;
                first.Drop(0, areas[0]);
                first.Drop(2, areas[1]);
                kept = areas[0].CurrentFlower;
                gone = areas[1].CurrentFlower;
                // The palette window's choice since: the third kind swapped for another, saved as the window saves it.
                var palette = first.Customization.CurrentPalette;
                var other = Enumerable.Range(1, 15).First(id => !palette.Contains(id));
                palette[2] = other;
                first.Game.SaveGame();
            }
            using var log = new LogCapture();
            using var game = GameFixture.Start(data);
            game.StartPlay();
            var bed = game.Game.Bed();
            Assert.Equal(kept, bed[0]);
            Assert.Equal(FlowerTypes.NoFlower, bed[1]);
            Assert.Contains(log.Warnings, w => w.Contains(gone.ToString()) && w.Contains("not in the palette"));
            Assert.False(game.Game.CanUndo);
            game.Step(1);

            // What is kept now is the bed as it stands.
            using var again = game.Restart();
            again.StartPlay();
            Assert.Equal(bed, again.Game.Bed());
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>A stored bed that cannot be used costs only its own key: logged, dropped, the level starts empty and the rest of the game loads.</summary>
    [Theory]
    [InlineData("not json", "JSON object")]
    [InlineData("{\"level\":\"grid_two\",\"bed\":[0,0,0,0,1,0,0,0,0],\"steps\":[[4,0,1]],\"done\":1}", "grid_two")]
    [InlineData("{\"level\":\"grid\",\"bed\":[0,0,0,0,1,0,0,0],\"steps\":[],\"done\":0}", "bed")]
    [InlineData("{\"level\":\"grid\",\"bed\":[0,0,0,0,1,0,0,0,0],\"steps\":[[9,0,1]],\"done\":1}", "step")]
    [InlineData("{\"level\":\"grid\",\"bed\":[0,0,0,0,1,0,0,0,0],\"steps\":[[4,0,16]],\"done\":1}", "step")]
    [InlineData("{\"level\":\"grid\",\"bed\":[0,0,0,0,1,0,0,0,0],\"steps\":[[4,0,2]],\"done\":1}", "does not fit")]
    [InlineData("{\"level\":\"grid\",\"bed\":[0,0,0,0,1,0,0,0,0],\"steps\":[[4,0,1]],\"done\":2}", "done")]
    [InlineData("{\"level\":\"grid\",\"bed\":[0,0,0,0,99,0,0,0,0],\"steps\":[],\"done\":0}", "area 4")]
    [InlineData("{\"level\":\"grid\",\"bed\":[0,0,0,0,1,0,0,0,0],\"steps\":[],\"done\":0,\"marks\":[0,0,0,0,4,0,0,0,0]}", "pencil marks of area 4")]
    [InlineData("{\"level\":\"grid\",\"bed\":[0,0,0,0,0,0,0,0,0],\"steps\":[],\"done\":0,\"marks\":[1,0,0,0,0,0,0,0,0]}", "pencil marks of area 0")]
    [InlineData("{\"level\":\"grid\",\"bed\":[0,0,0,0,0,0,0,0,0],\"steps\":[],\"done\":0,\"marks\":[0,0]}", "pencil marks are not")]
    [InlineData("{\"level\":\"grid\",\"bed\":[0,0,0,0,0,0,0,0,0],\"steps\":[[4,0,0,0,0]],\"done\":1}", "step")]
    [InlineData("{\"level\":\"grid\",\"bed\":[0,0,0,0,0,0,0,0,0],\"steps\":[[4,0,0,0,4]],\"done\":1}", "does not fit")]
    [InlineData(null, "integrity")]
    public void A_damaged_saved_bed_is_dropped_with_a_line_and_costs_nothing_else(string? text, string named)
    {
        var dir = GridLevels();
        var data = GameFixture.NewTempDir("flowerbed-undo-data");
        try
        {
            using (var first = GameFixture.Start(data, dir))
            {
                first.StartPlay();
                first.Game.Ui!.Coins = 77;
                first.Game.SaveGame();
                first.Game.Plant(first.Game.Areas[4], FlowerTypes.LilyWhite);
                // As an earlier build left it: the bed in the settings file, no journal named.
                SaveManagerSafe.Remove(PlantingStore.KeptKey);
                if (text != null) SaveManagerSafe.Add(PlantingStore.Key, text);
                else SaveManagerSafe.Add(PlantingStore.Key, first.Game.History.Write("grid", first.Game.Bed()));
            }
            if (text == null)
            {
                // Edited by hand without its check.
                var path = Path.Combine(data, SaveManager.FileName);
                var json = JObject.Parse(File.ReadAllText(path));
                var key = SaveManagerSafe.ValueKey(PlantingStore.Key);
                json[key] = ((string)json[key]!).Replace("\"done\":1", "\"done\":0");
                File.WriteAllText(path, json.ToString());
            }
            using var log = new LogCapture();
            using var game = GameFixture.Start(data, dir);
            game.StartPlay();
            var line = Assert.Single(log.Warnings, w => w.Contains("saved bed"));
            Assert.Contains(named, line);
            Assert.All(game.Game.Bed(), k => Assert.Equal(FlowerTypes.NoFlower, k));
            Assert.False(game.Game.CanUndo);
            Assert.False(SaveManagerSafe.HasKey(PlantingStore.Key));
            Assert.Equal(77, game.Game.Ui!.Coins);
            Assert.Empty(log.Errors);
        }
        finally
        {
            Directory.Delete(dir, true);
            Directory.Delete(data, true);
        }
    }
}
