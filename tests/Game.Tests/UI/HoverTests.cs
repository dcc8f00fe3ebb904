using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Ui.Windows;

namespace Game.Tests.Interface;

/// <summary>What the pointer resting over the game's interface lifts, and where it shows a hand.</summary>
[Collection("Game")]
public sealed class HoverTests
{
    private static (string? hovered, PointerCursor cursor) Over(GameFixture game, GameObject widget)
    {
        game.Hover(widget);
        return (EventSystem.Hovered?.GameObject.Name, EventSystem.Cursor);
    }

    private static (string? hovered, PointerCursor cursor) Over(GameFixture game, Vector2 screen)
    {
        game.Hover(screen);
        return (EventSystem.Hovered?.GameObject.Name, EventSystem.Cursor);
    }

    // The middle of the map, and a point low on the left, beside any window.
    private static Vector2 Map => new(Screen.Width / 2f, Screen.Height / 2f);
    private static Vector2 Aside => new(Screen.Width * 0.02f, Screen.Height * 0.02f);

    [Fact]
    public void Buttons_palette_items_and_window_controls_lift_and_show_a_hand_and_the_dimming_and_the_map_do_not()
    {
        using var game = GameFixture.Start();
        var start = GameObject.Find("StartButton")!;
        Assert.Equal(("StartButton", PointerCursor.Hand), Over(game, start));
        Assert.Equal(1f, start.GetComponent<Button>()!.Hover);
        Assert.Equal((null, PointerCursor.Arrow), Over(game, Map));
        Assert.Equal(0f, start.GetComponent<Button>()!.Hover);

        game.Press("StartButton");
        Assert.True(game.StepUntil(() => GameFixture.OpenWindow<PaletteWindow>() is { } w && w.Transform.LocalScale.X >= 0.999f, 5));
        var palette = GameFixture.OpenWindow<PaletteWindow>()!;
        Assert.Equal(("PaletteOkButton", PointerCursor.Hand), Over(game, GameObject.Find("PaletteOkButton")!));
        Assert.NotNull(palette.Background);
        Assert.Equal((null, PointerCursor.Arrow), Over(game, Aside));

        game.Press("PaletteOkButton");
        game.Step(1);
        var item = game.PaletteContent.GetChild(0).GameObject;
        Assert.Equal((item.Name, PointerCursor.Hand), Over(game, item));
        Assert.Equal(1f, item.GetComponent<Selectable>()!.Hover);

        // A skin in the shop lifts, but buys nothing when clicked: no hand.
        game.Press("ShopButton");
        game.Step(1);
        var skin = GameObject.FindAnyObjectByType<FlowerShopItem>()!.GameObject;
        Assert.Equal((skin.Name, PointerCursor.Arrow), Over(game, skin));
        Assert.Equal(("CloseButton", PointerCursor.Hand), Over(game, GameFixture.OpenWindow<ShopWindow>()!.CloseButton!.GameObject));
    }
}
