using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Art;
using Flowerbed.Game.Audio;
using Flowerbed.Game.Ui.Localization;
using Flowerbed.Game.Ui.Windows;
using static Flowerbed.Game.Scenes.UiBuild;

namespace Flowerbed.Game.Scenes;

/// <summary>
/// The end-of-level window, built on the standard frame without title or close button: three
/// stars, the big level caption, the coins earned beside a coin, the gift panel (the gift over
/// its bar, the burst and the turning preview of the won skin), the video button that multiplies
/// the reward, and the way on (the continue button, or the interstitial button in its place).
/// Everything is placed from the top of the panel, which fits a 1080 x 1920 canvas and the wide
/// one alike.
/// </summary>
public static class DebriefingTemplates
{
    public static readonly Vector2 WindowSize = new(940, 1400);
    public const float GiftOpeningFXTime = 0.6f;
    public const float GiftOpeningTime = 0.8f;
    public const int MaxMultiplier = 5;
    /// <summary>In the first levels, the chance in percent that the continue button is offered at once instead of the interstitial button.</summary>
    public const int DirectWayOnPercent = 50;

    public static readonly Color RewardColor = Color.Hex("#D9822B");
    public static readonly Color GiftPanelColor = Color.Hex("#EEF5E6");
    public static readonly Color ClaimColor = Color.Hex("#F2A93B");
    public static readonly Color InterstitialColor = Color.Hex("#A9B99A");
    public static readonly Color StarEmptyColor = Color.Hex("#E3D9C6");
    public static readonly Color StarColor = Color.Hex("#F6C444");

