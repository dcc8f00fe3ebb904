using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Ui;

namespace Game.Tests.Interface;

/// <summary>The short line over the game: above any window, no clicks taken, gone by itself.</summary>
[Collection("Game")]
public sealed class ToastTests
{
    [Fact]
    public void A_toast_shows_over_an_open_window_lets_clicks_through_and_goes_by_itself()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        var toast = GameObject.FindAnyObjectByType<Toast>()!;
        Assert.Null(toast.Shown);
        var settings = WindowManager.Instance.Open(SettingsTemplates.Settings, true, false)!;
        game.Step(0.3);

        // Asked for while a frame is drawn, it comes with the next update.
        Toast.Show("Screenshot saved");
        Assert.Null(toast.Shown);
        game.Frame();
        Assert.Equal("Screenshot saved", toast.Shown);
        Assert.True(toast.Box!.Transform.GetSiblingIndex() > settings.Transform.GetSiblingIndex(), "the toast is under the window");
        var centre = PointerDriver.ScreenCentre(toast.Box.Transform)!.Value;
        var hit = EventSystem.RaycastTop(centre);
        Assert.True(hit == null || (hit != toast.Box && hit.Transform.Parent != toast.Box.Transform), $"the toast takes the click ({hit?.Name})");
        Assert.Same(settings, WindowManager.Instance.TopWindow);

        game.Step(Toast.Seconds + Toast.FadeSeconds + 0.1);
        Assert.Null(toast.Shown);
    }
}
