using System.Numerics;
using Flowerbed.Engine.Rendering;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;

namespace Game.Tests.Puzzle;

/// <summary>Areas too small or too thin for the flower grid, and the pole search that places their flower.</summary>
[Collection("Game")]
public sealed class SmallAreaPlantingTests
{
    private static Vector3[] Outline(params float[] xz)
    {
        var points = new Vector3[xz.Length / 2];
        for (var i = 0; i < points.Length; i++) points[i] = new Vector3(xz[2 * i], 0, xz[2 * i + 1]);
        return points;
    }

    public static TheoryData<string, float[], float, float, float> Poles => new()
    {
        { "square", new float[] { 0, 0, 2, 0, 2, 2, 0, 2 }, 1f, 1f, 1f },
        { "3-4-5 triangle", new float[] { 0, 0, 4, 0, 0, 3 }, 1f, 1f, 1f },
        { "thin strip", new float[] { 3, -1, 3.2f, -1, 3.2f, 1, 3, 1 }, 3.1f, float.NaN, 0.1f },
        // Concave: the widest spot is in the corner square, held off by the inner corner (1, 1).
        { "L shape", new float[] { 0, 0, 4, 0, 4, 1, 1, 1, 1, 4, 0, 4 }, 0.5858f, 0.5858f, 0.5858f },
    };

    [Theory]
    [MemberData(nameof(Poles))]
    public void The_pole_is_the_inside_point_farthest_from_the_border(string shape, float[] xz, float x, float z, float distance)
    {
        var outline = Outline(xz);
        var (pole, room) = PolePoint.Find(outline);

        Assert.True(MathF.Abs(room - distance) < 0.01f, $"{shape}: distance {room}, expected {distance}");
        Assert.True(MathF.Abs(pole.X - x) < 0.02f, $"{shape}: x {pole.X}, expected {x}");
        if (!float.IsNaN(z)) Assert.True(MathF.Abs(pole.Y - z) < 0.02f, $"{shape}: z {pole.Y}, expected {z}");
        Assert.True(PlantingGeometry.IsInside(outline, pole));
        Assert.True(MathF.Abs(PolePoint.SignedDistance(outline, pole) - room) < 1e-4f);
    }

    [Fact]
    public void An_outline_without_inside_gives_no_room_and_never_hangs()
    {
        var huge = 3e7f;
        var cases = new[]
        {
            Array.Empty<Vector3>(),
            Outline(0, 0, 1, 1),
            Outline(0, 0, 1, 1, 2, 2),                       // collinear
            Outline(1, 1, 1, 1, 1, 1, 1, 1),                 // one repeated point
            Outline(0, 0, float.NaN, 0, 1, 1),
            Outline(0, 0, float.PositiveInfinity, 0, 1, 1),
            Outline(-3e38f, 0, 3e38f, 0, 0, 3e38f),           // wider than a float can say
        };
        foreach (var outline in cases) Assert.Equal(0f, PolePoint.Find(outline).Distance);

        // Far from the origin and very thin: the search is bounded and the answer stays inside.
        var sliver = Outline(huge, huge, huge + 1000, huge, huge + 1000, huge + 0.001f);
        var (pole, room) = PolePoint.Find(sliver);
        Assert.True(room >= 0f);
        Assert.True(room == 0f || PlantingGeometry.IsInside(sliver, pole));
    }

    [Fact]
    public void A_planted_area_too_thin_for_the_grid_shows_one_flower_at_its_pole_scaled_to_fit()
    {
        // A big square and a thin strip whose only grid column (x = 3.1) lies 0.1 from its sides,
        // closer than the border band.
        var dir = GameFixture.NewTempDir("flowerbed-levels");
        File.WriteAllText(Path.Combine(dir, "level_001.json"),
            "{\"uid\":\"thin\",\"paletteSize\":3,\"borders\":[],\"areas\":["
            + "[[-2,0,-2],[2,0,-2],[2,0,2],[-2,0,2]],"
            + "[[3,0,-1],[3.2,0,-1],[3.2,0,1],[3,0,1]]]}");
        try
        {
            using var game = GameFixture.Start(levelsDir: dir);
            var strip = game.Game.Areas[1];
            var outline = game.Game.Levels[0].ColliderPoints[1].colliderPoints;
            Assert.Empty(PlantingGeometry.FlowerPoints(outline, GridController.Instance!.gridPoints, LevelRules.BorderSize));

            game.StartPlay();
            game.Drop(0, strip);
            Assert.Equal(FlowerTypes.LilyWhite, strip.CurrentFlower);
            game.Step(GameScene.SpawnTimerDelta + 0.5);

            var flower = Assert.Single(strip.GetAreaFlowers());
            Assert.Equal(1, strip.Transform.ChildCount);
            var p = flower.Transform.Position;
            var (pole, room) = PolePoint.Find(outline);
            Assert.True(Vector2.Distance(pole, new Vector2(p.X, p.Z)) < 1e-4f);
            Assert.Equal(LevelRules.GridStart.Y, p.Y, 4);
            Assert.True(PlantingGeometry.IsInside(outline, new Vector2(p.X, p.Z)));

            void AssertFits()
            {
                var scale = flower.Transform.LocalScale.X;
                Assert.True(scale < GameScene.FlowerSizeS, $"scale {scale}");
                var reach = Flower.GroundReach(flower.GetComponent<MeshFilter>()!.SharedMesh) * scale;
                Assert.True(reach <= room + 1e-4f, $"reach {reach}, room {room}");
            }
            AssertFits();

            // A new kind keeps the flower fitted.
            game.Drop(1, strip);
            game.Step(GameScene.SpawnTimerDelta + 0.5);
            Assert.Equal(FlowerTypes.LilyYellow, flower.Type);
            AssertFits();

            // The big square is planted on the grid at full size, as before.
            game.Drop(2, game.Game.Areas[0]);
            game.Step(GameScene.SpawnTimerDelta + 0.5);
            Assert.True(game.Game.Areas[0].GetAreaFlowers().Count > 1);
            Assert.All(game.Game.Areas[0].GetAreaFlowers(),
                f => Assert.True(f.Transform.LocalScale.X is GameScene.FlowerSizeS or GameScene.FlowerSizeL));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
