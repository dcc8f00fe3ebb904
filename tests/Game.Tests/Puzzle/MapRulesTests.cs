using Flowerbed.Engine.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Scenes;

namespace Game.Tests.Puzzle;

/// <summary>Neighbour links from shared points, the palette-size rules and the level loader's faults.</summary>
[Collection("Game")]
public sealed class MapRulesTests
{
    private static string Square(float x0, float z0, float x1, float z1) =>
        $"[[{F(x0)},0,{F(z0)}],[{F(x1)},0,{F(z0)}],[{F(x1)},0,{F(z1)}],[{F(x0)},0,{F(z1)}]]";

    private static string F(float v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Areas_are_neighbours_only_when_they_share_two_exactly_equal_points()
    {
        // A: a big square. B touches A at one corner only. C shares two of A's corners that are
        // not next to each other in C's outline. D copies two of A's corners but one differs in
        // the last bit of a coordinate.
        var nudged = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(2f) + 1);
        var a = Square(0, 0, 2, 2);
        var b = Square(2, 2, 3, 3);
        var c = $"[[0,0,0],[-1,0,1],[0,0,2],[-2,0,1]]";
        var d = $"[[2,0,0],[3,0,0],[3,0,2],[{F(nudged)},0,2]]";
        var dir = GameFixture.NewTempDir("flowerbed-levels");
        File.WriteAllText(Path.Combine(dir, "level_001.json"),
            $"{{\"uid\":\"t\",\"paletteSize\":3,\"borders\":[],\"areas\":[{a},{b},{c},{d}]}}");
        try
        {
            using var game = GameFixture.Start(levelsDir: dir);
            var areas = game.Game.Areas;
            Assert.Equal(new[] { "Area (0)", "Area (1)", "Area (2)", "Area (3)" }, areas.Select(x => x.GameObject.Name));
            Assert.Equal(new[] { areas[2] }, areas[0].Neighbours);
            Assert.Empty(areas[1].Neighbours);
            Assert.Equal(new[] { areas[0] }, areas[2].Neighbours);
            Assert.Empty(areas[3].Neighbours);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_palette_keeps_three_or_four_distinct_ids()
    {
        GameFixture.ResetProcessState();
        using var log = new LogCapture();
        var c = new GameObject("c").AddComponent<CustomizationController>();
        c.Flowers = FlowerSkins.Table(FlowerSkins.Build());

        var ids = new List<int> { 1, 2, 3 };
        c.SetPalette(ids);
        ids.Add(9);
        Assert.Equal(new[] { 1, 2, 3 }, c.CurrentPalette);

        c.SetPalette(new List<int> { 1, 2 });
        c.SetPalette(new List<int> { 1, 2, 3, 4, 5 });
        Assert.Equal(new[] { 1, 2, 3 }, c.CurrentPalette);
        Assert.Equal(new[]
        {
            "Incorrect array size: 2. Palette size must be 3 or 4!",
            "Incorrect array size: 5. Palette size must be 3 or 4!",
        }, log.Errors);

        c.ChangePaletteSize(4);
        Assert.Equal(new[] { 1, 2, 3, 4 }, c.CurrentPalette);
        c.ChangePaletteSize(3);
        Assert.Equal(new[] { 1, 2, 3 }, c.CurrentPalette);

        // A locked id is passed over; a missing earlier id comes first.
        c.Flowers[4].Available = false;
        c.ChangePaletteSize(4);
        Assert.Equal(new[] { 1, 2, 3, 5 }, c.CurrentPalette);
        c.SetPalette(new List<int> { 1, 3, 4 });
        c.ChangePaletteSize(4);
        Assert.Equal(new[] { 1, 3, 4, 2 }, c.CurrentPalette);

        // Unlocking and drawing locked skins.
        c.SetSkins(new List<int> { 7 });
        Assert.Equal(new[] { 0, 1, 2, 3, 5, 7 }, c.Unlocked);
        for (var id = 0; id < c.Flowers.Length; id++) c.Flowers[id].Available = id != 12;
        Assert.Equal(12, c.GetRandomUnavailableSkinID());
        c.Flowers[12].Available = true;
        Assert.Equal(0, c.GetRandomUnavailableSkinID());
    }

    [Fact]
    public void Malformed_level_files_are_skipped_with_their_fault_and_the_rest_still_load()
    {
        var dir = GameFixture.NewTempDir("flowerbed-levels");
        var good = $"{{\"uid\":\"good\",\"paletteSize\":3,\"borders\":[],\"areas\":[{Square(0, 0, 1, 1)},{Square(1, 0, 2, 1)}]}}";
        File.WriteAllText(Path.Combine(dir, "level_001.json"), good);
        File.WriteAllText(Path.Combine(dir, "level_002.json"), "{ not json");
        File.WriteAllText(Path.Combine(dir, "level_003.json"), "{\"uid\":\"few\",\"paletteSize\":3,\"areas\":[[[0,0,0],[1,0,0]]]}");
        File.WriteAllText(Path.Combine(dir, "level_004.json"), $"{{\"uid\":\"five\",\"paletteSize\":5,\"areas\":[{Square(0, 0, 1, 1)}]}}");
        File.WriteAllText(Path.Combine(dir, "level_005.json"), "{\"uid\":\"nan\",\"paletteSize\":3,\"areas\":[[[0,0,0],[\"x\",0,0],[1,0,1]]]}");
        File.WriteAllText(Path.Combine(dir, "level_006.json"), good.Replace("\"good\"", "\"good too\""));
        try
        {
            using var log = new LogCapture();
            var levels = GameContent.LoadLevels(dir);
            Assert.Equal(new[] { "good", "good too" }, levels.Select(l => l.Uid));
            var errors = log.Errors.ToList();
            Assert.Equal(4, errors.Count);
            foreach (var file in new[] { "level_002.json", "level_003.json", "level_004.json", "level_005.json" })
                Assert.Contains(errors, e => e.Contains(file));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_empty_level_folder_is_a_clear_error_not_a_crash()
    {
        var dir = GameFixture.NewTempDir("flowerbed-levels");
        try
        {
            using var log = new LogCapture();
            Assert.Empty(GameContent.LoadLevels(dir));
            Assert.Contains(log.Errors, e => e.Contains("No playable level"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
