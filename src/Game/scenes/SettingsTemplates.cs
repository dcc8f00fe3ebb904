using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Art;
using Flowerbed.Game.Core;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Localization;
using Flowerbed.Game.Ui.Windows;
using static Flowerbed.Game.Scenes.WindowTemplates;
using static Flowerbed.Game.Scenes.UiBuild;

namespace Flowerbed.Game.Scenes;

/// <summary>
/// The settings window and the about window. Settings: two tabs over two pages of rows (a round
/// badge with its picture, the label, the control): on the general page the sound and music
/// switches with their volume sliders under them, vibration, reminders and the language dropdown;
/// on the accessibility page the colour symbols, reduced motion and the text size, with room for
/// more rows below. The privacy and about buttons stay at the bottom under either page. Every text
/// is filled by a localiser; labels shrink to fit.
/// </summary>
public static class SettingsTemplates
{
    public static readonly Vector2 SettingsSize = new(960, 1560);
    public static readonly Vector2 AboutSize = new(900, 1180);

    public const float RowHeight = 150;
    public const float RowSpacing = 16;
    /// <summary>The second line of a tall row, under its label: a volume slider or the text sizes.</summary>
    public const float SecondLine = 84;
    public const float BadgeSize = 104;
    public const float LabelLeft = 26 + BadgeSize + 26;
    public const float LabelFontSize = 58;
    public const float TabHeight = 104;
    public const float TabSpacing = 20;
    public const float TabFontSize = 52;
    /// <summary>Where the pages start under the tabs, and the strip kept for the bottom buttons.</summary>
    public const float PageTop = TabHeight + 26;
    public const float PageBottom = 140 + 6 + 22;
    public const float SliderHitHeight = 72;
    public const float TrackHeight = 26;
    public const float KnobSize = 56;
    public const float PercentWidth = 150;
    public const float ChoiceHeight = 76;
    public const float ChoiceSpacing = 16;
    public const float ChoiceFontSize = 44;
    public static readonly Vector2 ToggleSize = new(190, 96);
    public static readonly Vector2 DropdownSize = new(330, 104);
    public static readonly Vector2 BottomButtonSize = new(270, 140);
    public const float BottomButtonGap = 22;

    public static readonly Color RowColor = Color.Hex("#F6EEDF");
    public static readonly Color ToggleOnColor = Color.Hex("#8CC07A");
    public static readonly Color ToggleOffColor = Color.Hex("#D3CCC0");
    public static readonly Color DropdownColor = Color.White;
    public static readonly Color SelectedLanguageColor = HeaderColor;
    public static readonly Color PrivacyButtonColor = Color.Hex("#7FB7A4");
    public static readonly Color StatisticsButtonColor = Color.Hex("#9DB46E");
    public static readonly Color GameNameColor = ButtonColor;

    public static readonly Color SoundBadge = Color.Hex("#F4B183");
    public static readonly Color MusicBadge = Color.Hex("#9DC3E6");
    public static readonly Color VibrationBadge = Color.Hex("#C3B1E1");
    public static readonly Color RemindersBadge = Color.Hex("#EEC866");
    public static readonly Color LanguageBadge = Color.Hex("#9FD3A8");
    public static readonly Color SymbolsBadge = Color.Hex("#E8A3B8");
    public static readonly Color MotionBadge = Color.Hex("#8FCFCB");
    public static readonly Color TextSizeBadge = Color.Hex("#B7C68B");
    public static readonly Color GraphicsBadge = Color.Hex("#A9C8D8");

    /// <summary>The settings window (opened forced by the HUD).</summary>
    public static readonly Template Settings = new("SettingsWindow", BuildSettings);

    /// <summary>The about window, opened by the settings window once it has closed.</summary>
    public static readonly Template About = new("AboutWindow", BuildAbout);

    public static readonly Vector2 AboutButtonSize = new(370, 150);
    public const float AboutButtonGap = 40;
    public static readonly Vector2 LicencesSize = new(980, 1760);
    public const float LicenceFontSize = 36;
    public static readonly Vector2 PageButtonSize = new(300, 130);

    /// <summary>The licences window, opened over the about window.</summary>
    public static readonly Template Licences = new("LicencesWindow", BuildLicences);

