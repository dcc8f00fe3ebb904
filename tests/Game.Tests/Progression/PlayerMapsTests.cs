using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Puzzle.Import;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Windows;

namespace Game.Tests.Progression;

[Collection("Game")]
public sealed class PlayerMapsTests
{
    private static string Fixture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Fixtures", "maps", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"No tests/Fixtures/maps/{name} above {AppContext.BaseDirectory}");
    }

    /// <summary>Keeps the fixture map in the data folder's maps once under each of <paramref name="names"/> (file names), as a drop of it so named would.</summary>
    internal static void Keep(string fixture, params string[] names)
    {
        var dir = GameFixture.NewTempDir("flowerbed-keep");
        try
        {
            foreach (var name in names)
            {
                var path = Path.Combine(dir, name);
                File.Copy(Fixture(fixture), path);
                var job = new MapImportJob(new[] { path });
                job.Run();
                Assert.True(job.Map != null, job.Failure);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static MapImportPanel Panel => GameObject.FindAnyObjectByType<MapImportPanel>()!;

    // The job runs on another thread, and headless game time can run far ahead of it: the wait is one of wall time too.
    private static void WaitFor(GameFixture game, Func<bool> condition, string what)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var held = false;
        while (!(held = game.StepUntil(condition, 0.5)) && wall.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(10);
        Assert.True(held, what);
    }

    private static void WaitForImports(GameFixture game) =>
        WaitFor(game, () => Panel.Running == null && Panel.Waiting == 0, "the import did not end");

    private static AtlasWindow WaitForPicker(GameFixture game)
    {
        WaitFor(game, () => GameFixture.OpenWindow<AtlasWindow>() is { Ready: true } w && w.Transform.LocalScale.X >= 0.999f, "the picker did not fill");
        return GameFixture.OpenWindow<AtlasWindow>()!;
    }

    private static string? Notice() => GameFixture.OpenWindow<PopUpNotifyWindow>()?.NotifyText;

    private static string MapsFolder(GameFixture game) => Path.Combine(game.DataDir, PlayerMaps.FolderName);

    [Fact]
    public void A_dropped_map_is_converted_in_the_background_kept_beside_the_save_shown_under_Your_maps_played_and_kept_across_a_restart()
    {
        var game = GameFixture.Start();
        try
        {
            game.Host.DropFiles(Fixture("meadows.geojson"));
            game.Frame();
            // The frame that took the drop came back at once, the panel showing the file.
            Assert.NotNull(Panel.Running);
            Assert.True(Panel.Box!.ActiveSelf);
            Assert.Contains("meadows.geojson", Panel.Label!.Content, StringComparison.Ordinal);
            WaitForImports(game);
            Assert.False(Panel.Box.ActiveSelf);
            Assert.Contains("meadows is now in Your maps", Notice(), StringComparison.Ordinal);

            // At the start screen the picker opens on it.
            var picker = WaitForPicker(game);
            var (map, card) = Assert.Single(picker.Yours);
            Assert.StartsWith(PlayerMaps.IdPrefix + "meadows_", map.Id, StringComparison.Ordinal);
            Assert.Equal("meadows", card.Transform.Find("Name")!.GameObject.GetComponent<Text>()!.Content);
            var leaves = card.Transform.Find("GradeLeaves")!;
            Assert.Equal(map.Grade, Enumerable.Range(0, leaves.ChildCount).Count(i => leaves.GetChild(i).GameObject.Name == "Leaf"));
            Assert.InRange(map.Grade, 1, 4);
            Assert.False(picker.YoursNone!.ActiveSelf);
            Assert.Equal($"{map.Id}\tmeadows\t{map.Id}.json\n", File.ReadAllText(Path.Combine(MapsFolder(game), "index.txt")));
            Assert.True(LevelFile.TryLoadPlayable(Path.Combine(MapsFolder(game), map.Id + ".json"), out var kept, out _));
            Assert.Equal(9, kept!.Areas.Count);

            // The same file again is the same map: nothing more is kept.
            GameFixture.OpenWindow<PopUpNotifyWindow>()?.Close();
            game.Step(0.5);
            game.Host.DropFiles(Fixture("meadows.geojson"));
            game.Frame();
            WaitForImports(game);
            Assert.Single(PlayerMaps.WaitForMaps());
            Assert.Contains("already", Notice(), StringComparison.Ordinal);

            // It plays like an atlas map, and its win is kept under its own id.
            game = game.Restart();
            game.Press("AtlasButton");
            picker = WaitForPicker(game);
            game.Tap(Assert.Single(picker.Yours).Card.GameObject);
            game.Frame();
            Assert.Equal(map.Id, (game.Game.Guest as AtlasGuest)?.Map.Id);
            game.ClosePalette();
            var areas = game.Game.Areas;
            var colouring = MapColouring.Solve(areas, game.Customization.CurrentPalette.Count)!;
            for (var i = 0; i < areas.Count; i++) game.Drop(colouring[i], areas[i]);
            Assert.True(game.Game.FinishStage);
            game.Continue();
            Assert.True(AtlasProgress.IsWon(map.Id));
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void A_damaged_or_unsupported_file_is_named_with_its_reason_in_the_game_and_the_log_and_nothing_else_changes()
    {
        var dir = GameFixture.NewTempDir("flowerbed-import");
        var game = GameFixture.Start();
        try
        {
            File.WriteAllText(Path.Combine(dir, "regions.zip"), "PK");
            File.WriteAllText(Path.Combine(dir, "notes.txt"), "no map");
            File.WriteAllText(Path.Combine(dir, "empty.geojson"), """{ "type": "FeatureCollection", "features": [] }""");
            Directory.CreateDirectory(Path.Combine(dir, "nothing-here"));
            var pipe = Path.Combine(dir, "pipe.geojson");
            // A named pipe would hold a reader that opened it until a writer came.
            System.Diagnostics.Process.Start("mkfifo", pipe).WaitForExit();
            var cases = new (string Path, string Reason)[]
            {
                (Fixture("damaged.geojson"), "not valid JSON"),
                (Path.Combine(dir, "regions.zip"), "unpack it"),
                (Path.Combine(dir, "notes.txt"), "not a map file"),
                (Path.Combine(dir, "empty.geojson"), "empty.geojson"),
                (Path.Combine(dir, "nothing-here"), "no map file"),
                (Path.Combine(dir, "missing.geojson"), "missing.geojson"),
                (pipe, "named pipe"),
            };
            var coins = UIController.Instance!.Coins;
            foreach (var (path, reason) in cases)
            {
                using var log = new LogCapture();
                game.Host.DropFiles(path);
                game.Frame();
                WaitForImports(game);
                var name = Path.GetFileName(path);
                var notice = Notice();
                Assert.True(notice != null && notice.Contains(name, StringComparison.Ordinal) && notice.Contains(reason, StringComparison.Ordinal), $"{name}: the notice was '{notice}'");
                Assert.Contains(log.Errors, e => e.Contains(name, StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
                GameFixture.OpenWindow<PopUpNotifyWindow>()!.Close();
                game.Frame();
            }
            Assert.False(Directory.Exists(MapsFolder(game)));
            Assert.Empty(PlayerMaps.WaitForMaps());
            Assert.Equal(coins, UIController.Instance!.Coins);
            // The game plays on.
            game.StartPlay();
            Assert.False(game.Game.FinishStage);
        }
        finally
        {
            game.Dispose();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_map_removed_from_the_picker_is_asked_about_first_leaves_with_its_file_and_keeps_what_was_won()
    {
        var game = GameFixture.Start();
        try
        {
            var job = new MapImportJob(new[] { Fixture("meadows.geojson") });
            job.Run();
            var id = job.Map!.Id;
            AtlasProgress.RecordWin(id, 30);
            game = game.Restart();
            game.Press("AtlasButton");
            var picker = WaitForPicker(game);
            var remove = Assert.Single(picker.Yours).Card.Transform.Find("RemoveButton")!.GameObject;

            // Cancel keeps it.
            game.Tap(remove);
            game.Step(0.5);
            game.Tap(GameFixture.OpenWindow<ConfirmWindow>()!.NoButton!.GameObject);
            game.Step(0.5);
            Assert.Single(picker.Yours);

            game.Tap(remove);
            game.Step(0.5);
            var confirm = GameFixture.OpenWindow<ConfirmWindow>()!;
            Assert.Contains("won", confirm.QuestionText, StringComparison.Ordinal);
            game.Tap(confirm.YesButton!.GameObject);
            WaitFor(game, () => picker.Ready && picker.Yours.Count == 0, "the card did not go");
            Assert.True(picker.YoursNone!.ActiveSelf);
            Assert.Equal("", File.ReadAllText(Path.Combine(MapsFolder(game), "index.txt")));
            Assert.False(File.Exists(Path.Combine(MapsFolder(game), id + ".json")));
            Assert.True(AtlasProgress.IsWon(id));

            game = game.Restart();
            Assert.Empty(PlayerMaps.WaitForMaps());
            Assert.True(AtlasProgress.IsWon(id));
        }
        finally
        {
            game.Dispose();
        }
    }

    [Theory]
    [InlineData("../../etc/passwd", "my_etc_passwd_")]
    [InlineData("C:\\Windows\\win.ini", "my_c_windows_win_ini_")]
    [InlineData("Départements de France", "my_d_partements_de_france_")]
    [InlineData("地图", "my_map_")]
    [InlineData("a\tb\nc", "my_a_b_c_")]
    public void The_id_a_map_is_kept_under_is_letters_digits_and_its_hash_whatever_its_name(string name, string start)
    {
        var id = PlayerMaps.IdFor(name, "{}");
        Assert.StartsWith(start, id, StringComparison.Ordinal);
        Assert.Matches("^my_[a-z0-9_]+_[0-9a-f]{8}$", id);
        Assert.True(id.Length <= Atlas.MaxIdLength);
        Assert.NotEqual(id, PlayerMaps.IdFor(name, "{ }"));
        var clean = PlayerMaps.CleanName(name + new string('x', 80));
        Assert.DoesNotContain(clean, c => char.IsControl(c));
        Assert.True(clean.Length <= PlayerMaps.MaxNameLength);
    }
}
