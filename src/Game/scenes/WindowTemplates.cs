using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Windows;
using static Flowerbed.Game.Scenes.UiBuild;

namespace Flowerbed.Game.Scenes;

/// <summary>
/// The window templates and the standard window frame they are built from: a rounded, softly
/// shadowed panel, a title band, a round close button at the top right and a content area.
/// A window template is <c>new Template(name, () => WindowTemplates.Frame&lt;MyWindow&gt;(...).Root)</c>
/// plus whatever it puts into <see cref="WindowFrame{T}.Content"/>.
/// </summary>
public static class WindowTemplates
{
    public static readonly Color PanelColor = GameScene.PanelColor;
    public static readonly Color PanelEdgeColor = Color.Hex("#EADCC2");
    public static readonly Color HeaderColor = Color.Hex("#DCEBCF");
    public static readonly Color TitleColor = GameScene.TextColor;
    public static readonly Color BodyTextColor = GameScene.TextColor;
    public static readonly Color ButtonColor = GameScene.AccentColor;
    public static readonly Color CloseColor = Color.Hex("#E9896B");
    /// <summary>The quieter of two answers.</summary>
    public static readonly Color NeutralButtonColor = Color.Hex("#A9B7A0");

    public const float CornerRadius = 0.09f;
    public const float PanelShadow = 26f;
    public const float HeaderHeight = 150f;
    public const float TitleFontSize = 76f;
    public const float BodyFontSize = 58f;
    public const float ButtonFontSize = 64f;
    public const float CloseButtonSize = 118f;
    public static readonly Vector2 StandardButtonSize = new(420, 150);

    /// <summary>The parts of a standard frame, for the template to fill.</summary>
    public sealed class WindowFrame<T> where T : Window
    {
        public required GameObject Root { get; init; }
        public required T Window { get; init; }
        public required RectTransform Panel { get; init; }
        /// <summary>The title label (none when the frame was built without a title).</summary>
        public Text? Title { get; init; }
        public Button? CloseButton { get; init; }
        /// <summary>The area below the title band, inset from the panel's edges.</summary>
        public required RectTransform Content { get; init; }
    }

    /// <summary>
    /// Builds a standard window of <paramref name="size"/> canvas units, centred on the canvas, with
    /// the window component <typeparamref name="T"/> on its root. Without a title there is no title
    /// band; with <paramref name="closeButton"/> a round x at the top right closes the window (and
    /// Esc presses it). The dark background is on and closes the window when clicked.
    /// </summary>
    public static WindowFrame<T> Frame<T>(string name, string? title, Vector2 size, bool closeButton = true) where T : Window, new()
    {
        var root = new GameObject(name, ui: true);
        root.RectTransform!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
        var window = root.AddComponent<T>();
        window.UseDarkBackground = true;
        window.CloseOnPanel = true;

        // The panel is a child so that the dark background, once it moves into the window, lies behind it.
        var panel = Widget("Panel", root.Transform);
        panel.RectTransform!.Stretch();
        var panelImage = panel.AddComponent<Image>();
        panelImage.Sprite = new Sprite("window panel") { CornerRadius = CornerRadius };
        panelImage.Color = PanelColor;
        panelImage.Shadow = PanelShadow;
        panelImage.OutlineWidth = 5;
        panelImage.OutlineColor = PanelEdgeColor;

        Text? titleText = null;
        var top = 40f;
        if (title != null)
        {
            var header = Widget("Header", root.Transform);
            header.RectTransform!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(-44, HeaderHeight));
            var headerImage = header.AddComponent<Image>();
            headerImage.Sprite = new Sprite("window header") { CornerRadius = 0.32f };
            headerImage.Color = HeaderColor;
            headerImage.RaycastTarget = false;
            var label = Widget("Title", header.Transform);
            // Clear of the close button on the right, and as much on the left to stay centred.
            label.RectTransform!.Stretch();
            label.RectTransform!.SizeDelta = new Vector2(-2 * (CloseButtonSize * 0.75f), -24);
            titleText = label.AddComponent<Text>();
            titleText.Content = title;
            titleText.FontSize = TitleFontSize;
            titleText.Color = TitleColor;
            titleText.Wrap = false;
            top = HeaderHeight + 22 + 34;
        }

        Button? close = null;
        if (closeButton)
        {
            close = RoundCloseButton(root.Transform);
            close.OnClick += window.Close;
            window.CloseButton = close;
        }

