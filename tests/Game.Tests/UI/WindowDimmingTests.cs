using Flowerbed.Engine.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Windows;

namespace Game.Tests.Interface;

/// <summary>Every window dims everything beneath it, the whole HUD included; only what a window borrows is drawn with it.</summary>
[Collection("Game")]
public sealed class WindowDimmingTests
{
    private static readonly string[] Hud =
        { "ShopButton", "DownMenu", "LevelCaption", "CoinsCounter", "GiftBar", "PaletteStrip", "StartButton", "Hint", "Tutorial" };

    /// <summary>The object's ancestor that stands directly under the main canvas.</summary>
    private static Transform TopLevel(Transform t, Transform canvas)
    {
        while (t.Parent != null && t.Parent != canvas) t = t.Parent;
        return t;
    }

    private static bool Inside(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private static void AssertDimsTheHud(GameFixture game, Window window)
    {
        game.Step(Window.BackgroundFadeTime + 0.3);
        var canvas = window.Transform.Parent!;
        Assert.NotNull(window.Background);
        var windowAt = window.Transform.GetSiblingIndex();
        foreach (var name in Hud)
        {
            var go = FindAnywhere(name);
            if (Inside(go.Transform, window.Transform)) continue;
            Assert.True(TopLevel(go.Transform, canvas).GetSiblingIndex() < windowAt, $"{name} is drawn above the dimming of {window.GameObject.Name}");
        }
    }

    private static GameObject FindAnywhere(string name)
    {
        var canvas = GameObject.FindWithTag("MainCanvas")!.Transform;
        var found = Find(canvas, name);
        return found ?? throw new InvalidOperationException("No " + name);

        static GameObject? Find(Transform t, string name)
        {
            if (t.GameObject.Name == name) return t.GameObject;
            for (var i = 0; i < t.ChildCount; i++)
                if (Find(t.GetChild(i), name) is { } hit) return hit;
            return null;
        }
    }

    [Fact]
    public void The_palette_settings_shop_and_end_of_level_windows_each_dim_the_whole_hud()
    {
        using var game = GameFixture.Start(width: 540, height: 960);
        game.Press("StartButton");
        game.Step(UIController.SlideTime + 0.1);
        AssertDimsTheHud(game, GameFixture.OpenWindow<PaletteWindow>()!);

        game.Press("ShopButton");
        var shop = GameFixture.OpenWindow<ShopWindow>()!;
        AssertDimsTheHud(game, shop);
        shop.Close();
        game.ClosePalette();

        var settings = WindowManager.Instance.Open(SettingsTemplates.Settings, true, true)!;
        AssertDimsTheHud(game, settings);
        settings.Close();

        var areas = game.Game.Areas;
        var colouring = MapColouring.Solve(areas, game.Customization.CurrentPalette.Count)!;
        for (var i = 0; i < areas.Count; i++) game.Drop(colouring[i], areas[i]);
        Assert.True(game.StepUntil(() => GameFixture.OpenWindow<DebriefingWindow>() != null, 10));
        AssertDimsTheHud(game, GameFixture.OpenWindow<DebriefingWindow>()!);
    }
}
