using System.Numerics;
using Art;
using Engine;
using Engine.UI;
using Localization;
using UI;
using UIManager.Windows;
using static Scenes.WindowTemplates;
using static Scenes.UiBuild;

namespace Scenes;

/// <summary>
/// The settings window and the about window. Settings: a row per switch (a round badge with its
/// picture, the label, a pill toggle), the language row with its dropdown, and the privacy and
/// about buttons at the bottom. Every text is filled by a localiser; labels shrink to fit.
/// </summary>
public static class SettingsTemplates
{
    public static readonly Vector2 SettingsSize = new(940, 1400 + RowHeight + RowSpacing);
    public static readonly Vector2 AboutSize = new(900, 1180);

    public const float RowHeight = 168;
    public const float RowSpacing = 18;
    public const float BadgeSize = 116;
    public const float LabelFontSize = 58;
    public static readonly Vector2 ToggleSize = new(190, 96);
    public static readonly Vector2 DropdownSize = new(330, 104);
    public static readonly Vector2 BottomButtonSize = new(390, 140);

    public static readonly Color RowColor = Color.Hex("#F6EEDF");
    public static readonly Color ToggleOnColor = Color.Hex("#8CC07A");
    public static readonly Color ToggleOffColor = Color.Hex("#D3CCC0");
    public static readonly Color DropdownColor = Color.white;
    public static readonly Color SelectedLanguageColor = HeaderColor;
    public static readonly Color PrivacyButtonColor = Color.Hex("#7FB7A4");
    public static readonly Color GameNameColor = ButtonColor;

    public static readonly Color SoundBadge = Color.Hex("#F4B183");
    public static readonly Color MusicBadge = Color.Hex("#9DC3E6");
    public static readonly Color VibrationBadge = Color.Hex("#C3B1E1");
    public static readonly Color RemindersBadge = Color.Hex("#EEC866");
    public static readonly Color LanguageBadge = Color.Hex("#9FD3A8");
    public static readonly Color GraphicsBadge = Color.Hex("#A9C8D8");

    /// <summary>The settings window (opened forced by the HUD).</summary>
    public static readonly Template Settings = new("SettingsWindow", BuildSettings);

    /// <summary>The about window, opened by the settings window once it has closed.</summary>
    public static readonly Template About = new("AboutWindow", BuildAbout);

    private static GameObject BuildSettings()
    {
        var frame = Frame<SettingsWindow>("SettingsWindow", "", SettingsSize);
        Localise(frame.Title!, TextKeys.Settings.Title);
        var window = frame.Window;
        window.AboutWindow = About;
        window.LanguageChooser = frame.Root.AddComponent<GetLocalization>();
        var content = frame.Content;

        var sound = ToggleRow("SoundRow", content, 0, SettingsIcons.Sound, SoundBadge, TextKeys.Settings.Sound);
        window.SoundOnImage = sound.on;
        window.SoundOffImage = sound.off;
        sound.button.onClick += window.ChangeSoundState;

        var music = ToggleRow("MusicRow", content, 1, SettingsIcons.Music, MusicBadge, TextKeys.Settings.Music);
        window.MusicOnImage = music.on;
        window.MusicOffImage = music.off;
        music.button.onClick += window.ChangeMusicState;

        var vibration = ToggleRow("VibrationRow", content, 2, SettingsIcons.Vibration, VibrationBadge, TextKeys.Settings.Vibration);
        window.VibrationOnImage = vibration.on;
        window.VibrationOffImage = vibration.off;
        vibration.button.onClick += window.ChangeVibrationState;

        var push = ToggleRow("RemindersRow", content, 3, SettingsIcons.Bell, RemindersBadge, TextKeys.Settings.Reminders);
        window.PushOnImage = push.on;
        window.PushOffImage = push.off;
        push.button.onClick += window.ChangePushState;

        window.LocalizationDropdown = LanguageRow(content, 4);
        // The open list stays on the window's panel (above the row when there is no room below it).
        window.LocalizationDropdown.listBounds = frame.Panel;
        window.LocalizationDropdown.listMargin = 28;

        var graphics = GraphicsRow(content, 5);
        window.GraphicsLabel = graphics.label;
        graphics.button.onClick += window.ChangeGraphics;

        var half = BottomButtonSize.X / 2 + 14;
        var privacy = TextButton("PrivacyButton", content, "", new Vector2(-half, BottomButtonSize.Y / 2 + 6), BottomButtonSize, PrivacyButtonColor);
        Localise(LabelOf(privacy), TextKeys.Settings.Privacy);
        privacy.onClick += window.OpenPrivacyPolicy;
        var about = TextButton("AboutButton", content, "", new Vector2(half, BottomButtonSize.Y / 2 + 6), BottomButtonSize);
        Localise(LabelOf(about), TextKeys.Settings.About);
        about.onClick += window.OpenAboutWindow;

        return frame.Root;
    }

