using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui.Windows;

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
        Assert.Equal(1, fx.PlayCount);
        Assert.Equal(1, SessionManager.Instance.SessionLength);
        Assert.NotNull(GameObject.Find("ContinueButton"));
    }

    [Fact]
    public void A_drop_during_the_win_is_taken_and_marks_its_clash_while_the_win_goes_on_once()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        var areas = game.Game.Areas;
        var colouring = MapColouring.Solve(areas, 3)!;
        for (var i = 0; i < areas.Count; i++) game.Drop(colouring[i], areas[i]);
        Assert.True(game.Game.FinishStage);
        game.Step(GameScene.SpawnTimerDelta + 0.05);
        var fx = GameObject.Find("WinFX")!.GetComponent<ParticleSystem>()!;

        // The kind of a neighbour, dropped while the map turns: planted, and the clash is marked.
        var target = areas[0];
        var neighbour = target.Neighbours[0];
        var clashing = colouring[areas.ToList().IndexOf(neighbour)];
        game.Step(1.1);
        var item = game.PaletteContent.GetChild(clashing);
        game.Drop(clashing, target);
        Assert.Same(game.PaletteContent, item.Parent);
        Assert.Equal(clashing, item.GetSiblingIndex());
        game.Step(GameScene.SpawnTimerDelta + 0.05);
        Assert.Equal(game.PaletteContent.GetChild(clashing).GetComponent<DragElement>()!.Type, target.CurrentFlower);
        Assert.True(target.IncorrectFlowers);
        Assert.True(neighbour.IncorrectFlowers);

        // Mended again: still one win, one end-of-level window.
        game.Drop(colouring[0], target);
        Assert.False(target.IncorrectFlowers);
        game.Step(GameScene.PreWinRotationTimer + GameScene.DebriefingDelay + 1);
        Assert.Equal(1, fx.PlayCount);
        Assert.Equal(1, SessionManager.Instance.SessionLength);
        Assert.Single(World.FindAll<DebriefingWindow>());
    }

    [Fact]
    public void A_dragged_card_dropped_just_beside_the_map_changes_nothing_while_a_click_there_still_plants()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        var cam = Camera.Main!;
        // A point a few pixels outside the map's edge, beside an outline corner where no area lies.
        Area? area = null;
        Vector2? beside = null;
        foreach (var candidate in game.Game.Areas)
        {
            foreach (var outline in candidate.ReadOutlines())
                foreach (var corner in outline)
                {
                    var s3 = cam.WorldToScreenPoint(candidate.Transform.TransformPoint(corner));
                    foreach (var dir in new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY })
                    {
                        var p = new Vector2(s3.X, s3.Y) + dir * 5;
                        if (beside == null && MapPick.AreaUnder(p) == null && MapPick.AreaAt(p) is { } near)
                            (area, beside) = (near, p);
                    }
                }
        }
        Assert.NotNull(beside);
        Assert.Same(area, MapPick.AreaAt(beside!.Value));

        game.Drag(game.PaletteContent.GetChild(0), ScreenToGround(cam, beside.Value));
        game.Step(GameScene.SpawnTimerDelta + 0.05);
        Assert.All(game.Game.Areas, a => Assert.Equal(FlowerTypes.NoFlower, a.CurrentFlower));

        game.Tap(game.PaletteContent.GetChild(0).GameObject);
        game.TapAt(beside.Value);
        game.Step(GameScene.SpawnTimerDelta + 0.05);
        Assert.NotEqual(FlowerTypes.NoFlower, area!.CurrentFlower);
    }

    // A world point that shows at the screen point (any point along its ray does).
    private static Vector3 ScreenToGround(Camera cam, Vector2 screen) => cam.ScreenPointToRay(screen).GetPoint(5f);
}