    private static GameObject BuildSettings()
    {
        var frame = Frame<SettingsWindow>("SettingsWindow", "", SettingsSize);
        Localise(frame.Title!, TextKeys.Settings.Title);
        var window = frame.Window;
        window.AboutWindow = About;
        window.LanguageChooser = frame.Root.AddComponent<GetLocalization>();
        var content = frame.Content;

        var general = Page("GeneralPage", content);
        var access = Page("AccessPage", content);
        Tab("GeneralTab", content, window, 0, general, TextKeys.Settings.TabGeneral);
        Tab("AccessTab", content, window, 1, access, TextKeys.Settings.TabAccess);

        // The general page: the switches, each volume under its switch, and the language.
        var top = 0f;
        var sound = ToggleRow("SoundRow", general, ref top, SettingsIcons.Sound, SoundBadge, TextKeys.Settings.Sound, tall: true);
        window.SoundOnImage = sound.on;
        window.SoundOffImage = sound.off;
        sound.button.OnClick += window.ChangeSoundState;
        window.EffectsVolumeSlider = VolumeSlider("EffectsVolume", sound.row);
        window.EffectsVolumeSlider.OnValueChanged += window.ChangeEffectsVolume;

        var music = ToggleRow("MusicRow", general, ref top, SettingsIcons.Music, MusicBadge, TextKeys.Settings.Music, tall: true);
        window.MusicOnImage = music.on;
        window.MusicOffImage = music.off;
        music.button.OnClick += window.ChangeMusicState;
        window.MusicVolumeSlider = VolumeSlider("MusicVolume", music.row);
        window.MusicVolumeSlider.OnValueChanged += window.ChangeMusicVolume;

        var vibration = ToggleRow("VibrationRow", general, ref top, SettingsIcons.Vibration, VibrationBadge, TextKeys.Settings.Vibration);
        window.VibrationOnImage = vibration.on;
        window.VibrationOffImage = vibration.off;
        vibration.button.OnClick += window.ChangeVibrationState;

        var push = ToggleRow("RemindersRow", general, ref top, SettingsIcons.Bell, RemindersBadge, TextKeys.Settings.Reminders);
        window.PushOnImage = push.on;
        window.PushOffImage = push.off;
        push.button.OnClick += window.ChangePushState;

        window.LocalizationDropdown = LanguageRow(general, ref top);
        // The open list stays on the window's panel (above the row when there is no room below it).
        window.LocalizationDropdown.ListBounds = frame.Panel;
        window.LocalizationDropdown.ListVerticalMargin = 28;

        // The accessibility page: rows from the top, with room below them for more.
        top = 0f;
        var symbols = ToggleRow("SymbolsRow", access, ref top, SettingsIcons.Shapes, SymbolsBadge, TextKeys.Settings.Symbols);
        window.SymbolsOnImage = symbols.on;
        window.SymbolsOffImage = symbols.off;
        symbols.button.OnClick += window.ChangeSymbolsState;

        var motion = ToggleRow("ReducedMotionRow", access, ref top, SettingsIcons.Motion, MotionBadge, TextKeys.Settings.ReducedMotion);
        window.MotionOnImage = motion.on;
        window.MotionOffImage = motion.off;
        motion.button.OnClick += window.ChangeReducedMotionState;

        TextSizeRow(access, ref top, window);

        var graphics = GraphicsRow(access, ref top);
        window.GraphicsLabel = graphics.label;
        graphics.button.OnClick += window.ChangeGraphics;

        // Privacy, statistics and about side by side at the foot, under both pages.
        var step = BottomButtonSize.X + BottomButtonGap;
        var privacy = TextButton("PrivacyButton", content, "", new Vector2(-step, BottomButtonSize.Y / 2 + 6), BottomButtonSize, PrivacyButtonColor);
        Localise(LabelOf(privacy), TextKeys.Settings.Privacy);
        privacy.OnClick += window.OpenPrivacyPolicy;
        var statistics = TextButton("StatisticsButton", content, "", new Vector2(0, BottomButtonSize.Y / 2 + 6), BottomButtonSize, StatisticsButtonColor);
        Localise(LabelOf(statistics), TextKeys.Statistics.Open);
        statistics.OnClick += window.OpenStatisticsWindow;
        window.StatisticsWindow = StatisticsTemplates.Statistics;
        var about = TextButton("AboutButton", content, "", new Vector2(step, BottomButtonSize.Y / 2 + 6), BottomButtonSize);
        Localise(LabelOf(about), TextKeys.Settings.About);
        about.OnClick += window.OpenAboutWindow;
        // The three labels at one size, the largest each of them still fits.
        content.GameObject.AddComponent<EvenTextSize>().Texts = new[] { LabelOf(privacy), LabelOf(statistics), LabelOf(about) };

        return frame.Root;
    }

