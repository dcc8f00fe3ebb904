using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;

namespace Game.Tests.Puzzle;

[Collection("Game")]
public sealed class LevelPlayTests
{
    [Fact]
    public void A_first_start_builds_level_zero_and_plants_dropped_kinds_on_the_grid_inside_the_area()
    {
        using var game = GameFixture.Start();

        Assert.Equal(0, game.Game.CurrentLevel);
        Assert.Equal(1, game.Game.FakeLevel);
        var level = game.Game.Levels[0];
        var areas = game.Game.Areas;
        Assert.Equal(level.ColliderPoints.Length, areas.Count);
        Assert.All(areas, a => Assert.NotEmpty(a.Neighbours));
        Assert.All(areas, a => Assert.All(a.Neighbours, n => Assert.Contains(a, n.Neighbours)));

        game.StartPlay();
        Assert.Equal(new[] { 1, 2, 3 }, game.Customization.CurrentPalette);
        Assert.Equal(3, game.PaletteContent.ChildCount);

        var area = areas[0];
        game.Drop(0, area);
        Assert.Equal(FlowerTypes.LilyWhite, area.CurrentFlower);
        game.Step(GameScene.SpawnTimerDelta + 0.05);

        var outline = level.ColliderPoints[0].colliderPoints;
        var expected = PlantingGeometry.FlowerPoints(outline, GridController.Instance!.gridPoints, LevelRules.BorderSize);
        var flowers = area.GetAreaFlowers();
        Assert.True(flowers.Count >= LevelRules.MinFlowersPerArea);
        Assert.Equal(expected.Count, flowers.Count);
        Assert.All(flowers, f =>
        {
            Assert.Equal(FlowerTypes.LilyWhite, f.Type);
            var p = f.Transform.Position;
            Assert.Contains(expected, g => Vector3.Distance(g, p) < 1e-4f);
            Assert.True(FlowerGenerator.isInside(outline, new Vector2(p.X, p.Z)));
            for (var i = 0; i < outline.Length; i++)
            {
                var a = outline[i];
                var b = outline[(i + 1) % outline.Length];
                var d = FlowerGenerator.shortestDistance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), new Vector2(p.X, p.Z));
                Assert.False(d < LevelRules.BorderSize);
            }
        });
        Assert.Equal(flowers.Count, area.Transform.ChildCount);
    }

    [Fact]
    public void A_clash_marks_both_areas_at_once_and_clears_when_fixed()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        var a = game.Game.Areas[0];
        var b = a.Neighbours[0];

        game.Drop(0, a);
        game.Drop(0, b);
        Assert.True(a.IncorrectFlowers);
        Assert.True(b.IncorrectFlowers);
        Assert.Same(game.Game.MistakeGroundMaterial, b.GetComponent<MeshRenderer>()!.Material);
        Assert.True(a.GetComponent<Animation>()!.IsPlaying("GroundMistake"));
        Assert.True(b.GetComponent<Animation>()!.IsPlaying("GroundMistake"));

        game.Drop(1, b);
        Assert.False(a.IncorrectFlowers);
        Assert.False(b.IncorrectFlowers);
        // Without the clash, a planted area shows its kind's ground.
        Assert.Same(game.Game.GroundMaterialFor(a.CurrentFlower), a.GetComponent<MeshRenderer>()!.Material);
        Assert.False(a.GetComponent<Animation>()!.IsPlayingAny);

        // Clearing the map empties every area and its flowers.
        game.Step(1);
        game.Game.CleanMap();
        game.Frame();
        Assert.All(game.Game.Areas, x => Assert.Equal(FlowerTypes.NoFlower, x.CurrentFlower));
        Assert.All(game.Game.Areas, x => Assert.Same(game.Game.CorrectGroundMaterial, x.GetComponent<MeshRenderer>()!.Material));
        Assert.Equal(0, a.Transform.ChildCount);
    }

    [Fact]
    public void The_last_correct_drop_runs_the_win_sequence_on_time_and_next_level_wraps_around()
    {
        var levels = GameFixture.NewTempDir("flowerbed-levels");
        foreach (var name in new[] { "level_001.json", "level_002.json" })
            File.Copy(Path.Combine(Application.ContentRoot, "levels", name), Path.Combine(levels, name));
        using var game = GameFixture.Start(levelsDir: levels);
        bool Finished() => GameObject.Find("ContinueButton") != null;
        try
        {
            game.StartPlay();
            var areas = game.Game.Areas;
            var colouring = MapColouring.Solve(areas, 3)!;
            for (var i = 0; i < areas.Count - 1; i++) game.Drop(colouring[i], areas[i]);
            Assert.False(game.Game.FinishStage);

            game.Drop(colouring[^1], areas[^1]);
            Assert.True(game.Game.FinishStage);
            var map = GameObject.Find("Map")!.GetComponent<Animation>()!;
            var fx = GameObject.Find("WinFX")!.GetComponent<ParticleSystem>()!;

            game.Step(0.95);
            Assert.False(map.IsPlayingAny);
            game.Step(0.1);
            Assert.True(map.IsPlaying("MapRotation"));
            Assert.Equal(0, fx.PlayCount);
            game.Step(0.2);
            Assert.Equal(1, fx.PlayCount);
            var end = GameScene.PreWinRotationTimer + GameScene.DebriefingDelay;
            game.Step(end - 1.25 - 0.05 - 0.03);
            Assert.False(Finished());
            game.Step(0.1);
            Assert.True(Finished());

            // The restart button leaves a won map alone.
            game.Game.CleanMap();
            Assert.All(areas, a => Assert.NotEqual(FlowerTypes.NoFlower, a.CurrentFlower));

            game.Game.NextLevel();
            game.Frame();
            Assert.Equal(1, game.Game.CurrentLevel);
            Assert.Equal(2, game.Game.FakeLevel);
            Assert.Equal(1, DataController.LoadGame().fakeLevel);

            game.Game.NextLevel();
            game.Frame();
            Assert.Equal(0, game.Game.CurrentLevel);
            Assert.Equal(3, game.Game.FakeLevel);
            var saved = DataController.LoadGame();
            Assert.Equal(0, saved.currentLevel);
            Assert.Equal(2, saved.fakeLevel);
        }
        finally
        {
            Directory.Delete(levels, true);
        }
    }
}
