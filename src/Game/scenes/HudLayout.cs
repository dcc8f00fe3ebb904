using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Art;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Localization;
using static Flowerbed.Game.Scenes.UiBuild;

namespace Flowerbed.Game.Scenes;

/// <summary>
/// The authored layout of the in-game display, in canvas units (1080 wide at least, 1920 high):
/// a top row of the coin counter, the level caption and the gift bar; the hint panel below it; the
/// start button where the palette strip will appear; the bottom menu of round buttons above the
/// strip; and the tutorial's pointer and sign. The anchored Y positions the HUD slides between are
/// the controller's (<see cref="UIController"/>); the rest positions here fit them.
/// </summary>
public static class HudLayout
{
    public const float Margin = ScreenLayout.Margin;
    public const float TopRowHeight = ScreenLayout.TopRowHeight;
    /// <summary>How much the boxes of text grow with the player's text size (<see cref="ScreenLayout.TextGrowth"/>).</summary>
    public static float TextGrowth => ScreenLayout.TextGrowth;
    public const float HintHeight = 140f;
    /// <summary>The hint's and the hint reason's text: its size, and how far it keeps from the panel's edges.</summary>
    public const float HintFontSize = 52f;
    public static readonly Vector2 HintTextInset = new(28, 14);
    /// <summary>The share of the text's growth the hint reason's height takes.</summary>
    public const float ReasonGrowth = 1.2f;
    /// <summary>The widest the level caption grows with the text size: the top row's counters stand beside it.</summary>
    public const float CaptionMaxWidth = ScreenLayout.ReferenceWidth - 2 * (Margin + 10 + CounterWidth) - 20;
    public const float CounterWidth = 280f;
    public const float CaptionWidth = 380f;
    /// <summary>The strip's place in the bottom stack (<see cref="ScreenLayout"/>), from the stack's floor.</summary>
    public const float StripY = ScreenLayout.StripGap;
    public const float StripHeight = ScreenLayout.StripHeight;
    /// <summary>The start button stands in the middle of the strip's place.</summary>
    public const float StartButtonY = StripY + StripHeight / 2;
    public const float MenuButtonSize = ScreenLayout.MenuButtonSize;
    /// <summary>The distance between the centres of the portrait menu's round buttons (eight of them, the shop's included).</summary>
    public const float MenuPitch = 130f;
    /// <summary>
    /// Height of a menu button's centre above the bottom menu's anchored Y: shown, the buttons stand
    /// in the stack's menu row above the strip; hidden, below the screen's edge.
    /// </summary>
    public const float MenuButtonRise = StripY + StripHeight + ScreenLayout.MenuGap + MenuButtonSize / 2 - UIController.DownMenuShownY;
    public const float TutorialBounceTimePointer = 0.45f;
    public const float TutorialBounceTimeText = 0.6f;
    /// <summary>The tutorial's caption keeps this much room above the bottom stack.</summary>
    public const float TutorialTextClearance = 40f;

    public static readonly Color ChipColor = GameScene.PanelColor.WithAlpha(0.94f);
    public static readonly Color ChipEdge = Color.Hex("#EADCC2");
    public static readonly Color MenuColor = Color.Hex("#8DBF6A");
    public static readonly Color ShopColor = GameScene.AccentColor;
    public static readonly Color GiftTrack = Color.Hex("#E6DCC8");
    public static readonly Color GiftFill = Color.Hex("#F0A35E");
    public static readonly Color HintColor = Color.Hex("#E8B84A");
    public static readonly Color DailyColor = Color.Hex("#7FB65A");
    public static readonly Color AtlasColor = Color.Hex("#6E9FC7");
    public static readonly Color PuzzlesColor = Color.Hex("#C98A4B");
    /// <summary>The row of the Daily and Atlas buttons above the start button: its rise over the button's top, its height, how much wider than the button it is, and the gap between the two.</summary>
    public const float ChoiceRise = 26f;
    public const float ChoiceHeight = 120f;
    public const float ChoiceWiden = 40f;
    public const float ChoiceGap = 20f;
    /// <summary>A grade leaf that counts, and one beyond the grade.</summary>
    public static readonly Color LeafOn = Color.Hex("#4F9A34");
    public static readonly Color LeafOff = Color.Hex("#BCCBA2");
    public const float LeafSize = 54f;
    public const int GradeSteps = 4;