    private static GameObject BuildAbout()
    {
        var frame = Frame<AboutWindow>("AboutWindow", "", AboutSize);
        Localise(frame.Title!, TextKeys.About.Title);
        var content = frame.Content;
        var window = frame.Window;

        var badge = Widget("Badge", content);
        badge.rectTransform!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(150, 150));
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.sprite = new Sprite("about badge") { shape = SpriteShape.Circle };
        badgeImage.color = LanguageBadge;
        badgeImage.raycastTarget = false;
        var flower = Widget("Flower", badge.transform);
        flower.rectTransform!.Stretch(24);
        var flowerImage = flower.AddComponent<Image>();
        flowerImage.sprite = SettingsIcons.Flower;
        flowerImage.raycastTarget = false;

        var top = 180f;
        Line("GameName", content, ref top, 120, 96, GameNameColor, TextKeys.About.GameName);
        window.VersionText = Line("Version", content, ref top, 80, 50, BodyTextColor, null);
        top += 24;
        Line("Credits", content, ref top, 130, 52, BodyTextColor, TextKeys.About.Credits, wrap: true);
        top += 24;
        Line("Font", content, ref top, 70, 46, BodyTextColor, TextKeys.About.Font);
        Line("FontLicence", content, ref top, 70, 46, BodyTextColor, TextKeys.About.FontLicence);

