using Flowerbed.Game.Ui.Windows;

namespace Game.Tests.Interface;

/// <summary>Clicks whose press and release reach the game in one frame, as a touchpad tap or a quick click does.</summary>
[Collection("Game")]
public sealed class QuickClickTests
{
    [Fact]
    public void Quick_clicks_start_play_close_the_palette_window_and_work_the_window_controls()
    {
        using var game = GameFixture.Start();

        game.Tap("StartButton");
        Assert.True(game.StepUntil(() => GameFixture.OpenWindow<PaletteWindow>() is { } w && w.Transform.LocalScale.X >= 0.999f, 5));

        game.Tap("PaletteOkButton");
        Assert.True(game.StepUntil(() => GameFixture.OpenWindow<PaletteWindow>() == null, 1));
        Assert.True(game.PaletteContent.ChildCount > 0);

        game.Step(0.6);
        game.Tap("SettingsButton");
        Assert.True(game.StepUntil(() => GameFixture.OpenWindow<SettingsWindow>() is { } w && w.Transform.LocalScale.X >= 0.999f, 2));
        game.Tap("CloseButton");
        game.Frame();
        Assert.Null(GameFixture.OpenWindow<SettingsWindow>());
    }
}