    /// <summary>A page: the part of the content between the tabs and the bottom buttons.</summary>
    private static RectTransform Page(string name, RectTransform content)
    {
        var page = Widget(name, content).RectTransform!;
        page.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -PageTop), new Vector2(0, -PageTop - PageBottom));
        return page;
    }

    /// <summary>
    /// A pill-shaped choice on <paramref name="go"/> (a tab, a text size): its face in the unchosen
    /// colour, the click sound and <paramref name="onClick"/>, and a label inset by <paramref name="inset"/>.
    /// </summary>
    private static (Image face, Text label) ChoiceFace(GameObject go, string sprite, Action onClick, Vector2 inset, float fontSize)
    {
        var face = go.AddComponent<Image>();
        face.Sprite = new Sprite(sprite) { CornerRadius = 0.5f };
        face.Color = SettingsWindow.ChoiceColor;
        face.OutlineWidth = 3;
        face.OutlineColor = PanelEdgeColor;
        face.Shadow = 4;
        var button = go.AddComponent<Button>();
        ButtonClickSound.AddTo(button);
        button.OnClick += onClick;
        var label = Widget("Label", go.Transform);
        label.RectTransform!.Stretch();
        label.RectTransform!.SizeDelta = inset;
        var text = label.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = SettingsWindow.ChoiceTextColor;
        text.Wrap = false;
        return (face, text);
    }

    /// <summary>The tab at <paramref name="index"/> of the two along the content's top; a click shows its page.</summary>
    private static void Tab(string name, RectTransform content, SettingsWindow window, int index, RectTransform page, string key)
    {
        var go = Widget(name, content);
        var width = (SettingsSize.X - 100 - TabSpacing) / 2;
        var x = index == 0 ? 0f : 1f;
        go.RectTransform!.Set(new Vector2(x, 1), new Vector2(x, 1), new Vector2(x, 1), Vector2.Zero, new Vector2(width, TabHeight));
        var (face, text) = ChoiceFace(go, "settings tab", () => window.ShowPage(index), new Vector2(-32, -8), TabFontSize);
        Localise(text, key);
        window.Pages.Add(new SettingsWindow.Page(page.GameObject, face, text));
    }

    /// <summary>
    /// A row <paramref name="top"/> units down its page: badge, label and a pill toggle with its two
    /// faces; a tall row keeps a second line under the label for a control.
    /// </summary>
    private static (Button button, GameObject on, GameObject off, Transform row) ToggleRow(string name, RectTransform page, ref float top, Sprite icon, Color badge, string key, bool tall = false)
    {
        var row = Row(name, page, ref top, icon, badge, key, ToggleSize.X + 24 + 16, tall);

        var toggle = Widget(name.Replace("Row", "Toggle"), row);
        toggle.RectTransform!.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-24, -RowHeight / 2), ToggleSize);
        var button = toggle.AddComponent<Button>();
        ButtonClickSound.AddTo(button);
        var on = Face("On", toggle.Transform, ToggleOnColor, knobRight: true);
        var off = Face("Off", toggle.Transform, ToggleOffColor, knobRight: false);
        off.SetActive(false);
        return (button, on, off, row);
    }

    /// <summary>
    /// A volume slider on the second line of a tall row: the track, its filled part, a round knob
    /// at the value and the value in percent at the right.
    /// </summary>
    private static Slider VolumeSlider(string name, Transform row)
    {
        var go = Widget(name + "Slider", row);
        go.RectTransform!.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0.5f), new Vector2(LabelLeft, SecondLine / 2 + 4), new Vector2(-LabelLeft - PercentWidth - 24 - KnobSize / 2 - 16, SliderHitHeight));
        // The whole band takes the pointer, not only the thin track.
        var hit = go.AddComponent<Image>();
        hit.Color = Color.Clear;

        var track = Widget("Track", go.Transform);
        track.RectTransform!.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(0, TrackHeight));
        var trackImage = track.AddComponent<Image>();
        trackImage.Sprite = new Sprite("volume track") { CornerRadius = 0.5f };
        trackImage.Color = ToggleOffColor;
        trackImage.RaycastTarget = false;
        var fill = Widget("Fill", go.Transform);
        fill.RectTransform!.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(0, TrackHeight));
        var fillImage = fill.AddComponent<Image>();
        fillImage.Sprite = new Sprite("volume fill") { CornerRadius = 0.5f };
        fillImage.Color = ToggleOnColor;
        fillImage.RaycastTarget = false;

        var knob = Widget("Knob", go.Transform);
        knob.RectTransform!.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(KnobSize, KnobSize));
        var knobImage = knob.AddComponent<Image>();
        knobImage.Sprite = new Sprite("volume knob") { Shape = SpriteShape.Circle };
        knobImage.Color = Color.White;
        knobImage.OutlineWidth = 3;
        knobImage.OutlineColor = ToggleOnColor;
        knobImage.Shadow = 4;
        knobImage.RaycastTarget = false;

        var percent = Widget(name + "Percent", row);
        percent.RectTransform!.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0.5f), new Vector2(-24, SecondLine / 2 + 4), new Vector2(PercentWidth, SecondLine - 8));
        var percentText = percent.AddComponent<Text>();
        percentText.FontSize = ChoiceFontSize;
        percentText.Color = BodyTextColor;
        percentText.Alignment = TextAnchor.MiddleRight;
        percentText.Wrap = false;
        percentText.Content = "100 %";

        var slider = go.AddComponent<Slider>();
        slider.FillImage = fillImage;
        slider.SetValueWithoutNotify(1f);
        var bar = go.AddComponent<VolumeBar>();
        bar.Slider = slider;
        bar.Knob = knob.RectTransform;
        bar.Percent = percentText;
        return slider;
    }

    /// <summary>The text-size row: its label and, on its second line, one button for each size.</summary>
    private static void TextSizeRow(RectTransform page, ref float top, SettingsWindow window)
    {
        var row = Row("TextSizeRow", page, ref top, SettingsIcons.TextSize, TextSizeBadge, TextKeys.Settings.TextSize, 24, tall: true);
        var sizes = AccessSettings.TextSizes;
        var span = SettingsSize.X - 100 - LabelLeft - 24;
        var width = (span - (sizes.Count - 1) * ChoiceSpacing) / sizes.Count;
        for (var i = 0; i < sizes.Count; i++)
        {
            var percent = sizes[i];
            var go = Widget($"TextSize{percent}", row);
            go.RectTransform!.Set(Vector2.Zero, Vector2.Zero, new Vector2(0, 0.5f), new Vector2(LabelLeft + i * (width + ChoiceSpacing), SecondLine / 2 + 4), new Vector2(width, ChoiceHeight));
            var (face, text) = ChoiceFace(go, "text size choice", () => window.ChooseTextSize(percent), new Vector2(-24, -6), ChoiceFontSize);
            text.Content = percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
            window.TextSizes.Add(new SettingsWindow.TextSizeChoice(percent, face, text));
        }
    }

    private static GameObject BuildAbout()
    {
        var frame = Frame<AboutWindow>("AboutWindow", "", AboutSize);
        Localise(frame.Title!, TextKeys.About.Title);
        var content = frame.Content;
        var window = frame.Window;

        var badge = Widget("Badge", content);
        badge.RectTransform!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(150, 150));
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.Sprite = new Sprite("about badge") { Shape = SpriteShape.Circle };
        badgeImage.Color = LanguageBadge;
        badgeImage.RaycastTarget = false;
        var flower = Widget("Flower", badge.Transform);
        flower.RectTransform!.Stretch(24);
        var flowerImage = flower.AddComponent<Image>();
        flowerImage.Sprite = SettingsIcons.Flower;
        flowerImage.RaycastTarget = false;

        var top = 180f;
        Line("GameName", content, ref top, 120, 96, GameNameColor, TextKeys.About.GameName);
        window.VersionText = Line("Version", content, ref top, 80, 50, BodyTextColor, null);
        top += 24;
        Line("Credits", content, ref top, 130, 52, BodyTextColor, TextKeys.About.Credits, wrap: true);
        top += 24;
        Line("Font", content, ref top, 70, 46, BodyTextColor, TextKeys.About.Font);
        Line("FontLicence", content, ref top, 70, 46, BodyTextColor, TextKeys.About.FontLicence);

        // The licences and Close side by side along the bottom.
        var pair = new Vector2(AboutButtonSize.X / 2 + AboutButtonGap / 2, AboutButtonSize.Y / 2 + 6);
        var licences = TextButton("LicencesButton", content, "", new Vector2(-pair.X, pair.Y), AboutButtonSize, NeutralButtonColor);
        Localise(LabelOf(licences), TextKeys.About.Licences);
        window.LicencesWindow = Licences;
        licences.OnClick += window.OpenLicences;

        var close = TextButton("AboutCloseButton", content, "", pair, AboutButtonSize);
        Localise(LabelOf(close), TextKeys.Common.Close);
        close.OnClick += window.Close;
        window.DefaultButton = close;
        return frame.Root;
    }

    /// <summary>The licences window: a page of the texts over the page buttons and the page number.</summary>
    private static GameObject BuildLicences()
    {
        var frame = Frame<LicencesWindow>("LicencesWindow", "", LicencesSize);
        Localise(frame.Title!, TextKeys.Licences.Title);
        var content = frame.Content;
        var window = frame.Window;
        // Reading pages, not a tap-away notice: a click beside the panel leaves it open.
        window.CloseOnPanel = false;

        var page = Widget("PageText", content);
        page.RectTransform!.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, -(PageButtonSize.Y + 30)));
        var text = page.AddComponent<Text>();
        text.FontSize = LicenceFontSize;
        text.Color = BodyTextColor;
        text.Alignment = TextAnchor.UpperLeft;
        text.BestFit = false;
        text.Wrap = true;
        window.PageText = text;

        var previous = TextButton("PreviousPageButton", content, "", Vector2.Zero, PageButtonSize, NeutralButtonColor);
        previous.GameObject.RectTransform!.Set(Vector2.Zero, Vector2.Zero, new Vector2(0, 0.5f), new Vector2(0, PageButtonSize.Y / 2 + 6), PageButtonSize);
        Localise(LabelOf(previous), TextKeys.Licences.Previous);
        previous.OnClick += window.PreviousPage;
        window.PreviousButton = previous;

        var next = TextButton("NextPageButton", content, "", Vector2.Zero, PageButtonSize);
        next.GameObject.RectTransform!.Set(Vector2.UnitX, Vector2.UnitX, new Vector2(1, 0.5f), new Vector2(0, PageButtonSize.Y / 2 + 6), PageButtonSize);
        Localise(LabelOf(next), TextKeys.Licences.Next);
        next.OnClick += window.NextPage;
        window.NextButton = next;
        window.DefaultButton = next;

        var number = Widget("PageNumber", content);
        number.RectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f), new Vector2(0, PageButtonSize.Y / 2 + 6), new Vector2(260, 90));
        var numberText = number.AddComponent<Text>();
        numberText.FontSize = 48;
        numberText.Color = BodyTextColor;
        numberText.Wrap = false;
        window.PageNumber = numberText;
        return frame.Root;
    }

    /// <summary>One face of a pill toggle: the pill in its colour and the white knob at one end.</summary>
    private static GameObject Face(string name, Transform toggle, Color color, bool knobRight)
    {
        var face = Widget(name, toggle);
        face.RectTransform!.Stretch();
        var pill = face.AddComponent<Image>();
        pill.Sprite = new Sprite("toggle " + name) { CornerRadius = 0.5f };
        pill.Color = color;
        pill.Shadow = 4;
        var knobSide = ToggleSize.Y - 16;
        var knob = Widget("Knob", face.Transform);
        var side = knobRight ? 1f : 0f;
        knob.RectTransform!.Set(new Vector2(side, 0.5f), new Vector2(side, 0.5f), new Vector2(side, 0.5f), new Vector2(knobRight ? -8 : 8, 0), new Vector2(knobSide, knobSide));
        var knobImage = knob.AddComponent<Image>();
        knobImage.Sprite = new Sprite("toggle knob") { Shape = SpriteShape.Circle };
        knobImage.Color = Color.White;
        knobImage.Shadow = 3;
        knobImage.RaycastTarget = false;
        return face;
    }

    /// <summary>The graphics row: a button that shows the choice and steps to the next one when clicked.</summary>
    private static (Button button, TextLocalizerUI label) GraphicsRow(RectTransform page, ref float top)
    {
        var row = Row("GraphicsRow", page, ref top, SettingsIcons.Screen, GraphicsBadge, TextKeys.Settings.Graphics, DropdownSize.X + 24 + 16);
        var button = TextButton("GraphicsButton", row, "", Vector2.Zero, DropdownSize, ToggleOnColor);
        button.GameObject.RectTransform!.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), DropdownSize);
        var label = LabelOf(button);
        label.FontSize = 50;
        label.Content = "";
        var localiser = TextLocalizerUI.Attach(label, SettingsWindow.GraphicsKey(QualitySettings.Graphics));
        return (button, localiser);
    }

    /// <summary>The language row: its dropdown lists every language under its own name, in the languages' order.</summary>
    private static Dropdown LanguageRow(RectTransform page, ref float top)
    {
        var row = Row("LanguageRow", page, ref top, SettingsIcons.Globe, LanguageBadge, TextKeys.Settings.Language, DropdownSize.X + 24 + 16);

        var go = Widget("LanguageDropdown", row);
        go.RectTransform!.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), DropdownSize);
        var back = go.AddComponent<Image>();
        back.Sprite = new Sprite("dropdown") { CornerRadius = 0.3f };
        back.Color = DropdownColor;
        back.OutlineWidth = 3;
        back.OutlineColor = PanelEdgeColor;
        back.Shadow = 4;

        var caption = Widget("Caption", go.Transform);
        caption.RectTransform!.Set(Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(-24 - 70, -16));
        var captionText = caption.AddComponent<Text>();
        captionText.FontSize = 50;
        captionText.Color = BodyTextColor;
        captionText.Alignment = TextAnchor.MiddleLeft;
        captionText.Wrap = false;

        var arrow = Widget("Arrow", go.Transform);
        arrow.RectTransform!.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(44, 44));
        var arrowImage = arrow.AddComponent<Image>();
        arrowImage.Sprite = SettingsIcons.Chevron;
        arrowImage.Color = BodyTextColor;
        arrowImage.RaycastTarget = false;

        var dropdown = go.AddComponent<Dropdown>();
        dropdown.CaptionText = captionText;
        dropdown.ListColor = PanelEdgeColor;
        dropdown.ItemColor = Color.White;
        dropdown.SelectedItemColor = SelectedLanguageColor;
        dropdown.ItemTextColor = BodyTextColor;
        dropdown.ItemFontSize = 50;
        foreach (var language in Enum.GetValues<LocalizationSystem.Language>())
            dropdown.Options.Add(new Dropdown.OptionData(LocalizationSystem.Localize(TextKeys.LanguageName(language))));
        dropdown.RefreshShownValue();
        return dropdown;
    }

    /// <summary>
    /// The shared part of a row, <paramref name="top"/> units down its page (moved past it): the
    /// rounded band, the badge with its picture, and the label left of <paramref name="rightReserve"/>
    /// units kept free for the row's control. A tall row has a second line under its first.
    /// </summary>
    private static Transform Row(string name, RectTransform page, ref float top, Sprite icon, Color badge, string key, float rightReserve, bool tall = false)
    {
        var height = tall ? RowHeight + SecondLine : RowHeight;
        var row = Widget(name, page);
        row.RectTransform!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(0, height));
        top += height + RowSpacing;
        var band = row.AddComponent<Image>();
        band.Sprite = new Sprite("settings row") { CornerRadius = tall ? 0.22f : 0.3f };
        band.Color = RowColor;
        band.RaycastTarget = false;

        var circle = Widget("Badge", row.Transform);
        circle.RectTransform!.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(26, -RowHeight / 2), new Vector2(BadgeSize, BadgeSize));
        var circleImage = circle.AddComponent<Image>();
        circleImage.Sprite = new Sprite("settings badge") { Shape = SpriteShape.Circle };
        circleImage.Color = badge;
        circleImage.RaycastTarget = false;
        var picture = Widget("Icon", circle.Transform);
        picture.RectTransform!.Stretch(BadgeSize * 0.2f);
        var pictureImage = picture.AddComponent<Image>();
        pictureImage.Sprite = icon;
        pictureImage.RaycastTarget = false;

        var label = Widget("Label", row.Transform);
        label.RectTransform!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(LabelLeft, -RowHeight / 2), new Vector2(-LabelLeft - rightReserve, RowHeight - 24));
        var text = label.AddComponent<Text>();
        text.FontSize = LabelFontSize;
        text.Color = BodyTextColor;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Wrap = false;
        Localise(text, key);
        return row.Transform;
    }

    /// <summary>A centred line <paramref name="height"/> units tall, <paramref name="top"/> units below the content's top; moves <paramref name="top"/> past it.</summary>
    private static Text Line(string name, RectTransform content, ref float top, float height, float fontSize, Color color, string? key, bool wrap = false)
    {
        var go = Widget(name, content);
        go.RectTransform!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(0, height));
        var text = go.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = color;
        text.Wrap = wrap;
        if (key != null) Localise(text, key);
        top += height;
        return text;
    }
}