    /// <summary>What the display is made of, for the scene builder to hand to the controller.</summary>
    public sealed class Parts
    {
        public required Text LevelText { get; init; }
        public required RectTransform CoinsCounter { get; init; }
        public required Text CoinsText { get; init; }
        public required Slider GiftBar { get; init; }
        public required RectTransform Hint { get; init; }
        public required Button StartButton { get; init; }
        public required Button DailyButton { get; init; }
        public required Button AtlasButton { get; init; }
        public required Button PuzzlesButton { get; init; }
        public required Button PencilButton { get; init; }
        public required Image[] GradeLeaves { get; init; }
        public required RectTransform DownMenu { get; init; }
        public required Button RestartButton { get; init; }
        public required Button UndoButton { get; init; }
        public required Button RedoButton { get; init; }
        public required Button MapsButton { get; init; }
        public required Button HintButton { get; init; }
        public required Button SettingsButton { get; init; }
        public required Button ShopButton { get; init; }
        public required GameObject Tutorial { get; init; }
    }

    /// <summary>
    /// The panel of a region of the screen (<see cref="ScreenLayout"/>), under the canvas: the
    /// widgets built under it are placed relative to the region and follow it.
    /// </summary>
    public static RectTransform Region(string name, Transform canvas, ScreenRegion region)
    {
        var go = Widget(name, canvas);
        go.AddComponent<RegionAnchor>().Region = region;
        return go.RectTransform!;
    }

    /// <summary>The top row and the hint, built in the safe area's panel before the strip.</summary>
    public static (Text level, RectTransform counter, Text coins, Slider gift, RectTransform hint) BuildTop(Transform canvas)
    {
        // The level caption, in the middle of the top row.
        var caption = Chip("LevelCaption", canvas, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -Margin), new Vector2(CaptionWidth, TopRowHeight));
        var captionGrows = caption.AddComponent<GrowWithText>();
        captionGrows.WidthShare = 1;
        captionGrows.MaxWidth = CaptionMaxWidth;
        var captionText = Label("Text", caption.Transform, 64, GameScene.TextColor);
        captionText.RectTransform.Stretch(12);

