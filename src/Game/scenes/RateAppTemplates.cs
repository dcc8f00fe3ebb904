using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Localization;
using Flowerbed.Game.Ui.Windows;
using static Flowerbed.Game.Scenes.WindowTemplates;
using static Flowerbed.Game.Scenes.UiBuild;

namespace Flowerbed.Game.Scenes;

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
        question.RectTransform!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, QuestionHeight));
        var questionText = question.AddComponent<Text>();
        questionText.FontSize = BodyFontSize + 4;
        questionText.Color = BodyTextColor;
        Localise(questionText, TextKeys.RateApp.Question);

        var stars = new RateStarItem[StarCount];
        var rowWidth = StarCount * StarSize + (StarCount - 1) * StarSpacing;
        for (var i = 0; i < StarCount; i++)
        {
            var x = -rowWidth / 2 + StarSize / 2 + i * (StarSize + StarSpacing);
            stars[i] = Star(content, i, new Vector2(x, -StarsTop - StarSize / 2));
            var index = i;
            stars[i].GetComponent<Button>()!.OnClick += () => window.ChooseStar(index);
        }
        window.RateStarItems = stars;

        // The later button; after a low rating it fades out and the comment block fades in.
        var later = TextButton("LaterButton", content, "", new Vector2(0, StandardButtonSize.Y / 2 + 6), StandardButtonSize, LaterColor);
        later.GameObject.AddComponent<CanvasGroup>();
        var laterLabel = LabelOf(later);
        Localise(laterLabel, TextKeys.RateApp.Later);
        later.OnClick += window.Later;
        window.LaterBtnObj = later.GameObject;
        window.LaterLabel = laterLabel;
        window.CloseButton = later;

        window.CommentBlock = CommentBlock(content, window);
        return frame.Root;
    }

    /// <summary>One star: the glow (hidden until lit), the dim star that takes the pointer, and the lit star over it (hidden until lit).</summary>
    private static RateStarItem Star(RectTransform content, int index, Vector2 position)
    {
        var go = Widget("Star" + (index + 1), content);
        go.RectTransform!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), position, new Vector2(StarSize, StarSize));
        var item = go.AddComponent<RateStarItem>();

        var glow = Widget("StarFX", go.Transform);
        glow.RectTransform!.Stretch(-StarSize * 0.22f);
        var glowImage = glow.AddComponent<Image>();
        glowImage.Sprite = new Sprite("star glow") { Shape = SpriteShape.Circle };
        glowImage.Color = GlowColor;
        glowImage.RaycastTarget = false;
        glow.SetActive(false);

        var dimGo = Widget("Star", go.Transform);
        dimGo.RectTransform!.Stretch();
        var dim = dimGo.AddComponent<Image>();
        dim.Sprite = new Sprite("star") { Shape = SpriteShape.Star };
        dim.Color = DimStarColor;
        dim.OutlineWidth = 5;
        dim.OutlineColor = DimStarEdge;

        var lit = Widget("ActiveStar", go.Transform);
        lit.RectTransform!.Stretch();
        var litImage = lit.AddComponent<Image>();
        litImage.Sprite = new Sprite("lit star") { Shape = SpriteShape.Star };
        litImage.Color = LitStarColor;
        litImage.OutlineWidth = 5;
        litImage.OutlineColor = LitStarEdge;
        litImage.Shadow = 8;
        litImage.RaycastTarget = false;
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
        block.RectTransform!.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, -top / 2), new Vector2(0, -top));
        var group = block.AddComponent<CanvasGroup>();
        group.Alpha = 0;

        var band = Widget("CommentNote", block.Transform);
        band.RectTransform!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, CommentNoteHeight));
        var bandImage = band.AddComponent<Image>();
        bandImage.Sprite = new Sprite("comment band") { CornerRadius = 0.25f };
        bandImage.Color = CommentBandColor;
        bandImage.OutlineWidth = 3;
        bandImage.OutlineColor = PanelEdgeColor;
        bandImage.RaycastTarget = false;
        var note = Widget("CommentText", band.Transform);
        note.RectTransform!.Stretch(24);
        var noteText = note.AddComponent<Text>();
        noteText.FontSize = BodyFontSize;
        noteText.Color = BodyTextColor;
        Localise(noteText, TextKeys.RateApp.Comment);

        var send = TextButton("FeedbackButton", block.Transform, "", new Vector2(0, StandardButtonSize.Y / 2 + 6), new Vector2(500, StandardButtonSize.Y), FeedbackColor);
        Localise(LabelOf(send), TextKeys.RateApp.Feedback);
        send.OnClick += window.Rate;

        block.SetActive(false);
        return block;
    }
}
