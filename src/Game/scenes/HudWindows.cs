using System.Numerics;
using Art;
using Engine;
using Engine.UI;
using Localization;
using UIManager.Windows;

namespace Scenes;

/// <summary>
/// The windows the HUD opens, built on the standard frame: the palette window before a level, the
/// flower shop, the end-of-level window and the settings window.
/// </summary>
public static class HudWindows
{
    public static readonly Color SlotColor = Color.Hex("#EEF5E6");

    /// <summary>The shop: the lent coin counter and every skin, the locked ones dimmed.</summary>
    public static readonly Template Shop = new("ShopWindow", () =>
    {
        var frame = WindowTemplates.Frame<ShopWindow>("ShopWindow", "", new Vector2(960, 1160));
        Localize(frame.Title, TextKeys.Shop.Title);
        var counterSlot = Widget("CounterSlot", frame.Content);
        counterSlot.rectTransform!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(300, 110));
        var grid = Widget("Skins", frame.Content);
        grid.rectTransform!.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, -70), new Vector2(0, -160));
        const int columns = 5, rows = 3;
        var skins = new Image[columns * rows + 1];
        for (var id = 1; id < skins.Length; id++)
        {
            // Rows by species, columns by colour, as the ids run.
            var column = (id - 1) % columns;
            var rowIndex = (id - 1) / columns;
            var bg = Widget("Skin" + id, grid.transform);
            bg.rectTransform!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f),
                new Vector2((column - 2) * 165, (1 - rowIndex) * 230), new Vector2(150, 150));
            var bgImage = bg.AddComponent<Image>();
            bgImage.sprite = new Sprite("shop slot") { cornerRadius = 0.3f };
            bgImage.color = SlotColor;
            bgImage.raycastTarget = false;
            var icon = Widget("Icon", bg.transform);
            icon.rectTransform!.Stretch(6);
            var image = icon.AddComponent<Image>();
            image.preserveAspect = true;
            image.raycastTarget = false;
            skins[id] = image;
        }
        frame.Window.Skins = skins;
        frame.Window.CounterSlot = counterSlot.rectTransform;
        return frame.Root;
    });

    private static void Localize(Text? text, string key)
    {
        if (text != null) TextLocalizerUI.Attach(text, key);
    }

    private static void Localize(Button button, string key) => HudLayout.Localize(button, key);

    private static Text Label(string name, Transform parent, float size)
    {
        var go = Widget(name, parent);
        go.rectTransform!.Stretch();
        var label = go.AddComponent<Text>();
        label.fontSize = size;
        label.color = WindowTemplates.BodyTextColor;
        return label;
    }

    private static GameObject Widget(string name, Transform parent)
    {
        var go = new GameObject(name, ui: true);
        go.transform.SetParent(parent, false);
        return go;
    }
}