    public static readonly Template Debriefing = new("DebriefingWindow", () =>
    {
        var frame = WindowTemplates.Frame<DebriefingWindow>("DebriefingWindow", null, WindowSize, closeButton: false);
        var window = frame.Window;
        window.CloseOnPanel = false;
        var root = frame.Root.Transform;

        // Three stars that light one after the other as the window opens.
        var stars = BuildStars(root);
        window.OnOpenEvent += stars.ShowStars;

        // The big caption: "Level 12" over "Complete!".
        var info = Label("LevelInfo", root, 96, WindowTemplates.TitleColor);
        Place(info.RectTransform, 0, -330, new Vector2(860, 250));
        window.LevelInfo = info;

        // The coins earned: a coin and "+10" counting up.
        var coin = Picture("Coin", root, HudIcons.Coin);
        Place(coin.RectTransform, -120, -535, new Vector2(130, 130));
        var reward = Label("Reward", root, 112, RewardColor);
        Place(reward.RectTransform, 90, -535, new Vector2(270, 140));
        reward.Alignment = TextAnchor.MiddleLeft;
        reward.Wrap = false;
        window.RewardText = reward;

        BuildGift(root, window);

        // The video that multiplies the reward.
        var claim = Pill("ClaimButton", root, -1130, new Vector2(600, 150), ClaimColor);
        var icon = Picture("Icon", claim.Transform, DebriefingIcons.Video);
        icon.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), new Vector2(80, 0), new Vector2(84, 84));
        var watch = Label("Watch", claim.Transform, 50, Color.White);
        watch.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(-8, 0), new Vector2(-310, -40));
        watch.Wrap = false;
        TextLocalizerUI.Attach(watch, TextKeys.Debriefing.WatchVideo);
        // The button's own label shows the multiplier, at its right end.
        var multiplier = claim.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        multiplier.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(-80, 0), new Vector2(130, 110));
        multiplier.FontSize = 80;
        claim.OnClick += window.ShowAdReward;
        window.ClaimButton = claim;
        window.ClaimText = multiplier;
        window.MaxMultiplier = MaxMultiplier;
        window.DirectWayOnPercent = DirectWayOnPercent;

        // The way on: straight to the next level, or through an interstitial first.
        // The interstitial button is drawn over the continue button, which waits at size 0 beneath it.
        var next = Pill("ContinueButton", root, -1300, new Vector2(460, 140), WindowTemplates.ButtonColor);
        Localise(next, TextKeys.Debriefing.Continue);
        next.OnClick += window.Next;
        window.ContinueButton = next;
        var skip = Pill("InterstitialButton", root, -1300, new Vector2(460, 140), InterstitialColor);
        Localise(skip, TextKeys.Debriefing.NoThanks);
        skip.OnClick += window.ShowInterstitial;
        window.InterstitialButton = skip;

        window.GiftOpeningFXTime = GiftOpeningFXTime;
        window.GiftOpeningTime = GiftOpeningTime;
        window.GiftFillSound = GameSounds.Config(GameSounds.GiftFill);
        window.GiftSound = GameSounds.Config(GameSounds.GiftOpen);
        return frame.Root;
    });

    private static StarsFX BuildStars(Transform root)
    {
        var row = Widget("Stars", root);
        Place(row.RectTransform!, 0, -120, new Vector2(560, 180));
        var fx = row.AddComponent<StarsFX>();
        var filled = new GameObject[3];
        var empty = new GameObject[3];
        var effects = new GameObject[3];
        for (var i = 0; i < 3; i++)
        {
            var size = i == 1 ? 160f : 124f;
            var at = new Vector2((i - 1) * 165f, i == 1 ? 12f : -14f);
            var hole = Picture("StarEmpty" + i, row.Transform, new Sprite("star empty") { Shape = SpriteShape.Star });
            hole.RectTransform.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), at, new Vector2(size, size));
            hole.Color = StarEmptyColor;
            var sparkle = Widget("StarFX" + i, row.Transform);
            sparkle.RectTransform!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), at, new Vector2(size, size));
            var burst = sparkle.AddComponent<GiftBurst>();
            burst.Count = 9;
            burst.Distance = 120;
            burst.Lifetime = 0.8f;
            burst.PieceSize = 26;
            burst.Colors = new[] { StarColor, GardenColors.Butter, Color.White };
            burst.PlayOnEnable = true;
            sparkle.SetActive(false);
            var star = Picture("Star" + i, row.Transform, new Sprite("star") { Shape = SpriteShape.Star });
            star.RectTransform.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), at, new Vector2(size, size));
            star.Color = StarColor;
            star.GameObject.SetActive(false);
            filled[i] = star.GameObject;
            empty[i] = hole.GameObject;
            effects[i] = sparkle;
        }
        fx.Stars = filled;
        fx.StarsEmpty = empty;
        fx.Fx = effects;
        // A won level earns all three.
        fx.Score = 1f;
        return fx;
    }

    private static void BuildGift(Transform root, DebriefingWindow window)
    {
        // The gift panel; the bar's fill is two levels below it (fill, track, panel).
        var panel = Widget("GiftPanel", root);
        Place(panel.RectTransform!, 0, -830, new Vector2(840, 420));
        var panelImage = panel.AddComponent<Image>();
        panelImage.Sprite = new Sprite("gift panel") { CornerRadius = 0.14f };
        panelImage.Color = GiftPanelColor;
        panelImage.RaycastTarget = false;

        var holder = Widget("Gift", panel.Transform);
        holder.RectTransform!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -195), new Vector2(220, 220));
        var glow = Picture("Glow", holder.Transform, DebriefingIcons.Glow);
        glow.RectTransform.Stretch(-50);
        glow.Color = Color.White.WithAlpha(0.9f);

        var preview = Widget("GiftPreview", holder.Transform);
        preview.RectTransform!.Stretch(-6);
        var previewImage = preview.AddComponent<Image>();
        previewImage.PreserveAspect = true;
        previewImage.RaycastTarget = false;
        var turning = preview.AddComponent<GiftPreview>();
        turning.Image = previewImage;
        preview.SetActive(false);
        window.GiftPreview = turning;

        var badge = Picture("AllUnlocked", holder.Transform, new Sprite("all unlocked") { Shape = SpriteShape.Heart });
        badge.RectTransform.Stretch(30);
        badge.Color = GardenColors.Coral;
        badge.GameObject.SetActive(false);
        window.AllUnlockedBadge = badge.GameObject;

        var mask = Picture("GiftMask", holder.Transform, HudIcons.Gift);
        mask.RectTransform.Stretch(10);
        window.GiftMaskImage = mask;

        var fx = Widget("GiftFX", holder.Transform);
        fx.RectTransform!.Stretch();
        var burst = fx.AddComponent<GiftBurst>();
        burst.Count = 30;
        burst.Distance = 380;
        burst.Lifetime = 1.3f;
        burst.PieceSize = 48;
        burst.Colors = new[]
        {
            GardenColors.Butter, GardenColors.Honey, GardenColors.Coral, GardenColors.Lavender, GardenColors.Cornflower, Color.White,
        };
        window.GiftOpeningFX = burst;

        var track = Widget("GiftTrack", panel.Transform);
        track.RectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f), new Vector2(0, 60), new Vector2(700, 66));
        var trackImage = track.AddComponent<Image>();
        trackImage.Sprite = new Sprite("gift track") { CornerRadius = 0.5f };
        trackImage.Color = HudLayout.GiftTrack;
        trackImage.RaycastTarget = false;
        var fill = Widget("GiftFill", track.Transform);
        fill.RectTransform!.Stretch(6);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Sprite = new Sprite("gift fill") { CornerRadius = 0.5f };
        fillImage.Color = HudLayout.GiftFill;
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0;
        fillImage.RaycastTarget = false;
        window.GiftImage = fillImage;
        var progress = Label("ChestProgress", track.Transform, 44, WindowTemplates.BodyTextColor);
        progress.RectTransform.Stretch(4);
        progress.Wrap = false;
        window.ChestProgressText = progress;

        // The caption is drawn over the gift and its glow.
        var caption = Label("GiftCaption", panel.Transform, 54, WindowTemplates.BodyTextColor);
        caption.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(-60, 76));
        caption.Wrap = false;
        caption.Content = LocalizationSystem.Localize(TextKeys.Debriefing.Gift);
        window.GiftCaption = caption;
    }

    private static Button Pill(string name, Transform parent, float y, Vector2 size, Color color)
    {
        var button = WindowTemplates.TextButton(name, parent, "", Vector2.Zero, size, color);
        Place((RectTransform)button.Transform, 0, y, size);
        return button;
    }

    /// <summary>Places a widget by its centre, <paramref name="y"/> canvas units below the panel's top edge.</summary>
    private static void Place(RectTransform rect, float x, float y, Vector2 size) =>
        rect.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(x, y), size);
}
