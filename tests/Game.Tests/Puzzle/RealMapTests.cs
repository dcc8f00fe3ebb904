using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Game.Puzzle;

namespace Game.Tests.Puzzle;

/// <summary>A level of a real map: an area with an island, built, picked, planted and named as one.</summary>
[Collection("Game")]
public sealed class RealMapTests
{
    private static string Square(float x0, float z0, float x1, float z1) =>
        $"[[{x0},0,{z0}],[{x1},0,{z0}],[{x1},0,{z1}],[{x0},0,{z1}]]";

    private static Vector2 Screen(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void An_island_is_built_picked_planted_and_named_with_its_area()
    {
        var dir = GameFixture.NewTempDir("flowerbed-levels");
        // Main (a square and an island to the right of Other) and Other between them.
        File.WriteAllText(Path.Combine(dir, "atlas_001.json"),
            $"{{\"uid\":\"atlas_001\",\"paletteSize\":3,\"areas\":[{Square(-3, -1, -1, 1)},{Square(-1, -1, 1, 1)}]," +
            $"\"islands\":[[{Square(2, -1, 4, 1)}],[]],\"names\":[\"Main\",\"Other\"]}}");
        try
        {
            using var game = GameFixture.Start(levelsDir: dir);
            game.StartPlay();
            var (main, other) = (game.Game.Areas[0], game.Game.Areas[1]);
            Assert.Equal(2, main.Outlines.Length);
            Assert.Equal(new[] { other }, main.Neighbours);

            var island = Screen(new Vector3(3, 0, 0));
            Assert.Same(main, MapPick.AreaAt(island));
            var label = GameObject.FindAnyObjectByType<RegionNameLabel>()!;
            game.Hover(island);
            Assert.Equal("Main", label.Shown);
            game.Hover(Screen(new Vector3(0, 0, 0)));
            Assert.Equal("Other", label.Shown);
            // The map zoomed under a pointer that stays: the name goes until the pointer moves again.
            game.Host.ScrollWheel(2);
            game.Step(0.5);
            Assert.Null(label.Shown);
            game.Hover(Screen(new Vector3(0.3f, 0, 0)));
            Assert.Equal("Other", label.Shown);

            game.Drop(0, main);
            game.Step(3);
            var xs = main.GetAreaFlowers().Select(f => f.Transform.Position.X).ToList();
            Assert.Contains(xs, x => x > 2 && x < 4);
            Assert.Contains(xs, x => x > -3 && x < -1);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
