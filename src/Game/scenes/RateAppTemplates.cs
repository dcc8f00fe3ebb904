using System.Numerics;
using Engine;
using Engine.UI;
using Localization;
using UI;
using UIManager.Windows;
using static Scenes.WindowTemplates;
using static Scenes.UiBuild;

namespace Scenes;

/// <summary>
/// The rate prompt: the title band, the question, a row of five large stars, and at the bottom
/// either the later button or, after a low rating, the comment block (a note and the button to
/// the makers' page). Every text is filled by a localiser and shrinks to fit.
/// </summary>
public static class RateAppTemplates
{
    public static readonly Vector2 WindowSize = new(960, 1040);
    public const int StarCount = 5;
    public const float StarSize = 150;
    public const float StarSpacing = 20;
    public const float QuestionHeight = 160;
    public const float StarsTop = QuestionHeight + 40;
    public const float CommentNoteHeight = 190;

    public static readonly Color DimStarColor = Color.Hex("#EFE4CF");
    public static readonly Color DimStarEdge = Color.Hex("#D9C7A6");
    public static readonly Color LitStarColor = Color.Hex("#F7C948");
    public static readonly Color LitStarEdge = Color.Hex("#E0A526");
    public static readonly Color GlowColor = Color.Hex("#FFE9A8");
    public static readonly Color LaterColor = Color.Hex("#B9B2A6");
    public static readonly Color CommentBandColor = Color.Hex("#F6EEDF");
    public static readonly Color FeedbackColor = Color.Hex("#7FB7A4");

    /// <summary>The rate prompt, opened forced by the rate controller.</summary>
    public static readonly Template RateApp = new("RateAppWindow", Build);

    private static GameObject Build()
    {
        var frame = Frame<RateAppWindow>("RateAppWindow", "", WindowSize, closeButton: false);
        Localise(frame.Title!, TextKeys.RateApp.Title);
        var window = frame.Window;
        window.CloseOnPanel = false;
        var content = frame.Content;

        var question = Widget("Question", content);
        question.rectTransform!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, QuestionHeight));
        var questionText = question.AddComponent<Text>();
        questionText.fontSize = BodyFontSize + 4;
        questionText.color = BodyTextColor;
        Localise(questionText, TextKeys.RateApp.Question);

        var stars = new RateStarItem[StarCount];
        var rowWidth = StarCount * StarSize + (StarCount - 1) * StarSpacing;
        for (var i = 0; i < StarCount; i++)
        {
            var x = -rowWidth / 2 + StarSize / 2 + i * (StarSize + StarSpacing);
            stars[i] = Star(content, i, new Vector2(x, -StarsTop - StarSize / 2));
            var index = i;
            stars[i].GetComponent<Button>()!.onClick += () => window.ChooseStar(index);
        }
        window.RateStarItems = stars;

        // The later button; after a low rating it fades out and the comment block fades in.
        var later = TextButton("LaterButton", content, "", new Vector2(0, StandardButtonSize.Y / 2 + 6), StandardButtonSize, LaterColor);
        later.gameObject.AddComponent<CanvasGroup>();
        var laterLabel = LabelOf(later);
        Localise(laterLabel, TextKeys.RateApp.Later);
        later.onClick += window.Later;
        window.LaterBtnObj = later.gameObject;
        window.LaterLabel = laterLabel;
        window.CloseButton = later;

        window.CommentBlock = CommentBlock(content, window);
        return frame.Root;
    }

    /// <summary>One star: the glow (hidden until lit), the dim star that takes the pointer, and the lit star over it (hidden until lit).</summary>
    private static RateStarItem Star(RectTransform content, int index, Vector2 position)
    {
        var go = Widget("Star" + (index + 1), content);
        go.rectTransform!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), position, new Vector2(StarSize, StarSize));
        var item = go.AddComponent<RateStarItem>();

        var glow = Widget("StarFX", go.transform);
        glow.rectTransform!.Stretch(-StarSize * 0.22f);
        var glowImage = glow.AddComponent<Image>();
        glowImage.sprite = new Sprite("star glow") { shape = SpriteShape.Circle };
        glowImage.color = GlowColor;
        glowImage.raycastTarget = false;
        glow.SetActive(false);

        var dimGo = Widget("Star", go.transform);
        dimGo.rectTransform!.Stretch();
        var dim = dimGo.AddComponent<Image>();
        dim.sprite = new Sprite("star") { shape = SpriteShape.Star };
        dim.color = DimStarColor;
        dim.outlineWidth = 5;
        dim.outlineColor = DimStarEdge;

        var lit = Widget("ActiveStar", go.transform);
        lit.rectTransform!.Stretch();
        var litImage = lit.AddComponent<Image>();
        litImage.sprite = new Sprite("lit star") { shape = SpriteShape.Star };
        litImage.color = LitStarColor;
        litImage.outlineWidth = 5;
        litImage.outlineColor = LitStarEdge;
        litImage.shadow = 8;
        litImage.raycastTarget = false;
        lit.SetActive(false);

        var button = go.AddComponent<Button>();
        ButtonClickSound.AddTo(button);
        item.ActiveStarImg = litImage;
        item.StarFxObj = glow;
        return item;
    }

    /// <summary>The block after a low rating: a note asking what to improve and the button to the makers' page; hidden and clear until shown.</summary>
    private static GameObject CommentBlock(RectTransform content, RateAppWindow window)
    {
        var block = Widget("CommentBlock", content);
        var top = StarsTop + StarSize + 40;
        block.rectTransform!.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, -top / 2), new Vector2(0, -top));
        var group = block.AddComponent<CanvasGroup>();
        group.alpha = 0;

        var band = Widget("CommentNote", block.transform);
        band.rectTransform!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, CommentNoteHeight));
        var bandImage = band.AddComponent<Image>();
        bandImage.sprite = new Sprite("comment band") { cornerRadius = 0.25f };
        bandImage.color = CommentBandColor;
        bandImage.outlineWidth = 3;
        bandImage.outlineColor = PanelEdgeColor;
        bandImage.raycastTarget = false;
        var note = Widget("CommentText", band.transform);
        note.rectTransform!.Stretch(24);
        var noteText = note.AddComponent<Text>();
        noteText.fontSize = BodyFontSize;
        noteText.color = BodyTextColor;
        Localise(noteText, TextKeys.RateApp.Comment);

        var send = TextButton("FeedbackButton", block.transform, "", new Vector2(0, StandardButtonSize.Y / 2 + 6), new Vector2(500, StandardButtonSize.Y), FeedbackColor);
        Localise(LabelOf(send), TextKeys.RateApp.Feedback);
        send.onClick += window.Rate;

        block.SetActive(false);
        return block;
    }
}