        var close = TextButton("AboutCloseButton", content, "", new Vector2(0, StandardButtonSize.Y / 2 + 6));
        Localise(LabelOf(close), TextKeys.Common.Close);
        close.onClick += window.Close;
        window.DefaultButton = close;
        return frame.Root;
    }

    /// <summary>A row at <paramref name="index"/> from the top: badge, label and a pill toggle with its two faces.</summary>
    private static (Button button, GameObject on, GameObject off) ToggleRow(string name, RectTransform content, int index, Sprite icon, Color badge, string key)
    {
        var row = Row(name, content, index, icon, badge, key, ToggleSize.X + 24 + 16);

        var toggle = Widget(name.Replace("Row", "Toggle"), row);
        toggle.rectTransform!.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), ToggleSize);
        var button = toggle.AddComponent<Button>();
        ButtonClickSound.AddTo(button);
        var on = Face("On", toggle.transform, ToggleOnColor, knobRight: true);
        var off = Face("Off", toggle.transform, ToggleOffColor, knobRight: false);
        off.SetActive(false);
        return (button, on, off);
    }

    /// <summary>One face of a pill toggle: the pill in its colour and the white knob at one end.</summary>
    private static GameObject Face(string name, Transform toggle, Color color, bool knobRight)
    {
        var face = Widget(name, toggle);
        face.rectTransform!.Stretch();
        var pill = face.AddComponent<Image>();
        pill.sprite = new Sprite("toggle " + name) { cornerRadius = 0.5f };
        pill.color = color;
        pill.shadow = 4;
        var knobSide = ToggleSize.Y - 16;
        var knob = Widget("Knob", face.transform);
        var side = knobRight ? 1f : 0f;
        knob.rectTransform!.Set(new Vector2(side, 0.5f), new Vector2(side, 0.5f), new Vector2(side, 0.5f), new Vector2(knobRight ? -8 : 8, 0), new Vector2(knobSide, knobSide));
        var knobImage = knob.AddComponent<Image>();
        knobImage.sprite = new Sprite("toggle knob") { shape = SpriteShape.Circle };
        knobImage.color = Color.white;
        knobImage.shadow = 3;
        knobImage.raycastTarget = false;
        return face;
    }

    /// <summary>The graphics row: a button that shows the choice and steps to the next one when clicked.</summary>
    private static (Button button, TextLocalizerUI label) GraphicsRow(RectTransform content, int index)
    {
        var row = Row("GraphicsRow", content, index, SettingsIcons.Screen, GraphicsBadge, TextKeys.Settings.Graphics, DropdownSize.X + 24 + 16);
        var button = TextButton("GraphicsButton", row, "", Vector2.Zero, DropdownSize, ToggleOnColor);
        button.gameObject.rectTransform!.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), DropdownSize);
        var label = LabelOf(button);
        label.fontSize = 50;
        label.text = "";
        var localiser = TextLocalizerUI.Attach(label, SettingsWindow.GraphicsKey(QualitySettings.graphics));
        return (button, localiser);
    }

    /// <summary>The language row: its dropdown lists every language under its own name, in the languages' order.</summary>
    private static Dropdown LanguageRow(RectTransform content, int index)
    {
        var row = Row("LanguageRow", content, index, SettingsIcons.Globe, LanguageBadge, TextKeys.Settings.Language, DropdownSize.X + 24 + 16);

        var go = Widget("LanguageDropdown", row);
        go.rectTransform!.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), DropdownSize);
        var back = go.AddComponent<Image>();
        back.sprite = new Sprite("dropdown") { cornerRadius = 0.3f };
        back.color = DropdownColor;
        back.outlineWidth = 3;
        back.outlineColor = PanelEdgeColor;
        back.shadow = 4;

        var caption = Widget("Caption", go.transform);
        caption.rectTransform!.Set(Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(-24 - 70, -16));
        var captionText = caption.AddComponent<Text>();
        captionText.fontSize = 50;
        captionText.color = BodyTextColor;
        captionText.alignment = TextAnchor.MiddleLeft;
        captionText.wrap = false;

        var arrow = Widget("Arrow", go.transform);
        arrow.rectTransform!.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(44, 44));
        var arrowImage = arrow.AddComponent<Image>();
        arrowImage.sprite = SettingsIcons.Chevron;
        arrowImage.color = BodyTextColor;
        arrowImage.raycastTarget = false;

        var dropdown = go.AddComponent<Dropdown>();
        dropdown.captionText = captionText;
        dropdown.listColor = PanelEdgeColor;
        dropdown.itemColor = Color.white;
        dropdown.selectedItemColor = SelectedLanguageColor;
        dropdown.itemTextColor = BodyTextColor;
        dropdown.itemFontSize = 50;
        foreach (var language in Enum.GetValues<LocalizationSystem.Language>())
            dropdown.options.Add(new Dropdown.OptionData(LocalizationSystem.Localize(TextKeys.LanguageName(language))));
        dropdown.RefreshShownValue();
        return dropdown;
    }

    /// <summary>
    /// The shared part of a row: the rounded band, the badge with its picture, and the label left
    /// of <paramref name="rightReserve"/> units kept free for the row's control.
    /// </summary>
    private static Transform Row(string name, RectTransform content, int index, Sprite icon, Color badge, string key, float rightReserve)
    {
        var row = Widget(name, content);
        row.rectTransform!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -index * (RowHeight + RowSpacing)), new Vector2(0, RowHeight));
        var band = row.AddComponent<Image>();
        band.sprite = new Sprite("settings row") { cornerRadius = 0.3f };
        band.color = RowColor;
        band.raycastTarget = false;

        var circle = Widget("Badge", row.transform);
        circle.rectTransform!.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(BadgeSize, BadgeSize));
        var circleImage = circle.AddComponent<Image>();
        circleImage.sprite = new Sprite("settings badge") { shape = SpriteShape.Circle };
        circleImage.color = badge;
        circleImage.raycastTarget = false;
        var picture = Widget("Icon", circle.transform);
        picture.rectTransform!.Stretch(BadgeSize * 0.2f);
        var pictureImage = picture.AddComponent<Image>();
        pictureImage.sprite = icon;
        pictureImage.raycastTarget = false;

        var left = 26 + BadgeSize + 26;
        var label = Widget("Label", row.transform);
        label.rectTransform!.Set(Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), new Vector2(left, 0), new Vector2(-left - rightReserve, -24));
        var text = label.AddComponent<Text>();
        text.fontSize = LabelFontSize;
        text.color = BodyTextColor;
        text.alignment = TextAnchor.MiddleLeft;
        text.wrap = false;
        Localise(text, key);
        return row.transform;
    }

    /// <summary>A centred line <paramref name="height"/> units tall, <paramref name="top"/> units below the content's top; moves <paramref name="top"/> past it.</summary>
    private static Text Line(string name, RectTransform content, ref float top, float height, float fontSize, Color color, string? key, bool wrap = false)
    {
        var go = Widget(name, content);
        go.rectTransform!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(0, height));
        var text = go.AddComponent<Text>();
        text.fontSize = fontSize;
        text.color = color;
        text.wrap = wrap;
        if (key != null) Localise(text, key);
        top += height;
        return text;
    }
}