        // The level's grade: a row of leaves on the caption's lower edge.
        var leaves = Widget("GradeLeaves", caption.Transform);
        leaves.RectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f), new Vector2(0, 2), new Vector2(GradeSteps * LeafSize, LeafSize));
        for (var i = 0; i < GradeSteps; i++)
        {
            var leaf = Picture("Leaf", leaves.Transform, HudIcons.Leaf);
            leaf.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), new Vector2(LeafSize * (i + 0.5f), 0), new Vector2(LeafSize, LeafSize));
            leaf.Color = LeafOff;
        }
        leaves.SetActive(false);

        // The coin counter at the top left: a coin and the balance. Its group hides it while the shop borrows it.
        var counter = Chip("CoinsCounter", canvas, new Vector2(0, 1), new Vector2(0, 1), new Vector2(Margin + 10, -Margin), new Vector2(CounterWidth, TopRowHeight));
        counter.AddComponent<GrowWithText>();
        counter.AddComponent<CanvasGroup>();
        var coin = Picture("Coin", counter.Transform, HudIcons.Coin);
        coin.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(88, 88));
        var coinsText = Label("Count", counter.Transform, 62, GameScene.TextColor, "0");
        coinsText.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(50, 0), new Vector2(-120, -10));

        // The gift bar at the top right: a gift and how near the next one is.
        var giftChip = Chip("GiftBar", canvas, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-Margin - 10, -Margin), new Vector2(CounterWidth, TopRowHeight));
        giftChip.AddComponent<GrowWithText>();
        var gift = Picture("Gift", giftChip.Transform, HudIcons.Gift);
        gift.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(6, 2), new Vector2(90, 90));
        var track = Widget("Track", giftChip.Transform);
        track.RectTransform!.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(104, 0), new Vector2(-128, 34));
        var trackImage = track.AddComponent<Image>();
        trackImage.Sprite = new Sprite("gift track") { CornerRadius = 0.5f };
        trackImage.Color = GiftTrack;
        trackImage.RaycastTarget = false;
        var fill = Widget("Fill", track.Transform);
        fill.RectTransform!.Stretch(4);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Sprite = new Sprite("gift fill") { CornerRadius = 0.5f };
        fillImage.Color = GiftFill;
        fillImage.RaycastTarget = false;
        var slider = giftChip.AddComponent<Slider>();
        slider.Interactable = false;
        slider.FillImage = fillImage;

        // The hint panel, parked above the top edge until play begins.
        var hint = Chip("Hint", canvas, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, UIController.HintRestY), new Vector2(940, HintHeight));
        hint.RectTransform!.Pivot = new Vector2(0.5f);
        RoundLess(hint);
        // Its size and place for the shape and the text size are the HUD shape's (HintBox); where it slides to, the controller's.
        var hintText = HintLabel(hint.Transform);
        TextLocalizerUI.Attach(hintText, TextKeys.Hud.HintNeighbours);

        return (captionText, counter.RectTransform!, coinsText, slider, hint.RectTransform!);
    }

    /// <summary>
    /// The start button and the bottom menu, built in the bottom stack's panel after the strip (so
    /// drawn above it), then the shop button and the tutorial under the canvas.
    /// </summary>
    public static Parts BuildBottom(Transform canvas, RectTransform bottom, (Text level, RectTransform counter, Text coins, Slider gift, RectTransform hint) top,
        RectTransform paletteRow)
    {
        var start = WindowTemplates.TextButton("StartButton", bottom, "", new Vector2(0, StartButtonY), new Vector2(560, 180), GameScene.AccentColor);
        Localise(start, TextKeys.Hud.Play);
        var startLabel = start.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        startLabel.FontSize = 84;

        // The start screen's other ways to play ride side by side above the start button, their row
        // a little wider than it, and go with it: each one added shares the row evenly.
        var choices = Widget("StartChoices", start.Transform);
        choices.RectTransform!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0), new Vector2(0, ChoiceRise), new Vector2(ChoiceWiden, ChoiceHeight));
        var daily = StartChoice(choices.Transform, "DailyButton", TextKeys.Hud.Daily, DailyColor);
        var atlas = StartChoice(choices.Transform, "AtlasButton", TextKeys.Hud.Atlas, AtlasColor);
        var puzzles = StartChoice(choices.Transform, "PuzzlesButton", TextKeys.Puzzles.Button, PuzzlesColor);

        // The bottom menu rests at the anchored Y the controller slides it to; its buttons ride above its bottom edge.
        var menu = Widget("DownMenu", bottom);
        menu.RectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, UIController.DownMenuShownY),
            new Vector2(8 * MenuPitch, MenuButtonRise + MenuButtonSize / 2));
        var restart = RoundButton("RestartButton", menu.Transform, HudIcons.Restart, MenuColor, new Vector2(-3.5f * MenuPitch, MenuButtonRise));
        var undo = RoundButton("UndoButton", menu.Transform, HudIcons.Undo, MenuColor, new Vector2(-2.5f * MenuPitch, MenuButtonRise));
        var redo = RoundButton("RedoButton", menu.Transform, HudIcons.Redo, MenuColor, new Vector2(-1.5f * MenuPitch, MenuButtonRise));
        var maps = RoundButton("MapsButton", menu.Transform, HudIcons.Maps, AtlasColor, new Vector2(-0.5f * MenuPitch, MenuButtonRise));
        var pencil = RoundButton("PencilButton", menu.Transform, HudIcons.Pencil, MenuColor, new Vector2(0.5f * MenuPitch, MenuButtonRise));
        var hint = RoundButton("HintButton", menu.Transform, HudIcons.Hint, HintColor, new Vector2(1.5f * MenuPitch, MenuButtonRise));
        var settings = RoundButton("SettingsButton", menu.Transform, HudIcons.Settings, MenuColor, new Vector2(2.5f * MenuPitch, MenuButtonRise));

        // The shop button stands straight under the canvas so that it can be drawn above the palette window;
        // it keeps to the menu's row as the menu slides (and as the bottom stack moves).
        var shop = RoundButton("ShopButton", canvas, HudIcons.Shop, ShopColor, new Vector2(3.5f * MenuPitch, UIController.DownMenuShownY + MenuButtonRise));
        var follow = shop.GameObject.AddComponent<FollowAnchorY>();
        follow.Target = menu.RectTransform;
        follow.Offset = MenuButtonRise;

        // The tutorial's hand and arrows leave the top row and the hint readable, however the map is zoomed.
        var keepClear = new[] { (RectTransform)top.level.Transform.Parent!, top.counter, (RectTransform)top.gift.Transform, top.hint };
        var tutorial = BuildTutorial(canvas, bottom, paletteRow, keepClear);

        return new Parts
        {
            LevelText = top.level,
            CoinsCounter = top.counter,
            CoinsText = top.coins,
            GiftBar = top.gift,
            Hint = top.hint,
            StartButton = start,
            DailyButton = daily,
            AtlasButton = atlas,
            PuzzlesButton = puzzles,
            GradeLeaves = top.level.Transform.Parent!.Find("GradeLeaves")!.GetComponentsInChildren<Image>(includeInactive: true),
            DownMenu = menu.RectTransform!,
            RestartButton = restart,
            UndoButton = undo,
            RedoButton = redo,
            MapsButton = maps,
            HintButton = hint,
            PencilButton = pencil,
            SettingsButton = settings,
            ShopButton = shop,
            Tutorial = tutorial,
        };
    }

    /// <summary>
    /// The line that tells what a hint did: in the hint panel's place (the panel fades out while it
    /// shows, <see cref="HintController.RulePanel"/>), in the safe area's panel, hidden until a hint speaks.
    /// </summary>
    public static (RectTransform panel, Text text) BuildHintReason(Transform safe, RectTransform rulePanel)
    {
        rulePanel.GameObject.AddComponent<CanvasGroup>();
        var chip = Chip("HintReason", safe, new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, UIController.HintShownY), new Vector2(940, HintHeight));
        chip.GetComponent<Image>()!.OutlineColor = HintColor;
        RoundLess(chip);
        chip.AddComponent<CanvasGroup>();
        var text = HintLabel(chip.Transform);
        return (chip.RectTransform!, text);
    }

    /// <summary>The hint button's badge at its top right: a coin and the price, or the video mark.</summary>
    public static (GameObject badge, Text price, GameObject coin, GameObject video) BuildHintBadge(Button hint)
    {
        var badge = Widget("HintBadge", hint.Transform);
        badge.RectTransform!.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f), new Vector2(-14, -10), new Vector2(92, 50));
        var image = badge.AddComponent<Image>();
        image.Sprite = new Sprite("hint badge") { CornerRadius = 0.5f };
        image.Color = GameScene.PanelColor;
        image.OutlineWidth = 3;
        image.OutlineColor = HintColor;
        image.RaycastTarget = false;
        var coin = Picture("Coin", badge.Transform, HudIcons.Coin);
        coin.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(40, 40));
        var price = Label("Price", badge.Transform, 34, GameScene.TextColor);
        price.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(20, 0), new Vector2(-44, 0));
        var video = Picture("Video", badge.Transform, HudIcons.Video);
        video.RectTransform.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(64, 44));
        video.GameObject.SetActive(false);
        badge.SetActive(false);
        return (badge, price, coin.GameObject, video.GameObject);
    }

    /// <summary>
    /// The tutorial: a pointing hand that travels from the first palette item to an area of the
    /// map, a pulsing line above the strip, and a sign about neighbours below the hint whose two
    /// arrows point at that area and its neighbour (<see cref="TutorialAim"/>). Off until the HUD
    /// switches it on.
    /// </summary>
    private static GameObject BuildTutorial(Transform canvas, RectTransform bottom, RectTransform paletteRow, IReadOnlyList<RectTransform> keepClear)
    {
        var root = Widget("Tutorial", canvas);
        root.RectTransform!.Stretch();

        var from = new GameObject("TutorialFrom");
        var slot = from.AddComponent<TutorialSlotPoint>();
        slot.Row = paletteRow;
        var to = new GameObject("TutorialTo");
        to.Transform.Position = Vector3.Zero;
        var aim = to.AddComponent<TutorialAim>();

        var pointerGo = Widget("TutorialPointer", root.Transform);
        pointerGo.RectTransform!.Stretch();
        var text = Label("TutorialText", pointerGo.Transform, 56, GameScene.TextColor);
        text.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f), new Vector2(0, 540), new Vector2(860, 100));
        text.Outline = Color.White;
        TextLocalizerUI.Attach(text, TextKeys.Tutorial.Drag);
        // The caption stands clear above the bottom stack, wherever the banner puts it.
        var above = text.GameObject.AddComponent<FollowAnchorY>();
        above.Target = bottom;
        above.Offset = ScreenLayout.BottomHeight + TutorialTextClearance + text.RectTransform.SizeDelta.Y / 2;
        var hand = Picture("Hand", pointerGo.Transform, HudIcons.Hand);
        // The pivot is the fingertip; it starts in the middle of the strip.
        hand.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.49f, 0.97f),
            new Vector2(0, StripY + StripHeight / 2), new Vector2(170, 170));
        var tutorial = pointerGo.AddComponent<Tutorial>();
        tutorial.Pointer = hand.RectTransform;
        tutorial.Targets = new[] { from.Transform, to.Transform };
        tutorial.TextRect = text.RectTransform;
        tutorial.BounceTimePointer = TutorialBounceTimePointer;
        tutorial.BounceTimeText = TutorialBounceTimeText;
        tutorial.CanvasRect = (RectTransform)canvas;
        tutorial.Home = from.Transform;
        tutorial.KeepClear = keepClear;

        var sign = Widget("TutorialSign", root.Transform);
        sign.RectTransform!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(940, 230));
        // Below the hint, which grows (and moves down) with the text size.
        sign.AddComponent<GrowWithText>().Drop = TopRowHeight + HintHeight;
        var signText = Label("Text", sign.Transform, 0, GameScene.TextColor);
        signText.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 110));
        signText.Balance = true;
        signText.GameObject.AddComponent<GrowWithText>();
        signText.Color = Color.Hex("#C7553F");
        signText.Outline = Color.White;
        TextLocalizerUI.Attach(signText, TextKeys.Tutorial.PopupRule);
        var arrows = new List<Transform>();
        foreach (var x in new[] { -220f, 220f })
        {
            // Pivoted on the tip, which the aim puts over the map and the pulse leaves in place.
            var arrow = Picture("Arrow", sign.Transform, HudIcons.Arrow);
            arrow.Color = Color.Hex("#E9896B");
            arrow.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.05f), new Vector2(x, 0), new Vector2(90, 100));
            arrows.Add(arrow.Transform);
        }
        aim.Arrows = arrows.Select(a => (RectTransform)a).ToList();
        aim.KeepClear = keepClear;
        var popup = sign.AddComponent<TutorialPopup>();
        popup.Texts = new List<Text> { signText };
        popup.Arrows = arrows;

        root.SetActive(false);
        return root;
    }

    // ---- pieces ----

    /// <summary>The height of the hint's panel in the wide arrangement, where it stands in the band above the menu, at the normal text size.</summary>
    public const float WideHintHeight = 300f;
    /// <summary>The gap between the top row and the hint's panel in the wide arrangement.</summary>
    public const float WideHintGap = 24f;
    public const float HintWidth = 940f;

    /// <summary>
    /// The hint's panel (or, with <paramref name="reason"/>, the hint reason's) for the screen's
    /// shape and the text size: its centre's X from the middle of the screen, its centre's Y from
    /// the top of the safe area while shown, and its size. In a portrait window it stands under the
    /// top row over the map's top; in a wide one in the band above the menu, clear of the map.
    /// </summary>
    public static (float x, float y, Vector2 size) HintBox(ScreenRegions r, bool reason)
    {
        var g = TextGrowth;
        if (r.Shape == LayoutShape.Wide)
        {
            var band = r.Menu;
            var height = WideHintHeight * g;
            return (band.X + band.Width / 2 - r.Screen.Width / 2, -(Margin + ScreenLayout.TopRow + WideHintGap + height / 2), new Vector2(band.Width, height));
        }
        // A reason runs to two lines more often: its panel grows a little more, and wider.
        var share = reason ? ReasonGrowth : 1f;
        var width = reason ? MathF.Min(HintWidth * g, ScreenLayout.ReferenceWidth - 40) : HintWidth;
        var tall = HintHeight * (1 + (g - 1) * share);
        return (0, UIController.HintShownY - (g - 1) * TopRowHeight - (tall - HintHeight) / 2, new Vector2(width, tall));
    }

    /// <summary>Where the hint's panel stands while shown, now (<see cref="HintBox"/>).</summary>
    public static float HintShownAt => HintBox(ScreenLayout.Current, false).y;

    /// <summary>Where the hint's panel waits above the screen, at least <paramref name="authored"/>: clear of the top edge however tall it grew.</summary>
    public static float HintParkedAt(float authored) => MathF.Max(authored, HintBox(ScreenLayout.Current, false).size.Y / 2 + 40);

    // A panel of several lines: rounded corners, not the counters' round ends.
    private static void RoundLess(GameObject chip)
    {
        var image = chip.GetComponent<Image>()!;
        image.Sprite = new Sprite(chip.Name + " panel") { CornerRadius = 0.22f };
    }

    // The hint's text: large, kept off the panel's edges, its lines balanced so no word stands alone.
    private static Text HintLabel(Transform panel)
    {
        var text = Label("Text", panel, HintFontSize, GameScene.TextColor);
        text.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, -2 * HintTextInset);
        text.Balance = true;
        return text;
    }

    /// <summary>
    /// A button at the end of the start screen's row of choices above the start button; the row's
    /// buttons share its width evenly, <see cref="ChoiceGap"/> apart.
    /// </summary>
    public static Button StartChoice(Transform row, string name, string textKey, Color color)
    {
        var button = WindowTemplates.TextButton(name, row, "", Vector2.Zero, null, color);
        Localise(button, textKey);
        button.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.FontSize = 60;
        var n = row.ChildCount;
        for (var i = 0; i < n; i++)
        {
            if (row.GetChild(i) is not RectTransform rt) continue;
            // The outer edges reach the row's; the inner ones leave half a gap each side.
            var left = i == 0 ? 0 : ChoiceGap / 2;
            var right = i == n - 1 ? 0 : ChoiceGap / 2;
            rt.Set(new Vector2((float)i / n, 0), new Vector2((float)(i + 1) / n, 1), new Vector2(0.5f), new Vector2((left - right) / 2, 0), new Vector2(-left - right, 0));
        }
        return button;
    }

    /// <summary>A soft rounded panel placed by its top (anchors and pivot at <paramref name="anchor"/>).</summary>
    private static GameObject Chip(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = Widget(name, parent);
        go.RectTransform!.Set(anchor, anchor, pivot, position, size);
        var image = go.AddComponent<Image>();
        image.Sprite = new Sprite(name + " chip") { CornerRadius = 0.5f };
        image.Color = ChipColor;
        image.Shadow = 10;
        image.OutlineWidth = 4;
        image.OutlineColor = ChipEdge;
        image.RaycastTarget = false;
        return go;
    }

    private static Button RoundButton(string name, Transform parent, Sprite icon, Color color, Vector2 position)
    {
        var go = Widget(name, parent);
        go.RectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f), position, new Vector2(MenuButtonSize, MenuButtonSize));
        var image = go.AddComponent<Image>();
        image.Sprite = new Sprite(name + " disc") { Shape = SpriteShape.Circle };
        image.Color = color;
        image.Shadow = 10;
        image.OutlineWidth = 6;
        image.OutlineColor = Color.White;
        var button = go.AddComponent<Button>();
        ButtonClickSound.AddTo(button);
        var picture = Picture("Icon", go.Transform, icon);
        picture.RectTransform.Stretch(MenuButtonSize * 0.2f);
        return button;
    }
}
