using Controllers;
using Engine;
using Scenes;

namespace Game.Tests.Puzzle;

[Collection("Game")]
public sealed class WinOnceTests
{
    [Fact]
    public void Drops_during_the_win_sequence_do_not_win_the_level_again()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        var areas = game.Game.Areas;
        var colouring = MapColouring.Solve(areas, 3)!;
        for (var i = 0; i < areas.Count; i++) game.Drop(colouring[i], areas[i]);
        Assert.True(game.Game.FinishStage);
        var fx = GameObject.Find("WinFX")!.GetComponent<ParticleSystem>()!;
        var map = GameObject.Find("Map")!.GetComponent<Animation>()!;

        // The same kinds again, before and after the map starts turning: the map stays solved.
        game.Step(0.3);
        game.Drop(colouring[0], areas[0]);
        game.Step(0.9);
        Assert.True(map.IsPlaying("MapRotation"));
        game.Drop(colouring[1], areas[1]);
        game.Step(GameScene.PreWinRotationTimer + GameScene.DebriefingDelay + 1.5);

        Assert.True(game.Game.FinishStage);
        Assert.Equal(1, fx.playCount);
        Assert.Equal(1, SessionManager.Instance.SessionLength);
        Assert.NotNull(GameObject.Find("ContinueButton"));
    }

    [Fact]
    public void A_different_kind_dropped_on_a_won_map_is_refused_and_the_item_returns_to_its_slot()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        var areas = game.Game.Areas;
        var colouring = MapColouring.Solve(areas, 3)!;
        for (var i = 0; i < areas.Count; i++) game.Drop(colouring[i], areas[i]);
        Assert.True(game.Game.FinishStage);
        game.Step(GameScene.SpawnTimerDelta + 0.05);
        var kinds = areas.Select(a => a.CurrentFlower).ToList();

        // The kind of a neighbour would clash; dropped before and after the map starts turning.
        var target = areas[0];
        var clashing = colouring[areas.ToList().IndexOf(target.Neighbours[0])];
        var other = 3 - colouring[0] - clashing;
        foreach (var (slot, wait) in new[] { (clashing, 0.0), (other, 0.5) })
        {
            game.Step(wait);
            var item = game.PaletteContent.GetChild(slot);
            game.Drop(slot, target);
            Assert.Same(game.PaletteContent, item.parent);
            Assert.Equal(slot, item.GetSiblingIndex());
        }
        game.Step(GameScene.SpawnTimerDelta + 0.05);

        Assert.Equal(kinds, areas.Select(a => a.CurrentFlower));
        Assert.All(areas, a => Assert.False(a.IncorrectFlowers));
        Assert.All(target.GetAreaFlowers(), f => Assert.Equal(kinds[0], f.Type));
        game.Step(GameScene.PreWinRotationTimer + GameScene.DebriefingDelay);
        Assert.NotNull(GameObject.Find("ContinueButton"));
    }
}
