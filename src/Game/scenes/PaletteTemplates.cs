using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Art;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Localization;
using Flowerbed.Game.Ui.Windows;
using static Flowerbed.Game.Scenes.WindowTemplates;
using static Flowerbed.Game.Scenes.UiBuild;

namespace Flowerbed.Game.Scenes;

/// <summary>
/// The palette window: a row of five colour cards (each a dropdown: the colour's name, the breed's
/// picture large, the breed's name over an arrow; a palette colour's card is green with a tick),
/// the palette as it stands below them, and the button that starts play. A card's list opens
/// below it, wider than the card, one row per breed.
/// </summary>
public static class PaletteTemplates
{
    public static readonly Vector2 WindowSize = new(1000, 1090);
    public static readonly Vector2 CardSize = new(168, 360);
    public const float CardSpacing = 12;
    public const float CardIconSize = 150;
    public const float OptionHeight = 128;
    /// <summary>How far the open list reaches past each side of its card, in card widths.</summary>
    public const float ListOverhang = 0.75f;
    public const int PaletteSlots = 4;
    public const float SlotSize = 150;
    public const float SlotPitch = 180;
    /// <summary>The colour's emblem on a card and on a palette slot, in canvas units.</summary>
    public const float CardEmblemSize = 46;
    public const float SlotEmblemSize = 50;

    public static readonly Color ChosenFill = Color.Hex("#DCEFD0");
    public static readonly Color ChosenEdge = Color.Hex("#7DB866");
    public static readonly Color BaseFill = Color.Hex("#F6EEDF");
    public static readonly Color BaseEdge = PanelEdgeColor;
    public static readonly Color SlotColor = Color.Hex("#EEF5E6");
    public static readonly Color CaptionColor = Color.Hex("#7A8A6A");

    /// <summary>The card of a colour in the palette.</summary>
    public static readonly Sprite ChosenBackground = PaletteIcons.Card("palette card chosen", (int)CardSize.X, (int)CardSize.Y, ChosenFill, ChosenEdge, 7, tick: true, tickFromTop: 98);
    /// <summary>The card of a colour outside the palette.</summary>
    public static readonly Sprite BaseBackground = PaletteIcons.Card("palette card", (int)CardSize.X, (int)CardSize.Y, BaseFill, BaseEdge, 4, tick: false);

    private static readonly string[] ColorKeys =
        { TextKeys.Palette.White, TextKeys.Palette.Yellow, TextKeys.Palette.Red, TextKeys.Palette.Purple, TextKeys.Palette.Blue };
    private static readonly string[] BreedKeys = { TextKeys.Palette.Lily, TextKeys.Palette.BellFlower, TextKeys.Palette.Hyacinth };

    /// <summary>The window the HUD opens when play starts.</summary>
    public static readonly Template Palette = new("PaletteWindow", BuildWindow);

    /// <summary>One colour card; the window builds a copy for every colour after the first.</summary>
    public static readonly Template ColorCard = new("PaletteDropdown", BuildCard);

    private static GameObject BuildWindow()
    {
        var frame = Frame<PaletteWindow>("PaletteWindow", "", WindowSize);
        Localise(frame.Title!, TextKeys.Palette.Title);
        var window = frame.Window;
        var content = frame.Content;

        var cards = Widget("Cards", content);
        cards.RectTransform!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(0, CardSize.Y));
        cards.AddComponent<HorizontalLayoutGroup>().Spacing = CardSpacing;
        var first = ColorCard.Instantiate(cards.Transform);

