using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Localization;
using Flowerbed.Game.Ui.Windows;

namespace Game.Tests.Progression;

[Collection("Game")]
public sealed class HudTests
{
    private static UIController Ui => UIController.Instance!;
    private static float Y(string name) => GameObject.Find(name)!.RectTransform!.AnchoredPosition.Y;

    /// <summary>Wins the level on the map with a proper colouring, dropped like a player.</summary>
    private static void Win(GameFixture game)
    {
        var areas = game.Game.Areas;
        var colouring = MapColouring.Solve(areas, game.Customization.CurrentPalette.Count)!;
        for (var i = 0; i < areas.Count; i++) game.Drop(colouring[i], areas[i]);
        Assert.True(game.Game.FinishStage);
    }

    [Fact]
    public void The_first_level_of_a_run_waits_for_the_start_button_and_later_ones_slide_it_away_at_once()
    {
        using var game = GameFixture.Start();
        Assert.Equal(UIController.DownMenuHiddenY, Y("DownMenu"));
        Assert.Equal(HudLayout.StartButtonY, Y("StartButton"));
        Assert.Equal(UIController.HintRestY, Y("Hint"));
        Assert.Equal(LocalizationSystem.Localize(TextKeys.Hud.Level) + " 1", Ui.LevelText!.Content);
        Assert.Null(GameFixture.OpenWindow<PaletteWindow>());

        game.Press("StartButton");
        Assert.NotNull(GameFixture.OpenWindow<PaletteWindow>());
        game.Step(UIController.SlideTime + 0.05);
        Assert.Equal(UIController.StartButtonGoneY, Y("StartButton"));
        Assert.Equal(UIController.DownMenuShownY, Y("DownMenu"));
        // The palette window borrows the shop button: drawn with the window, in its top-left corner.
        var shop = GameObject.Find("ShopButton")!.Transform;
        var palette = GameFixture.OpenWindow<PaletteWindow>()!;
        Assert.Same(palette.Transform, shop.Parent);
        Assert.Equal(shop.Parent!.ChildCount - 1, shop.GetSiblingIndex());
        Assert.Equal(UIController.LentShopButtonInset, ((RectTransform)shop).AnchoredPosition);

        // Given back when the window closes, it rides along with the menu again.
        game.ClosePalette();
        Assert.NotSame(palette.Transform, shop.Parent);
        game.Frame();
        var menuOnCanvas = GameObject.Find("DownMenu")!.RectTransform!.CanvasPosition.Y;
        Assert.Equal(menuOnCanvas + HudLayout.MenuButtonRise, GameObject.Find("ShopButton")!.RectTransform!.CanvasPosition.Y, 2);

        // A later level of the same run: play starts by itself and the menu stays where it rests.
        Win(game);
        game.Continue();
        Assert.Equal(2, game.Game.FakeLevel);
        Assert.Equal(UIController.DownMenuShownY, Y("DownMenu"));
        Assert.NotNull(GameFixture.OpenWindow<PaletteWindow>());
        game.Step(UIController.SlideTime + 0.05);
        Assert.Equal(UIController.StartButtonAwayY, Y("StartButton"));
        Assert.Equal(UIController.DownMenuShownY, Y("DownMenu"));
        Assert.Equal(LocalizationSystem.Localize(TextKeys.Hud.Level) + " 2", Ui.LevelText!.Content);
    }

    [Fact]
    public void The_hint_comes_in_for_the_first_levels_of_a_run_only_and_the_count_stops_at_the_hint_lifetime()
    {
        using var game = GameFixture.Start();
        Assert.Equal(3, GameScene.HintLifetime);
        var shown = new List<bool>();
        for (var level = 0; level < 4; level++)
        {
            if (level == 0) game.StartPlay();
            else game.ClosePalette();
            game.Step(UIController.SlideTime + 0.05);
            shown.Add(Y("Hint") == UIController.HintShownY);
            Assert.Equal(shown[^1] ? UIController.HintShownY : UIController.HintRestY, Y("Hint"));
            Win(game);
            Assert.True(game.StepUntil(() => GameFixture.OpenWindow<DebriefingWindow>() != null, 5));
            game.Step(UIController.SlideTime + 0.05);
            Assert.Equal(shown[^1] ? UIController.HintGoneY : UIController.HintRestY, Y("Hint"));
            Assert.Equal(Math.Min(level + 1, 3), SessionManager.Instance.SessionLength);
            game.Continue();
        }
        Assert.Equal(new[] { true, true, true, false }, shown);
    }

