using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Localization;
using static Flowerbed.Game.Scenes.UiBuild;

namespace Flowerbed.Game.Scenes;

/// <summary>
/// What a window shows when the game found no level it can play (a build whose content folder
/// is missing or emptied): a plain page that says so and names the folder, with a Close button.
/// The page is read in the player's language where the table and the font are there to draw
/// it; a build without its content has neither, so the page falls back to English text that
/// raylib's built-in font can draw.
/// </summary>
public static class NoLevelsScene
{
    public const string SceneName = "NoLevels";

    public const string EnglishTitle = "Flowerbed cannot start";
    public const string EnglishBody = "No playable level was found in {0}. The game's files are incomplete: download the game again and unpack the whole archive.";

    private static readonly Color Background = GameScene.PanelColor;
    private static NoLevelsScreen? _built;

    /// <summary>Loads the page for <paramref name="levelFolder"/> and returns its screen, which tells when the player has read it.</summary>
    public static NoLevelsScreen Show(string levelFolder)
    {
        SceneManager.Register(SceneName, () => _built = Build(levelFolder));
        SceneManager.LoadNow(SceneName);
        var screen = _built!;
        _built = null;
        return screen;
    }

    /// <summary>The page's title and body: the table's, when it has both and the game's font is there to draw them; else the English text.</summary>
    public static (string Title, string Body) Texts(string levelFolder, bool fontPresent)
    {
        var title = fontPresent ? LocalizationSystem.GetLocalisedValue(TextKeys.NoLevels.Title) : null;
        var body = fontPresent ? LocalizationSystem.GetLocalisedValue(TextKeys.NoLevels.Body) : null;
        if (string.IsNullOrWhiteSpace(title) || string.IsNullOrWhiteSpace(body)) (title, body) = (EnglishTitle, EnglishBody);
        // Filled by name, never used as a format: a row with stray braces shows as it stands.
        return (title, body.Replace("{0}", levelFolder, StringComparison.Ordinal));
    }

    private static NoLevelsScreen Build(string levelFolder)
    {
        var fontPresent = File.Exists(Path.Combine(Application.ContentRoot, "fonts", "FlowerbedSans.otf"));
        var (title, body) = Texts(levelFolder, fontPresent);

        var canvasGo = new GameObject("Canvas", ui: true) { Tag = UiManager.MainCanvasTag };
        canvasGo.AddComponent<Canvas>().ReferenceResolution = GameScene.ReferenceResolution;
        var back = Widget("Background", canvasGo.Transform);
        back.RectTransform!.Stretch();
        var backImage = back.AddComponent<Image>();
        backImage.Sprite = new Sprite("no levels background") { Shape = SpriteShape.Rect };
        backImage.Color = Background;
        backImage.RaycastTarget = false;

        // A column of the portrait width, centred in a wide window.
        var safe = Widget("Page", canvasGo.Transform);
        safe.RectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(GameScene.ReferenceResolution.X - 120, -120));
        var titleText = Label("Title", safe.Transform, 72, WindowTemplates.ButtonColor, title);
        titleText.GameObject.RectTransform!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(0, 220));
        var bodyText = Label("Body", safe.Transform, 52, WindowTemplates.BodyTextColor, body);
        bodyText.GameObject.RectTransform!.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(0, -840));

        var screen = canvasGo.AddComponent<NoLevelsScreen>();
        var close = WindowTemplates.TextButton("CloseButton", safe.Transform, fontPresent ? LocalizationSystem.Localize(TextKeys.Common.Close) : "Close",
            new Vector2(0, 200));
        close.OnClick += screen.Dismiss;
        screen.CloseButton = close;
        return screen;
    }
}

/// <summary>The no-levels page's component: read until the player presses Close, Esc or Enter (or closes the window).</summary>
public sealed class NoLevelsScreen : Component
{
    public Button? CloseButton { get; set; }

    /// <summary>Whether the player has dismissed the page.</summary>
    public bool Dismissed { get; private set; }

    public void Dismiss() => Dismissed = true;

    public override void Update()
    {
        if (NavKeys.Back || NavKeys.Confirm) Dismiss();
    }
}
