using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Windows;

namespace Game.Tests.Interface;

[Collection("Game")]
public sealed class WindowStackTests
{
    private sealed class CountingWindow : Window
    {
        public int Opened;
        public int Closed;
        public override void OnOpen()
        {
            Opened++;
            base.OnOpen();
        }
        public override void OnClose()
        {
            Closed++;
            base.OnClose();
        }
    }

    private static Template StandardWindow(string name, bool unique = false, bool closePanel = true, bool closeButton = true) => new(name, () =>
    {
        var frame = WindowTemplates.Frame<CountingWindow>(name, name, new Vector2(800, 600), closeButton);
        frame.Window.UniqueWindow = unique;
        frame.Window.CloseOnPanel = closePanel;
        return frame.Root;
    });

    private static readonly Template Palette = StandardWindow("PaletteWindow");
    private static readonly Template EndOfLevel = StandardWindow("EndOfLevelWindow");
    private static readonly Template Settings = StandardWindow("SettingsWindow");

    private static WindowManager Windows => WindowManager.Instance;
    private static Transform MainCanvas => UiManager.Instance.MainCanvas!.Transform;

    /// <summary>Clicks a canvas point through the pointer (a probe without a picture marks the spot).</summary>
    private static void ClickAt(GameFixture game, Vector2 canvasPoint)
    {
        var probe = new GameObject("ClickProbe", ui: true);
        probe.Transform.SetParent(MainCanvas, false);
        probe.RectTransform!.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), canvasPoint, new Vector2(1, 1));
        game.Press("ClickProbe");
        EngineObject.Destroy(probe);
        game.Frame();
    }

    private static void Key(GameFixture game, string key)
    {
        game.Host.PressKey(key);
        game.Frame();
    }

    [Fact]
    public void Non_forced_windows_take_turns_and_a_queued_one_opens_animated_when_the_one_before_closes()
    {
        using var game = GameFixture.Start();

        var palette = (CountingWindow)Windows.Open(Palette, false, true)!;
        Assert.Same(MainCanvas, palette.Transform.Parent);
        Assert.Same(palette, Windows.LastOpened);
        Assert.Equal(Vector3.Zero with { Z = 1 }, palette.Transform.LocalScale);
        game.Step(0.35);
        Assert.Equal(Vector3.One, palette.Transform.LocalScale);
        Assert.Equal(1, palette.Opened);

        // A second non-forced window waits: nothing is built, the caller hears of it when it is.
        Window? filled = null;
        Assert.Null(Windows.Open(EndOfLevel, false, true, w => filled = w));
        Assert.Null(GameObject.Find("EndOfLevelWindow"));
        Assert.True(Windows.IsQueued(EndOfLevel));
        Assert.Equal(2, Windows.StackCount);

        palette.Close();
        Assert.Equal(1, palette.Closed);
        var next = Assert.IsType<CountingWindow>(filled);
        Assert.Same(next, Windows.LastOpened);
        Assert.Equal(1, Windows.StackCount);
        Assert.Equal(0f, next.Transform.LocalScale.X);
        game.Frame();
        Assert.True(palette.IsDestroyed);
        Assert.True(game.StepUntil(() => next.Opened == 1, 1));
        Assert.Equal(Vector3.One, next.Transform.LocalScale);

        // Closing twice (a click and a key in one frame) closes once.
        next.Close();
        next.Close();
        Assert.Equal(1, next.Closed);
        Assert.Null(Windows.LastOpened);
        Assert.Equal(0, Windows.StackCount);
    }

    [Fact]
    public void Forced_windows_open_over_the_stack_and_a_unique_template_is_opened_once()
    {
        using var game = GameFixture.Start();

        var palette = Windows.Open(Palette, false, true)!;
        var settings = Windows.Open(Settings, true, true);
        Assert.NotNull(settings);
        Assert.False(palette.IsDestroyed);
        Assert.Equal(1, Windows.StackCount);
        Assert.Same(palette, Windows.LastOpened);
        settings!.Close();
        palette.Close();
        game.Frame();

        var unique = StandardWindow("ShopWindow", unique: true);
        var first = Windows.Open(unique, false, true);
        Assert.Same(unique, first!.UniqueWindowTemplate);
        Assert.Same(first, Windows.Open(unique, true, true));
        Assert.Single(MainCanvas.Children, t => t.GameObject.Name == "ShopWindow");
    }

    [Fact]
    public void The_dark_background_closes_its_window_when_clicked_unless_the_window_forbids_it()
    {
        using var game = GameFixture.Start();
        var beside = new Vector2(540, 300);

        var window = Windows.Open(Palette, false, true)!;
        var background = GameObject.Find("PaletteWindow_dark_background")!;
        Assert.Equal(window.Transform.GetSiblingIndex() - 1, background.Transform.GetSiblingIndex());
        game.Step(0.3);
        // Once faded in it belongs to the window, behind the panel.
        Assert.Same(window.Transform, background.Transform.Parent);
        Assert.Equal(0, background.Transform.GetSiblingIndex());
        Assert.Equal(0.5f, background.GetComponent<Image>()!.Color.A, 3);
        ClickAt(game, window.rectTransform().CanvasPosition);
        Assert.False(window.IsClosed);
        ClickAt(game, beside);
        Assert.True(window.IsDestroyed);
        Assert.True(background.IsDestroyed);

        // During the opening the background is still outside the window, and closes it all the same.
        var early = Windows.Open(Palette, false, true)!;
        game.Frame();
        ClickAt(game, beside);
        Assert.True(early.IsDestroyed);
        Assert.Null(GameObject.Find("PaletteWindow_dark_background"));

        var stubborn = Windows.Open(StandardWindow("RateWindow", closePanel: false), true, true)!;
        game.Step(0.3);
        Assert.NotNull(stubborn.Background);
        ClickAt(game, beside);
        Assert.False(stubborn.IsClosed);
    }

    [Fact]
    public void Esc_closes_the_top_window_through_its_close_control_and_Enter_presses_the_default_button()
    {
        using var game = GameFixture.Start();

        var palette = Windows.Open(Palette, false, true)!;
        var settings = Windows.Open(Settings, true, true)!;
        game.Step(0.3);
        Key(game, Input.Escape);
        Assert.True(settings.IsClosed);
        Assert.False(palette.IsClosed);

        // A window on top without a close control keeps Esc from the ones below.
        var bare = Windows.Open(StandardWindow("TutorialPopup", closeButton: false), true, true)!;
        Key(game, Input.Escape);
        Assert.False(bare.IsClosed);
        bare.Close();
        game.Frame();
        Key(game, Input.Escape);
        Assert.True(palette.IsClosed);

        var notice = (PopUpNotifyWindow)Windows.Open(WindowTemplates.PopUpNotify, true, true)!;
        notice.Init("No video right now");
        Assert.Equal("No video right now", notice.Label!.Content);
        Key(game, Input.Enter);
        Assert.True(notice.IsClosed);
    }

    [Fact]
    public void The_notification_pop_up_closes_itself_two_seconds_after_it_is_filled_and_its_ok_button_closes_it()
    {
        using var game = GameFixture.Start();

        var notice = (PopUpNotifyWindow)Windows.Open(WindowTemplates.PopUpNotify, true, true)!;
        notice.Init("Saved");
        game.Step(1.9);
        Assert.False(notice.IsClosed);
        game.Step(0.2);
        Assert.True(notice.IsClosed);

        var again = (PopUpNotifyWindow)Windows.Open(WindowTemplates.PopUpNotify, true, true)!;
        again.Init("One");
        game.Step(0.3);
        game.Press("OkButton");
        Assert.True(again.IsDestroyed);
    }

    [Fact]
    public void A_new_level_finds_the_stack_free_of_the_windows_its_old_scene_took_with_it()
    {
        using var game = GameFixture.Start();

        Windows.Open(Palette, false, true);
        Assert.Null(Windows.Open(EndOfLevel, false, true));
        SceneManager.LoadScene(GameController.SceneName);
        game.Frame();

        Assert.Equal(0, Windows.StackCount);
        var fresh = Windows.Open(Palette, false, true);
        Assert.NotNull(fresh);
        Assert.Same(MainCanvas, fresh!.Transform.Parent);
    }

    [Fact]
    public void An_open_window_button_opens_its_template_on_the_stack()
    {
        using var game = GameFixture.Start();

        var go = new GameObject("OpenPaletteProbe", ui: true);
        go.Transform.SetParent(MainCanvas, false);
        go.RectTransform!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -700), new Vector2(300, 150));
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        go.AddComponent<OpenWindowButton>().Window = Palette;
        game.Frame();

        game.Press("OpenPaletteProbe");
        Assert.NotNull(Windows.LastOpened);
        Assert.Equal("PaletteWindow", Windows.LastOpened!.GameObject.Name);
    }

    [Fact]
    public void The_safe_area_panel_takes_the_safe_part_of_the_screen_as_its_anchors()
    {
        GameFixture.ResetProcessState();
        try
        {
            var host = new HeadlessHost(width: 100, height: 200);
            Screen.SetSafeArea(0, 10, 100, 180);
            var canvas = new GameObject("Canvas", ui: true);
            canvas.AddComponent<Canvas>();
            var panel = new GameObject("Panel", ui: true);
            panel.Transform.SetParent(canvas.Transform, false);
            panel.AddComponent<CanvasSafeArea>();
            host.Frame();
            Assert.Equal(new Vector2(0, 0.05f), panel.RectTransform!.AnchorMin);
            Assert.Equal(new Vector2(1, 0.95f), panel.RectTransform.AnchorMax);

            // On the desktop the safe area is the whole window.
            Screen.ResetSafeArea();
            var whole = new GameObject("Whole", ui: true);
            whole.Transform.SetParent(canvas.Transform, false);
            whole.AddComponent<CanvasSafeArea>();
            host.Frame();
            Assert.Equal((Vector2.Zero, Vector2.One), (whole.RectTransform!.AnchorMin, whole.RectTransform.AnchorMax));
        }
        finally
        {
            GameFixture.ResetProcessState();
        }
    }
}

internal static class WindowTestExtensions
{
    public static RectTransform rectTransform(this Component c) => (RectTransform)c.Transform;
}