    [Fact]
    public void Coins_change_at_once_and_the_counter_counts_after_them()
    {
        using var game = GameFixture.Start();
        var text = Ui.CoinsText!;
        Ui.Coins = 100;
        Ui.PayForFlower(30);
        Assert.Equal(70, Ui.Coins);
        game.Step(0.15);
        Assert.InRange(int.Parse(text.Content), 71, 99);
        game.Step(0.17);
        Assert.Equal("70", text.Content);

        Ui.AddForFlower();
        Assert.Equal(70 + AdWrapper.SeedsForViewingAdsSkins, Ui.Coins);
        game.Step(0.5);
        Assert.InRange(int.Parse(text.Content), 71, 74);
        game.Step(0.55);
        Assert.Equal("75", text.Content);

        // The end-of-level window credits the level's ten coins at once; the next level saves them.
        game.StartPlay();
        Win(game);
        Assert.True(game.StepUntil(() => GameFixture.OpenWindow<DebriefingWindow>() != null, 5));
        Assert.Equal(85, Ui.Coins);
        game.Continue();
        Assert.Equal(85, DataController.LoadGame().coins);
        Assert.Equal("85", Ui.CoinsText!.Content);
    }

    [Fact]
    public void The_continue_button_moves_on_one_level_however_often_it_is_pressed()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        Win(game);
        Assert.True(game.StepUntil(() => GameFixture.OpenWindow<DebriefingWindow>() is { } w && w.Transform.LocalScale.X >= 0.999f, 5));
        var window = GameFixture.OpenWindow<DebriefingWindow>()!;
        Assert.Null(window.CloseButton);
        Assert.False(window.CloseOnPanel);
        // Without ads the continue button is the way on, offered once the reward has been shown.
        game.Game.AdsDisabled = true;
        Assert.True(game.StepUntil(() => window.WayOpen, 5));
        window.ContinueButton!.Click();
        window.ContinueButton.Click();
        game.Frame();
        Assert.Equal(2, game.Game.FakeLevel);
        Assert.Equal(1, DataController.LoadGame().fakeLevel);
    }

    [Fact]
    public void The_shop_borrows_the_counter_hides_the_palette_window_and_gives_both_back_and_neither_shop_nor_settings_open_during_the_win()
    {
        using var game = GameFixture.Start();
        var counter = Ui.CoinsCounter!;
        var home = counter.Parent;
        game.Press("StartButton");
        game.Step(UIController.SlideTime + 0.1);
        var palette = GameFixture.OpenWindow<PaletteWindow>()!;

        game.Press("ShopButton");
        var shop = GameFixture.OpenWindow<ShopWindow>();
        Assert.NotNull(shop);
        Assert.False(palette.GameObject.ActiveSelf);
        Assert.NotSame(home, counter.Parent);
        game.Step(ShopWindow.CounterFadeDelay + ShopWindow.CounterFadeTime + 0.05);
        Assert.Equal(1f, counter.GameObject.GetComponent<CanvasGroup>()!.Alpha);
        shop!.Close();
        Assert.Same(home, counter.Parent);
        Assert.True(palette.GameObject.ActiveSelf);
        Assert.False(palette.IsClosed);

        game.ClosePalette();
        game.Press("SettingsButton");
        var settings = WindowManager.Instance.TopWindow;
        Assert.Equal("SettingsWindow", settings?.GameObject.Name);
        settings!.Close();

        Win(game);
        game.Press("ShopButton");
        game.Press("SettingsButton");
        Assert.Null(GameFixture.OpenWindow<ShopWindow>());
        Assert.Null(WindowManager.Instance.TopWindow);
        Assert.Same(home, counter.Parent);
    }

    [Fact]
    public void Restart_sends_a_given_up_level_then_a_start_and_empties_the_map()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        var areas = game.Game.Areas;
        game.Drop(0, areas[0]);
        game.Drop(1, areas[1]);
        var path = Path.Combine(game.DataDir, JsonLinesAnalyticsSink.FileName);
        var before = File.ReadAllLines(path).Length;

        game.Press("RestartButton");
        game.Step(0.5);
        // Asked first: nothing is sent until the answer.
        Assert.Equal(before, File.ReadAllLines(path).Length);
        game.Press("YesButton");
        game.Frame();

        var lines = File.ReadAllLines(path).Skip(before).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"event\":\"end_level\"", lines[0]);
        Assert.Contains("\"success\":\"False\"", lines[0]);
        Assert.Contains("\"stars\":0", lines[0]);
        Assert.Contains("\"event\":\"start_level\"", lines[1]);
        Assert.All(areas, a => Assert.Equal(FlowerTypes.NoFlower, a.CurrentFlower));
    }
}
