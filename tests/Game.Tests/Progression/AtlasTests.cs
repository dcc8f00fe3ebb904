using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Ui.Windows;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Progression;

[Collection("Game")]
public sealed class AtlasTests
{
    private static string ShippedAtlas => Path.Combine(Application.ContentRoot, "atlas");

    private static AtlasWindow OpenPicker(GameFixture game)
    {
        game.Press("AtlasButton");
        // The maps are read on another thread, and headless game time can run far ahead of it:
        // the wait is one of wall time as well.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        bool Filled() => GameFixture.OpenWindow<AtlasWindow>() is { Ready: true } w && w.Transform.LocalScale.X >= 0.999f;
        var filled = false;
        while (!(filled = game.StepUntil(Filled, 1)) && wall.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
        Assert.True(filled, "the picker did not fill");
        return GameFixture.OpenWindow<AtlasWindow>()!;
    }

    private static int Leaves(Button card)
    {
        var leaves = card.Transform.Find("GradeLeaves")!;
        return Enumerable.Range(0, leaves.ChildCount).Count(i => leaves.GetChild(i).GameObject.Name == "Leaf");
    }

    private static bool Marked(AtlasWindow picker, string id) =>
        picker.Cards.Single(c => c.Map.Id == id).Card.Transform.Find("WonBadge")!.GameObject.ActiveSelf;

    [Fact]
    public void A_run_that_reads_the_atlas_when_asked_shows_the_start_screen_without_it_and_the_picker_still_fills()
    {
        Atlas.Reset();
        Atlas.ReadWhenAsked = true;
        try
        {
            using var game = GameFixture.Start();
            game.Step(1);
            Assert.False(Atlas.LoadBegun);
            game.Press("AtlasButton");
            Assert.True(Atlas.LoadBegun);
            var maps = Atlas.WaitForMaps();
            Assert.True(game.StepUntil(() => GameFixture.OpenWindow<AtlasWindow>() is { Ready: true }, 10), "the picker did not fill");
            Assert.Equal(maps.Select(m => m.Id), GameFixture.OpenWindow<AtlasWindow>()!.Cards.Select(c => c.Map.Id));
        }
        finally
        {
            Atlas.ReadWhenAsked = false;
            // The other tests find the atlas read, as a scene built ahead of them leaves it.
            Atlas.WaitForMaps();
        }
    }

    [Fact]
    public void The_picker_lists_every_map_of_the_index_in_order_with_its_name_and_grade()
    {
        using var game = GameFixture.Start();
        var picker = OpenPicker(game);
        var index = File.ReadAllLines(Path.Combine(ShippedAtlas, "index.txt")).Where(l => l.Trim().Length > 0).Select(l => l.Split('\t')).ToList();
        Assert.Equal(index.Select(r => r[0]), picker.Cards.Select(c => c.Map.Id));
        foreach (var (row, (_, card)) in index.Zip(picker.Cards))
        {
            Assert.True(LevelFile.TryLoad(Path.Combine(ShippedAtlas, row[2]), out var level, out _));
            Assert.Equal(LevelGrade.Measure(level!).Grade, Leaves(card));
            // The shipped table names every map; English is the index's own name.
            Assert.Equal(row[1], card.Transform.Find("Name")!.GameObject.GetComponent<Text>()!.Content);
            Assert.False(card.Transform.Find("WonBadge")!.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_chosen_map_is_played_its_first_win_pays_a_later_one_does_not_and_going_on_returns_to_the_picker_over_the_waiting_level()
    {
        const string id = "atlas_03_south_america";
        var game = GameFixture.Start();
        try
        {
            // A half-planted level left by an earlier run.
            game.StartPlay();
            var first = game.Game.Areas[0];
            game.Drop(0, first);
            var planted = game.Game.Bed();
            game = game.Restart();

            Assert.Equal(10, WinAtlasMap(game, id, expectCaption: "South America"));
            Assert.Null(game.Game.Guest);
            Assert.Equal(0, game.Game.CurrentLevel);
            Assert.Equal(1, game.Game.FakeLevel);
            Assert.NotNull(AtlasProgress.BestSeconds(id));
            // Going on returns to the start screen with the picker open, the map marked.
            Assert.True(game.StepUntil(() => GameFixture.OpenWindow<AtlasWindow>() is { Ready: true }, 10), "the picker did not open again");
            Assert.True(Marked(GameFixture.OpenWindow<AtlasWindow>()!, id));
            GameFixture.OpenWindow<AtlasWindow>()!.Close();
            game.Frame();
            // The level's bed comes back when its play begins.
            game.StartPlay();
            Assert.Equal(planted, game.Game.Bed());

            game = game.Restart();
            var picker = OpenPicker(game);
            Assert.True(Marked(picker, id));
            Assert.False(Marked(picker, "atlas_02_europe"));
            picker.Close();
            game.Frame();
            Assert.Equal(0, WinAtlasMap(game, id, expectCaption: "South America"));
        }
        finally
        {
            game.Dispose();
        }
    }

    // From the start screen: the picker, the map's card, the map won, the way on; the coins it paid.
    private static int WinAtlasMap(GameFixture game, string id, string expectCaption)
    {
        var coins = UIController.Instance!.Coins;
        var picker = OpenPicker(game);
        game.Tap(picker.Cards.Single(c => c.Map.Id == id).Card.GameObject);
        game.Frame();
        Assert.Equal(id, (game.Game.Guest as AtlasGuest)?.Map.Id);
        Assert.Equal(expectCaption, GameObject.Find("LevelCaption")!.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Content);
        game.ClosePalette();
        var areas = game.Game.Areas;
        var colouring = MapColouring.Solve(areas, game.Customization.CurrentPalette.Count)!;
        for (var i = 0; i < areas.Count; i++) game.Drop(colouring[i], areas[i]);
        Assert.True(game.Game.FinishStage, "the atlas map was not won");
        game.Continue();
        game.Frame();
        return UIController.Instance!.Coins - coins;
    }

    [Fact]
    public void Damaged_atlas_progress_is_named_and_skipped_and_the_sound_entries_stand()
    {
        using var game = GameFixture.Start();
        using var log = new LogCapture();
        SaveManagerSafe.Add(AtlasProgress.Key, JObject.Parse("""
            {
              "atlas_03_south_america": { "won": true, "best": 41.5 },
              "atlas_02_europe": 5,
              "atlas_04_africa": { "won": "yes" },
              "../etc": { "won": true },
              "atlas_09_world": { "won": true, "best": "fast" }
            }
            """));
        Assert.Equal(new[] { "atlas_03_south_america", "atlas_09_world" }, AtlasProgress.Won.Order(StringComparer.Ordinal));
        Assert.Equal(41.5, AtlasProgress.BestSeconds("atlas_03_south_america"));
        Assert.Null(AtlasProgress.BestSeconds("atlas_09_world"));
        foreach (var bad in new[] { "atlas_02_europe", "atlas_04_africa", "../etc" })
            Assert.Contains(log.Warnings, w => w.Contains($"'{bad}'", StringComparison.Ordinal));

        // A value that is no record at all: the atlas starts again, and the next win writes a sound one.
        SaveManagerSafe.Add(AtlasProgress.Key, new JArray(1, 2));
        Assert.Empty(AtlasProgress.Won);
        Assert.Contains(log.Warnings, w => w.Contains("atlas progress", StringComparison.Ordinal));
        Assert.True(AtlasProgress.RecordWin("atlas_01_states", 30));
        Assert.False(AtlasProgress.RecordWin("atlas_01_states", 45));
        Assert.Equal(30, AtlasProgress.BestSeconds("atlas_01_states"));
    }

    [Fact]
    public void A_damaged_index_line_or_map_is_named_and_the_rest_are_read()
    {
        var dir = GameFixture.NewTempDir("flowerbed-atlas");
        try
        {
            File.Copy(Path.Combine(ShippedAtlas, "atlas_03_south_america.json"), Path.Combine(dir, "sa.json"));
            File.WriteAllText(Path.Combine(dir, "broken.json"), "{ \"areas\": [");
            File.WriteAllText(Path.Combine(Path.GetDirectoryName(dir)!, "outside.json"), "{}");
            File.WriteAllText(Path.Combine(dir, "index.txt"), string.Join("\n",
                "sa\tSouth America\tsa.json",
                "two fields\tonly",
                "bad id!\tName\tsa.json",
                "sa\tAgain\tsa.json",
                "up\tOutside\t../outside.json",
                "broken\tBroken\tbroken.json",
                "missing\tMissing\tmissing.json",
                ""));
            var (maps, faults) = Atlas.Read(dir);
            Assert.Equal(new[] { "sa" }, maps.Select(m => m.Id));
            Assert.True(maps[0].Picture.Width > 0 && maps[0].Picture.Pixels!.Any(b => b != 0));
            Assert.Equal(6, faults.Count);
            foreach (var (line, what) in new[] { (2, "tabs"), (3, "bad id!"), (4, "twice"), (5, "../outside.json") })
                Assert.Contains(faults, f => f.Contains($"line {line} ", StringComparison.Ordinal) && f.Contains(what, StringComparison.Ordinal));
            Assert.Contains(faults, f => f.StartsWith("Atlas map broken left out", StringComparison.Ordinal));
            Assert.Contains(faults, f => f.StartsWith("Atlas map missing left out", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
            File.Delete(Path.Combine(Path.GetDirectoryName(dir)!, "outside.json"));
        }
    }
}
