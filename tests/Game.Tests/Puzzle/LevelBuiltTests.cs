using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;

namespace Game.Tests.Puzzle;

[Collection("Game")]
public sealed class LevelBuiltTests
{
    // The scene as authored, plus a second dressing built after the controller: the scene's own
    // dressing is built before it, so both orders are in play.
    private static void BuildWithLateDressing()
    {
        GameScene.Build();
        new GameObject("LateDressing").AddComponent<MapDressing>();
    }

    private static void AssertDressed(GameController game, string dressingName)
    {
        var outlines = game.Areas.Select(a => a.GetComponent<MeshFilter>()!.SharedMesh!.Vertices).ToList();
        var dressing = GameObject.Find(dressingName)!.Transform;
        Assert.Equal(2, dressing.ChildCount);
        var seams = dressing.Find("Seams")!.GetComponent<MeshFilter>()!.SharedMesh!;
        var bed = dressing.Find("Bed")!.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(MapDressing.Seams(outlines).Vertices, seams.Vertices);
        Assert.Equal(MapDressing.Bed(outlines).Vertices, bed.Vertices);
    }

    [Fact]
    public void Every_level_built_is_dressed_and_grounded_whether_its_listeners_stand_before_or_after_the_controller()
    {
        var levels = GameFixture.NewTempDir("flowerbed-levels");
        foreach (var name in new[] { "level_001.json", "level_002.json" })
            File.Copy(Path.Combine(Application.ContentRoot, "levels", name), Path.Combine(levels, name));
        using var game = GameFixture.Start(levelsDir: levels);
        try
        {
            SceneManager.Register(GameController.SceneName, BuildWithLateDressing);
            SceneManager.LoadScene(GameController.SceneName);
            // One frame loads the scene, the next starts it.
            game.Frame();
            game.Frame();

            var order = World.AllObjects.Select(o => o.Name).ToList();
            Assert.True(order.IndexOf("Dressing") < order.IndexOf("GameController"));
            Assert.True(order.IndexOf("LateDressing") > order.IndexOf("GameController"));
            AssertDressed(game.Game, "Dressing");
            AssertDressed(game.Game, "LateDressing");
            Assert.All(game.Game.Areas, a =>
                Assert.Same(game.Game.CorrectGroundMaterial, a.GetComponent<MeshRenderer>()!.Material));

            // The next level is another load of the scene: the new dressings show the new map,
            // and the old ones, gone with their scene, hear nothing more.
            var firstSeams = MapDressing.Seams(game.Game.Areas.Select(a => a.GetComponent<MeshFilter>()!.SharedMesh!.Vertices).ToList());
            game.Game.NextLevel();
            game.Frame();
            game.Frame();
            Assert.Equal(1, game.Game.CurrentLevel);
            AssertDressed(game.Game, "Dressing");
            AssertDressed(game.Game, "LateDressing");
            Assert.NotEqual(firstSeams.Vertices,
                GameObject.Find("Dressing")!.Transform.Find("Seams")!.GetComponent<MeshFilter>()!.SharedMesh!.Vertices);
            Assert.All(game.Game.Areas, a =>
                Assert.Same(game.Game.CorrectGroundMaterial, a.GetComponent<MeshRenderer>()!.Material));
        }
        finally
        {
            Directory.Delete(levels, true);
        }
    }
}

public sealed class BedHullTests
{
    public static TheoryData<float[], float[]> Cases => new()
    {
        // A square with points inside, on an edge and repeated: its four corners, anticlockwise from the lowest x.
        { [2, 2, 0, 0, 2, 0, 1, 1, 0, 2, 1, 0, 0, 0, 2, 2, 0.5f, 1.5f], [0, 0, 2, 0, 2, 2, 0, 2] },
        // All on one line: its two ends.
        { [3, 3, 1, 1, 2, 2, 0, 0], [0, 0, 3, 3] },
        // Fewer than three distinct points stay as they are, sorted.
        { [1, 1, 1, 1, 0, 5], [0, 5, 1, 1] },
        { [], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_hull_is_the_outer_corners_anticlockwise(float[] points, float[] expected)
    {
        var list = new List<System.Numerics.Vector2>();
        for (var i = 0; i < points.Length; i += 2) list.Add(new(points[i], points[i + 1]));
        var hull = MapDressing.ConvexHull(list);
        Assert.Equal(expected, hull.SelectMany(p => new[] { p.X, p.Y }).ToArray());
    }
}
