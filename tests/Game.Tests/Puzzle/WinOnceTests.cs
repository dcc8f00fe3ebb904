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
        game.Press("StartButton");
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
        game.Step(GameScene.PreWinRotationTimer + 2.25 + 1.5);

        Assert.True(game.Game.FinishStage);
        Assert.Equal(1, fx.playCount);
        Assert.Equal(1, SessionManager.Instance.SessionLength);
        Assert.NotNull(GameObject.Find("ContinueButton"));
    }
}