        var caption = Widget("PaletteCaption", content);
        caption.RectTransform!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -(CardSize.Y + 34)), new Vector2(-40, 64));
        var captionText = caption.AddComponent<Text>();
        captionText.FontSize = 46;
        captionText.Color = CaptionColor;
        captionText.Wrap = false;
        Localise(captionText, TextKeys.Palette.Current);

        var row = Widget("PaletteSlots", content);
        row.RectTransform!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -(CardSize.Y + 106)), new Vector2(0, SlotSize + 10));
        var slots = new Image[PaletteSlots];
        for (var i = 0; i < PaletteSlots; i++)
        {
            var bg = Widget("PaletteSlot" + i, row.Transform);
            bg.RectTransform!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2((i - (PaletteSlots - 1) / 2f) * SlotPitch, 0), new Vector2(SlotSize, SlotSize));
            var bgImage = bg.AddComponent<Image>();
            bgImage.Sprite = new Sprite("palette slot") { Shape = SpriteShape.Circle };
            bgImage.Color = SlotColor;
            bgImage.OutlineWidth = 3;
            bgImage.OutlineColor = PanelEdgeColor;
            bgImage.RaycastTarget = false;
            var icon = Widget("Icon", bg.Transform);
            icon.RectTransform!.Stretch(10);
            var image = icon.AddComponent<Image>();
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            KindEmblem.Attach(bg.Transform, new Vector2(1, 0), new Vector2(-20, 20), SlotEmblemSize);
            slots[i] = image;
        }

        var start = TextButton("PaletteOkButton", content, "", new Vector2(0, StandardButtonSize.Y / 2 + 10));
        Localise(start, TextKeys.Palette.Start);
        start.OnClick += window.Close;

        window.Content = cards.RectTransform;
        window.DropdownColorSkin = first;
        window.DropdownTemplate = ColorCard;
        window.OptionHeight = OptionHeight;
        window.ChosenFlowerBackground = ChosenBackground;
        window.BaseFlowerBackground = BaseBackground;
        window.LockedPicture = PaletteIcons.Lock;
        window.ColorNames = ColorKeys;
        window.BreedNames = BreedKeys;
        window.PaletteSlots = slots;
        window.SlotPitch = SlotPitch;
        window.StartButton = start;
        window.DefaultButton = start;
        return frame.Root;
    }

    private static GameObject BuildCard()
    {
        var go = new GameObject("PaletteDropdown", ui: true);
        go.RectTransform!.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), Vector2.Zero, CardSize);
        var background = go.AddComponent<Image>();
        background.Sprite = BaseBackground;
        background.Shadow = 6;

        var name = Widget("ColorName", go.Transform);
        name.RectTransform!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(-24, 54));
        var nameText = name.AddComponent<Text>();
        nameText.FontSize = 40;
        nameText.Color = BodyTextColor;
        nameText.Wrap = false;

        var icon = Widget("Icon", go.Transform);
        icon.RectTransform!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -78), new Vector2(CardIconSize, CardIconSize));
        var iconImage = icon.AddComponent<Image>();
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        // The colour's emblem at the picture's upper left, across from the chosen card's tick.
        KindEmblem.Attach(go.Transform, new Vector2(0, 1), new Vector2(30, -100), CardEmblemSize);

        var breed = Widget("BreedName", go.Transform);
        breed.RectTransform!.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(-20, 56));
        var breedText = breed.AddComponent<Text>();
        breedText.FontSize = 36;
        breedText.Color = BodyTextColor;
        breedText.Wrap = false;

        var arrow = Widget("Arrow", go.Transform);
        arrow.RectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(40, 40));
        var arrowImage = arrow.AddComponent<Image>();
        arrowImage.Sprite = SettingsIcons.Chevron;
        arrowImage.Color = BodyTextColor;
        arrowImage.RaycastTarget = false;

        // The list's rectangle: below the card and wider than it; the window sets its height.
        var list = Widget("Template", go.Transform);
        list.RectTransform!.Set(new Vector2(-ListOverhang, 0), new Vector2(1 + ListOverhang, 0), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(0, OptionHeight * 3));
        list.SetActive(false);

        var dropdown = go.AddComponent<DropdownController>();
        dropdown.Background = background;
        dropdown.ColorLabel = nameText;
        dropdown.CaptionImage = iconImage;
        dropdown.CaptionText = breedText;
        dropdown.Template = list.RectTransform;
        dropdown.ListColor = PanelEdgeColor;
        dropdown.ItemColor = Color.White;
        dropdown.SelectedItemColor = ChosenFill;
        dropdown.ItemTextColor = BodyTextColor;
        dropdown.ItemFontSize = 46;
        return go;
    }
}