        var content = Widget("Content", root.Transform).RectTransform!;
        content.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, (40 - top) / 2), new Vector2(-2 * 50, -(top + 40)));

        return new WindowFrame<T> { Root = root, Window = window, Panel = panel.RectTransform!, Title = titleText, CloseButton = close, Content = content };
    }

    /// <summary>A round button with a white x (and the click sound), its centre just inside the top-right corner of <paramref name="parent"/>.</summary>
    public static Button RoundCloseButton(Transform parent)
    {
        var go = Widget("CloseButton", parent);
        go.RectTransform!.Set(Vector2.One, Vector2.One, new Vector2(0.5f), new Vector2(-34, -34), new Vector2(CloseButtonSize, CloseButtonSize));
        var image = go.AddComponent<Image>();
        image.Sprite = new Sprite("close button") { Shape = SpriteShape.Circle };
        image.Color = CloseColor;
        image.Shadow = 10;
        image.OutlineWidth = 7;
        image.OutlineColor = Color.White;
        var button = go.AddComponent<Button>();
        ButtonClickSound.AddTo(button);
        var cross = Widget("Cross", go.Transform);
        cross.RectTransform!.Stretch(CloseButtonSize * 0.3f);
        var crossImage = cross.AddComponent<Image>();
        crossImage.Sprite = new Sprite("cross") { Shape = SpriteShape.Cross };
        crossImage.Color = Color.White;
        crossImage.RaycastTarget = false;
        return button;
    }

    /// <summary>A pill-shaped button with a white label and the click sound, placed by its centre relative to the bottom middle of <paramref name="parent"/>.</summary>
    public static Button TextButton(string name, Transform parent, string label, Vector2 position, Vector2? size = null, Color? color = null)
    {
        var go = Widget(name, parent);
        go.RectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f), position, size ?? StandardButtonSize);
        var image = go.AddComponent<Image>();
        image.Sprite = new Sprite("button") { CornerRadius = 0.5f };
        image.Color = color ?? ButtonColor;
        image.Shadow = 10;
        var button = go.AddComponent<Button>();
        ButtonClickSound.AddTo(button);
        var text = Widget("Label", go.Transform);
        text.RectTransform!.Stretch(14);
        var labelText = text.AddComponent<Text>();
        labelText.Content = label;
        labelText.FontSize = ButtonFontSize;
        labelText.Color = Color.White;
        labelText.Wrap = false;
        return button;
    }

    /// <summary>A block of body text filling <paramref name="parent"/> above a strip left free for buttons.</summary>
    public static Text BodyText(string name, Transform parent, string text, float bottomInset = 0)
    {
        var go = Widget(name, parent);
        go.RectTransform!.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, bottomInset / 2), new Vector2(0, -bottomInset));
        var label = go.AddComponent<Text>();
        label.Content = text;
        label.FontSize = BodyFontSize;
        label.Color = BodyTextColor;
        return label;
    }

    /// <summary>The notification pop-up: a short message and an OK button; it closes itself after a while.</summary>
    public static readonly Template PopUpNotify = new("PopUpNotifyWindow", () =>
    {
        var frame = Frame<PopUpNotifyWindow>("PopUpNotifyWindow", null, new Vector2(840, 520), closeButton: false);
        var message = BodyText("Message", frame.Content, "", bottomInset: StandardButtonSize.Y + 30);
        var ok = TextButton("OkButton", frame.Content, "OK", new Vector2(0, StandardButtonSize.Y / 2));
        var window = frame.Window;
        window.Label = message;
        ok.OnClick += window.Back;
        window.CloseButton = ok;
        window.DefaultButton = ok;
        return frame.Root;
    });

    /// <summary>A short question: the first answer (on the right) does it, the second (Enter's) only closes.</summary>
    public static readonly Template Confirm = new("ConfirmWindow", () =>
    {
        // Two buttons side by side with a gap between them, well inside the panel's content.
        var button = new Vector2(380, StandardButtonSize.Y);
        const float gap = 40;
        var frame = Frame<ConfirmWindow>("ConfirmWindow", null, new Vector2(1000, 580), closeButton: false);
        var question = BodyText("Question", frame.Content, "", bottomInset: button.Y + 40);
        var no = TextButton("NoButton", frame.Content, "", new Vector2(-(button.X + gap) / 2, button.Y / 2 + 10), button, NeutralButtonColor);
        var yes = TextButton("YesButton", frame.Content, "", new Vector2((button.X + gap) / 2, button.Y / 2 + 10), button);
        var window = frame.Window;
        window.Question = question;
        window.YesButton = yes;
        window.NoButton = no;
        window.YesLabel = LabelOf(yes);
        window.NoLabel = LabelOf(no);
        yes.OnClick += window.Yes;
        no.OnClick += window.No;
        // Enter and Esc take the answer that changes nothing.
        window.DefaultButton = no;
        window.CloseButton = no;
        return frame.Root;
    });
}
