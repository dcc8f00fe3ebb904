using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Windows;
using Xunit;

namespace Game.Tests.Core;

/// <summary>The scene's run: what the builder hands to its components, to the windows and to what the controller builds later.</summary>
[Collection("Game")]
public sealed class GameRunTests
{
    private static List<RunComponent> HandedOtherwise(GameRun run) =>
        World.FindAll<RunComponent>().Where(c => EngineObject.IsAlive(c) && c.HandedRun != run).ToList();

    [Fact]
    public void Every_run_component_of_the_scene_its_windows_and_its_areas_is_handed_the_one_run()
    {
        using var game = GameFixture.Start();
        var run = GameRun.Current!;
        Assert.Same(GameController.Instance, run.Game);
        Assert.Same(game.Game.Model, run.Bed);
        Assert.Same(UIController.Instance, run.Ui);
        Assert.Same(WindowManager.Instance, run.Windows);
        Assert.Same(run, run.Windows.Run);
        Assert.NotEmpty(game.Game.Areas);

        UIController.Instance!.ShowSettings();
        game.Step(1);
        Assert.NotNull(World.FindAll<SettingsWindow>().FirstOrDefault());
        Assert.Empty(HandedOtherwise(run));
    }

    [Fact]
    public void A_scene_load_ends_the_run_its_parts_read_as_none_and_the_next_level_hears_only_the_new_run()
    {
        using var game = GameFixture.Start();
        var first = GameRun.Current!;
        var heard = new List<GameRun>();
        first.LevelBuilt += _ => heard.Add(first);

        game.Game.NextLevel();
        game.Frame();
        game.Frame();

        var next = GameRun.Current!;
        Assert.NotSame(first, next);
        Assert.False(first.IsLive);
        Assert.Null(first.Game);
        Assert.Null(first.Ui);
        Assert.Null(first.Hints);
        Assert.Empty(heard);
        Assert.Same(GameController.Instance, next.Game);
        Assert.Empty(HandedOtherwise(next));
    }
}
