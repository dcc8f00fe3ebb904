/*
 * Builds two HUD windows in code, each through a builder delegate held by a static template. A
 * builder asks WindowTemplates for a typed frame, adds its widgets under the frame's content,
 * hands the window component the ones it works with, and returns the frame's root. Fixed captions
 * are bound to text keys here, while slot pictures, result, level and score are left empty and
 * passed to the window as references. The private helpers create the widgets and attach the keys.
 */
using System.Numerics;
using Art;
using Engine;
using Engine.UI;
using Localization;
using UIManager.Windows;

namespace Scenes;

/// <summary>
/// The windows the HUD opens, built on the standard frame: the palette window before a level and the
/// end-of-level window.
/// </summary>
public static class HudWindows
{
    /// <summary>
    /// Sets the array length, the loop and the centring together. The width does not follow: a
    /// fifth slot would span 4 * 200 + 180 = 980 units, more than the window's 920.
    /// </summary>
    public const int PaletteSlots = 4;
    public static readonly Color SlotColor = Color.Hex("#EEF5E6");

    /// <summary>The palette the level is played with, and the button that starts play.</summary>
    public static readonly Template Palette = new("PaletteWindow", () =>
    {
        var frame = WindowTemplates.Frame<PaletteWindow>("PaletteWindow", "", new Vector2(920, 720));
        Localize(frame.Title, TextKeys.Palette.Title);
        var row = Widget("Slots", frame.Content);
        row.rectTransform!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(0, 220));
        var slots = new Image[PaletteSlots];
        const float pitch = 200f;
        for (var i = 0; i < PaletteSlots; i++)
        {
            // Centres the row on its parent whatever the count: with four slots x is -300, -100,
            // 100 and 300, which leaves 20 units between circles 180 wide.
            var x = (i - (PaletteSlots - 1) / 2f) * pitch;
            var bg = Widget("Slot" + i, row.transform);
            bg.rectTransform!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(x, 0), new Vector2(180, 180));
            var bgImage = bg.AddComponent<Image>();
            bgImage.sprite = new Sprite("palette slot") { shape = SpriteShape.Circle };
            bgImage.color = SlotColor;
            bgImage.raycastTarget = false;
            var icon = Widget("Icon", bg.transform);
            icon.rectTransform!.Stretch(8);
            var image = icon.AddComponent<Image>();
            image.preserveAspect = true;
            image.raycastTarget = false;
            // The window gets the inner picture, not the circle behind it, in left-to-right order.
            slots[i] = image;
        }
        var start = WindowTemplates.TextButton("PaletteOkButton", frame.Content, "", new Vector2(0, WindowTemplates.StandardButtonSize.Y / 2 + 10));
        Localize(start, TextKeys.Palette.Start);
        var window = frame.Window;
        window.Slots = slots;
        window.StartButton = start;
        window.DefaultButton = start;
        start.onClick += window.Close;
        return frame.Root;
    });

    /// <summary>The end of a won level: the result, the level, the coins earned and the way on. It cannot be dismissed.</summary>
    public static readonly Template Debriefing = new("DebriefingWindow", () =>
    {
        var frame = WindowTemplates.Frame<DebriefingWindow>("DebriefingWindow", "", new Vector2(880, 860), closeButton: false);
        var window = frame.Window;
        // Goes with closeButton: false above; the continue button is the way out built here.
        window.CloseOnPanel = false;
        var level = Label("Level", frame.Content, 60);
        level.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(0, 90));
        var earned = Label("Earned", frame.Content, 50);
        earned.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(0, 80));
        // A fixed caption, so it is bound to its key and not handed to the window, unlike the
        // level and score labels.
        TextLocalizerUI.Attach(earned, TextKeys.Debriefing.CoinsEarned);
        var coin = Widget("Coin", frame.Content);
        coin.rectTransform!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(-90, -280), new Vector2(130, 130));
        var coinImage = coin.AddComponent<Image>();
        coinImage.sprite = HudIcons.Coin;
        coinImage.raycastTarget = false;
        var score = Label("Score", frame.Content, 96);
        // Shares the coin's top anchor, centred pivot and -280 offset, so both centres stay on one
        // line; move them together.
        score.rectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(70, -280), new Vector2(220, 130));
        score.alignment = TextAnchor.MiddleLeft;
        var next = WindowTemplates.TextButton("ContinueButton", frame.Content, "", new Vector2(0, WindowTemplates.StandardButtonSize.Y / 2 + 10));
        Localize(next, TextKeys.Debriefing.Continue);
        next.onClick += window.Continue;
        // The frame's title doubles as the result line, so it gets no text key here.
        window.ResultText = frame.Title;
        window.LevelText = level;
        window.ScoreText = score;
        window.ContinueButton = next;
        window.DefaultButton = next;
        return frame.Root;
    });

    private static void Localize(Text? text, string key)
    {
        // The frame's title is nullable; without one there is nothing to localize and the call
        // does nothing.
        if (text != null) TextLocalizerUI.Attach(text, key);
    }

    private static void Localize(Button button, string key) => HudLayout.Localize(button, key);

    private static Text Label(string name, Transform parent, float size)
    {
        var go = Widget(name, parent);
        // Fills the parent until the caller places the label; both builders' labels override this
        // with their own Set.
        go.rectTransform!.Stretch();
        var label = go.AddComponent<Text>();
        label.fontSize = size;
        label.color = WindowTemplates.BodyTextColor;
        return label;
    }

    private static GameObject Widget(string name, Transform parent)
    {
        // Created as a UI object so that it has the rectTransform callers dereference with "!".
        var go = new GameObject(name, ui: true);
        go.transform.SetParent(parent, false);
        return go;
    }
}
