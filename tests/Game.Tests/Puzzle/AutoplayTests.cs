using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;

namespace Game.Tests.Puzzle;

[Collection("Game")]
public sealed class AutoplayTests
{
    [Fact]
    public void Autoplay_plays_levels_through_the_pointer_and_leaves_the_progress_saved()
    {
        using var game = GameFixture.Start();
        var autoplayer = new Autoplayer(3, dropInterval: 0.2f);
        var loop = new EngineLoop(autoplayer);
        var lastFinished = 0;
        autoplayer.LastLevelFinished += () => lastFinished++;
        var frames = 0;
        while (!autoplayer.Finished && frames++ < 60 * 600) loop.Frame(1.0 / 60);

        Assert.True(autoplayer.Finished);
        Assert.Equal(3, autoplayer.LevelsPlayed);
        Assert.Equal(1, lastFinished);
        var saved = DataController.LoadGame();
        Assert.Equal(3, saved.fakeLevel);
        Assert.Equal(3, saved.currentLevel);
    }

    public static TheoryData<string?, long, double?, string> LevelsGivenUp => new()
    {
        { null, 2, null, "level 1: no colouring with 3 kinds was found within 2 search nodes" },
        { null, Autoplayer.DefaultNodeLimit, 1.0, "level 1 was not won within 1 s of game time" },
    };

    [Theory]
    [MemberData(nameof(LevelsGivenUp))]
    public void Autoplay_gives_up_a_level_it_cannot_win_says_why_and_leaves_the_progress_alone(string? fixture, long nodeLimit, double? seconds, string why)
    {
        using var game = GameFixture.Start(levelsDir: fixture == null ? null : FixtureFolder(fixture));
        using var log = new LogCapture();
        var autoplayer = new Autoplayer(1, dropInterval: 0.2f)
        {
            NodeLimit = nodeLimit,
            LevelTimeLimit = seconds == null ? _ => 600 : _ => seconds.Value,
        };
        var loop = new EngineLoop(autoplayer);
        var frames = 0;
        while (!autoplayer.Finished && frames++ < 60 * 120) loop.Frame(1.0 / 60);

        Assert.True(autoplayer.Finished);
        Assert.Equal(why, autoplayer.Failure);
        Assert.Equal(0, autoplayer.LevelsPlayed);
        Assert.Equal($"Autoplay stops: {why}", Assert.Single(log.Errors));
        Assert.Equal(0, DataController.LoadGame().fakeLevel);
    }

    [Fact]
    public void The_level_count_stops_at_the_largest_number_instead_of_turning_negative()
    {
        var dataDir = GameFixture.NewTempDir("flowerbed-data");
        try
        {
            GameFixture.ResetProcessState();
            Application.PersistentDataPath = dataDir;
            DataController.SaveGame(0, int.MaxValue - 1, 0f, 0, new List<int> { 1, 2, 3 }, new List<int>(),
                true, true, true, true, 9, "", false);

            using var game = GameFixture.Start(dataDir);
            var autoplayer = new Autoplayer(2, dropInterval: 0.2f);
            var loop = new EngineLoop(autoplayer);
            var frames = 0;
            while (!autoplayer.Finished && frames++ < 60 * 600) loop.Frame(1.0 / 60);

            Assert.Null(autoplayer.Failure);
            Assert.Equal(2, autoplayer.LevelsPlayed);
            Assert.Equal(int.MaxValue, DataController.LoadGame().fakeLevel);
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    [Fact]
    public void The_colouring_search_run_in_slices_decides_as_one_run_does_and_keeps_to_its_node_limit()
    {
        // A 6 x 6 grid of areas (two kinds would do), a path of 30 (many colourings to count) and
        // four areas all touching each other (three kinds cannot do).
        var grid = Graph(36, Enumerable.Range(0, 36).SelectMany(i => new[] { (i, i + 1), (i, i + 6) })
            .Where(e => e.Item2 < 36 && (e.Item2 != e.Item1 + 1 || e.Item2 % 6 != 0)));
        var path = Graph(30, Enumerable.Range(0, 29).Select(i => (i, i + 1)));
        var touching = Graph(4, new[] { (0, 1), (0, 2), (0, 3), (1, 2), (1, 3), (2, 3) });

        foreach (var (adj, kinds, solvable) in new[] { (grid, 3, true), (touching, 3, false), (touching, 4, true) })
        {
            var whole = ColouringSolver.Solve(adj, kinds);
            Assert.Equal(solvable, whole.Solved);
            var sliced = new ColouringSolver(adj, kinds);
            var slices = 1;
            while (!sliced.Step(1)) slices++;
            Assert.Equal((whole.Solved, whole.Nodes), (sliced.Solved, sliced.Nodes));
            Assert.Equal(whole.Colours, sliced.Solved ? sliced.Colours : Array.Empty<int>());
            Assert.True(slices >= sliced.Nodes, "a slice of one node visited more");
            if (solvable) Assert.True(ColouringSolver.IsProper(adj, sliced.Colours, kinds));
        }

        // Counting the path's colourings is cut off by the node limit, however the work is sliced.
        var counted = ColouringSolver.Count(path, 3, cap: long.MaxValue, nodeLimit: 5000);
        Assert.True(counted.Capped);
        Assert.Equal(5001, counted.Nodes);
        var slicedCount = new ColouringSolver(path, 3, nodeLimit: 5000, stopAtFirst: false, countCap: long.MaxValue);
        while (!slicedCount.Step(7)) Assert.True(slicedCount.Nodes <= 5000);
        Assert.True(slicedCount.GaveUp);
        Assert.Equal((counted.Count, counted.Nodes), (slicedCount.ColouringsSeen, slicedCount.Nodes));
    }

    private static List<int>[] Graph(int n, IEnumerable<(int, int)> edges)
    {
        var adj = Enumerable.Range(0, n).Select(_ => new List<int>()).ToArray();
        foreach (var (a, b) in edges)
        {
            adj[a].Add(b);
            adj[b].Add(a);
        }
        return adj;
    }

    /// <summary>A folder of level files under tests/Fixtures.</summary>
    private static string FixtureFolder(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Fixtures", name);
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException($"No tests/Fixtures/{name} above {AppContext.BaseDirectory}");
    }

    [Fact]
    public void A_saved_level_outside_the_level_list_starts_again_at_the_first_and_keeps_the_count()
    {
        var dataDir = GameFixture.NewTempDir("flowerbed-data");
        try
        {
            GameFixture.ResetProcessState();
            Application.PersistentDataPath = dataDir;
            DataController.SaveGame(999, 7, 0.3f, 42, new List<int> { 2, 3, 4 }, new List<int> { 8 },
                true, true, true, true, 9, "", false);

            using var game = GameFixture.Start(dataDir);
            Assert.Equal(0, game.Game.CurrentLevel);
            Assert.Equal(8, game.Game.FakeLevel);
            Assert.Equal(new[] { 2, 3, 4 }, game.Customization.CurrentPalette);
            Assert.True(game.Customization.Flowers[8].Available);
            Assert.Equal(42, UIController.Instance!.Coins);
            Assert.Equal(0.3f, GiftController.Instance!.GiftProgress);
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }
}
