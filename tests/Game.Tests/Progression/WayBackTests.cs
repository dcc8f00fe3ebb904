using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Windows;

namespace Game.Tests.Progression;

[Collection("Game")]
public sealed class WayBackTests
{
    private static bool AtStartScreen() =>
        GameObject.Find("DailyButton") is { ActiveInHierarchy: true } && GameObject.Find("AtlasButton") is { ActiveInHierarchy: true }
        && GameFixture.OpenWindow<PaletteWindow>() == null && GameController.Instance is { Areas.Count: > 0 };

    private static FlowerTypes[] Kinds(GameFixture game) => game.Game.Areas.Select(a => a.CurrentFlower).ToArray();

    [Fact]
    public void The_maps_button_and_esc_leave_a_bed_for_the_start_screen_and_each_bed_comes_back_as_it_was_left()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        var level = game.Game.CurrentLevel;
        game.Drop(0, game.Game.Areas[0]);
        game.Drop(1, game.Game.Areas[1]);
        game.Press("UndoButton");
        var levelBed = Kinds(game);

        game.Press("MapsButton");
        Assert.True(game.StepUntil(AtStartScreen, 3), "the Maps button did not lead to the start screen");
        // The start screen shows the half-planted bed that Play brings back, not an empty one.
        Assert.Equal(levelBed, Kinds(game));

        game.Press("DailyButton");
        game.ClosePalette();
        Assert.NotNull(game.Game.Daily);
        var daily = game.Game.Areas;
        game.Drop(2, daily[^1]);
        var dailyBed = Kinds(game);

        // Esc with a kind picked only lets the pick go; with none it asks, and Cancel stays on the bed.
        game.Tap(game.PaletteContent.GetChild(0).GameObject);
        game.Key(Input.Escape);
        Assert.Null(PlayControls.Instance!.Picked);
        Assert.Null(WindowManager.Instance.TopWindow);
        game.Key(Input.Escape);
        Assert.True(game.StepUntil(() => WindowManager.Instance.TopWindow is ConfirmWindow { IsClosed: false }, 2), "Esc on a bed did not ask");
        Assert.Equal("Back to the maps? This bed is kept as it is.", ((ConfirmWindow)WindowManager.Instance.TopWindow!).QuestionText);
        game.Step(0.5);
        game.Press("NoButton");
        Assert.True(game.StepUntil(() => WindowManager.Instance.TopWindow == null, 5));
        Assert.NotNull(game.Game.Daily);
        game.Key(Input.Escape);
        Assert.True(game.StepUntil(() => GameObject.Find("YesButton") != null, 2));
        game.Step(0.5);
        game.Press("YesButton");
        Assert.True(game.StepUntil(AtStartScreen, 3), "the answer did not lead to the start screen");
        Assert.Null(game.Game.Daily);

        // The daily bed again, as it was left.
        game.Press("DailyButton");
        game.ClosePalette();
        Assert.NotNull(game.Game.Daily);
        Assert.Equal(dailyBed, Kinds(game));
        Assert.True(game.Game.CanUndo);

        // And the pack's level, with what can be undone and redone.
        game.Press("MapsButton");
        Assert.True(game.StepUntil(AtStartScreen, 3));
        game.StartPlay();
        Assert.Equal(level, game.Game.CurrentLevel);
        Assert.Equal(levelBed, Kinds(game));
        Assert.True(game.Game.CanUndo);
        Assert.True(game.Game.CanRedo);
    }

    [Fact]
    public void A_won_daily_bed_goes_on_to_the_start_screen_and_is_not_kept()
    {
        using var game = GameFixture.Start();
        game.Press("DailyButton");
        game.ClosePalette();
        var areas = game.Game.Areas;
        var colouring = MapColouring.Solve(areas, game.PaletteContent.ChildCount)!;
        for (var i = 0; i < areas.Count; i++) game.Drop(colouring[i], areas[i]);
        Assert.True(game.Game.FinishStage);
        // No way back while the won map turns.
        game.Press("MapsButton");
        game.Continue();
        Assert.True(game.StepUntil(AtStartScreen, 3), "a won daily bed did not go on to the start screen");
        Assert.Null(game.Game.Daily);
        Assert.Equal(0, game.Game.CurrentLevel);

        game.Press("DailyButton");
        game.ClosePalette();
        Assert.All(game.Game.Areas, a => Assert.Equal(FlowerTypes.NoFlower, a.CurrentFlower));
    }
}
