using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;

namespace Game.Tests.Puzzle;

/// <summary>Flowers still waiting to appear when their area is cleared or planted again.</summary>
[Collection("Game")]
public sealed class PendingPlantingTests
{
    private static void Plant(Area area, FlowerTypes type) => GameController.Instance!.Plant(area, type);

    private static int GridFlowers(GameFixture game, int index) => PlantingGeometry.FlowerPoints(
        game.Game.Levels[game.Game.CurrentLevel].ColliderPoints[index].colliderPoints,
        GridController.Instance!.gridPoints, LevelRules.BorderSize).Count;

    [Fact]
    public void A_cleared_map_stays_bare_and_a_cleared_area_is_planted_once_more_in_full()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        var area = game.Game.Areas[0];
        var other = game.Game.Areas[1];

        // A new set and a change of kind are both waiting when the map is cleared.
        Plant(other, FlowerTypes.LilyRed);
        game.Step(GameScene.SpawnTimerDelta + 0.05);
        Plant(area, FlowerTypes.LilyWhite);
        Plant(other, FlowerTypes.LilyYellow);
        Assert.Equal(0, area.Transform.ChildCount);
        game.Game.CleanMap();
        game.Step(GameScene.SpawnTimerDelta + 0.05);
        Assert.All(game.Game.Areas, a =>
        {
            Assert.Equal(0, a.Transform.ChildCount);
            Assert.Empty(a.GetAreaFlowers());
            Assert.Equal(FlowerTypes.NoFlower, a.CurrentFlower);
        });

        Plant(area, FlowerTypes.LilyRed);
        game.Step(GameScene.SpawnTimerDelta + 0.05);
        Assert.Equal(GridFlowers(game, 0), area.GetAreaFlowers().Count);
        Assert.Equal(area.GetAreaFlowers().Count, area.Transform.ChildCount);
    }

    [Fact]
    public void A_second_drop_before_the_first_flower_appears_plants_one_set_of_the_second_kind()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        var area = game.Game.Areas[0];

        Plant(area, FlowerTypes.LilyWhite);
        Plant(area, FlowerTypes.LilyYellow);
        Plant(area, FlowerTypes.LilyYellow);
        game.Step(GameScene.SpawnTimerDelta + 0.05);

        var flowers = area.GetAreaFlowers();
        Assert.Equal(GridFlowers(game, 0), flowers.Count);
        Assert.Equal(flowers.Count, area.Transform.ChildCount);
        Assert.All(flowers, f => Assert.Equal(FlowerTypes.LilyYellow, f.Type));
        Assert.Equal(flowers.Count, flowers.Select(f => f.Transform.Position).Distinct().Count());
    }

    [Fact]
    public void Quick_changes_of_kind_leave_every_flower_on_the_kind_the_area_holds_last()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        var area = game.Game.Areas[0];
        Plant(area, FlowerTypes.LilyWhite);
        game.Step(GameScene.SpawnTimerDelta + 0.05);

        // Yellow is still on its way when white comes back: no flower may end up yellow.
        Plant(area, FlowerTypes.LilyYellow);
        game.Frame();
        Plant(area, FlowerTypes.LilyWhite);
        game.Step(GameScene.SpawnTimerDelta + 0.05);
        Assert.All(area.GetAreaFlowers(), f => Assert.Equal(FlowerTypes.LilyWhite, f.Type));

        Plant(area, FlowerTypes.LilyYellow);
        Plant(area, FlowerTypes.LilyRed);
        game.Step(GameScene.SpawnTimerDelta + 0.05);
        Assert.Equal(FlowerTypes.LilyRed, area.CurrentFlower);
        Assert.All(area.GetAreaFlowers(), f => Assert.Equal(FlowerTypes.LilyRed, f.Type));
    }
}
