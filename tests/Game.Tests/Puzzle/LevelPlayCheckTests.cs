using System.Globalization;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Puzzle;

namespace Game.Tests.Puzzle;

/// <summary>What the loader proves before a level is played: colourable with its palette, room for flowers, sane border objects.</summary>
[Collection("Game")]
public sealed class LevelPlayCheckTests
{
    private static string Outline(params (double X, double Z)[] points) =>
        "[" + string.Join(",", points.Select(p => string.Create(CultureInfo.InvariantCulture, $"[{p.X},0,{p.Z}]"))) + "]";

    private static string Level(string uid, int palette, string borders, IEnumerable<string> areas) =>
        $"{{\"uid\":\"{uid}\",\"paletteSize\":{palette},\"borders\":[{borders}],\"areas\":[{string.Join(",", areas)}]}}";

    // A triangle in a triangle, the ring cut in three: every area touches every other.
    private static readonly string[] FourMutualNeighbours =
    {
        Outline((-1, -1), (1, -1), (0, 1)),
        Outline((-3, -3), (3, -3), (1, -1), (-1, -1)),
        Outline((3, -3), (0, 3), (0, 1), (1, -1)),
        Outline((0, 3), (-3, -3), (-1, -1), (0, 1)),
    };

    private static readonly string[] TwoSquares =
    {
        Outline((-2, -2), (0, -2), (0, 2), (-2, 2)),
        Outline((0, -2), (2, -2), (2, 2), (0, 2)),
    };

    [Fact]
    public void Levels_the_game_could_not_finish_are_refused_by_name_and_bad_border_objects_are_dropped()
    {
        var dir = GameFixture.NewTempDir("flowerbed-levels");
        try
        {
            File.WriteAllText(Path.Combine(dir, "level_001.json"), Level("k4", 3, "", FourMutualNeighbours));
            // 2,000 specks, none with room for a flower.
            var specks = Enumerable.Range(0, 2000).Select(i =>
            {
                double x = -4 + (i % 50) * 0.16, z = -4 + (i / 50) * 0.2;
                return Outline((x, z), (x + 0.02, z), (x, z + 0.02));
            });
            File.WriteAllText(Path.Combine(dir, "level_002.json"), Level("specks", 3, "", specks));
            var borders = string.Join(",",
                "{\"template\":\"Gnome\",\"position\":[4.5,0,0]}",
                "{\"template\":\"Fence\",\"position\":[4.5,0,1],\"scale\":[0,1,1]}",
                "{\"template\":\"Fence\",\"position\":[4.5,0,2],\"scale\":[-50,1,1]}",
                "{\"template\":\"Bush\",\"position\":[4.5,0,3],\"rotation\":[0,0,0,0]}",
                "{\"template\":\"Stone\",\"position\":[10000000,0,0]}",
                "{\"template\":\"Stone\",\"position\":[-4.5,0,0]}");
            File.WriteAllText(Path.Combine(dir, "level_003.json"), Level("k4-four", 4, borders, FourMutualNeighbours));

            using var log = new LogCapture();
            using var game = GameFixture.Start(levelsDir: dir);

            Assert.Equal(new[] { "k4-four" }, game.Game.Levels.Select(l => l.Uid));
            Assert.Contains("Skipping level file level_001.json: not colourable with its 3 kinds: neighbouring areas need more kinds than the palette has", log.Errors);
            Assert.Contains(log.Errors, e => e.StartsWith("Skipping level file level_002.json: area 0: no room for a flower"));
            var dropped = log.Warnings.Where(w => w.StartsWith("Level file level_003.json: border")).ToList();
            Assert.Equal(5, dropped.Count);
            Assert.Contains("border 0 (Gnome) is left out: unknown template", dropped[0]);
            Assert.Contains("border 4 (Stone) is left out: position (10000000, 0, 0)", dropped[4]);
            Assert.Equal(1, game.Game.BordersHolder!.ChildCount);
            Assert.Equal(4, game.Game.Areas.Count);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_level_not_proven_within_the_budget_is_refused_as_it_may_have_no_colouring()
    {
        Assert.True(LevelFile.TryParse(Level("two", 3, "", TwoSquares), "level_001.json", out var level, out var error), error);
        var warnings = new List<string>();

        var fault = LevelCheck.CheckForPlay(level!, warnings, nodeLimit: 1);
        Assert.Matches("^no colouring with 3 kinds was found within [0-9]+ search nodes; it may have none$", fault);
        Assert.Null(LevelCheck.CheckForPlay(level!, warnings));
        Assert.Empty(warnings);
    }
}
