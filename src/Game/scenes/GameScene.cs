/*
 * Builds the play scene in code: Register names Build to the scene manager, and Build creates the
 * camera, map, grid, flower generator, services, interface and controller, then links them. The
 * helpers return the few parts that later steps need, so the order matters: the interface comes
 * before the controller, and the controller before the run that ties them together. Build notes
 * how many world objects exist before it starts and hands the later ones to the run as the scene's
 * own. Areas, flowers and palette cards are not placed here; they are described as templates
 * holding factories, which other components receive. The constants at the top tune these parts,
 * and some are also read by the HUD layout.
 */
using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Art;
using Flowerbed.Game.Audio;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui;
using static Flowerbed.Game.Scenes.UiBuild;

namespace Flowerbed.Game.Scenes;

/// <summary>
/// The "Game" scene, built in code: every configured value of the scene is set here, in one place.
/// </summary>
public static class GameScene
{
    // Win sequence and planting, in seconds after the drop that completes the bed: the map starts
    // turning, the effect and fanfare play, and the end-of-level window opens after the pre-win
    // timer and the delay after it.
    public const float PreWinRotationTimer = 0.5f;
    public const float MapRotationAt = 1f;
    public const float WinEffectAt = 1.2f;
    /// <summary>
    /// Counted from the end of PreWinRotationTimer, not from the drop: the window opens at 0.5 +
    /// 2.25 = 2.75 seconds, which is 1.55 seconds after the effect at 1.2. Lengthening the pre-win
    /// timer alone therefore also delays the window.
    /// </summary>
    public const float DebriefingDelay = 2.25f;
    public const float FlowerSizeS = 0.31f;
    public const float FlowerSizeL = 0.37f;
    public const float SpawnTimerDelta = 0.6f;

    // Palette items' idle bounce.
    public const float BounceForce = 1.08f;
    public const float BounceTime = 0.35f;
    /// <summary>
    /// The shortest and longest pause are handed to every card as a pair, so keep this one no
    /// larger than MaxBouncePause.
    /// </summary>
    public const float MinBouncePause = 1.5f;
    public const float MaxBouncePause = 4f;

    /// <summary>The kind's emblem in a palette card's lower right corner, in canvas units.</summary>
    public const float CardEmblemSize = 66f;

    // The HUD.
    public const int HintLifetime = 3;

    // The hint button: the coins a hint costs once the level's free ones are used, and how long its reason shows.
    public const int HintPrice = 20;
    public const int FreeHintsPerLevel = 1;
    public const float HintReasonTime = 4f;

    // The palette strip's entrance: it rises from below by the drop while it fades in.
    public const float StripEntranceDrop = 160f;
    public const float StripEntranceTime = 0.4f;
    /// <summary>
    /// Shorter than the 0.4 second rise, so the strip is fully opaque for the last 0.15 seconds of
    /// its movement.
    /// </summary>
    public const float StripFadeTime = 0.25f;

    // The camera: above the map, tilted a little towards the player.
    public static readonly Vector3 CameraPosition = new(0, 22.3f, 10.2f);
    /// <summary>
    /// From the camera the target lies 22.3 down and 8.6 towards negative Z, so the view leans
    /// about 21 degrees away from straight down. Moving only one of the two points changes this
    /// tilt as well as the framing.
    /// </summary>
    public static readonly Vector3 CameraTarget = new(0, 0, 1.6f);
    public const float CameraFieldOfView = 45f;
    public const float CameraWidthOrHeight = 0.7f;
    /// <summary>
    /// Shared by the camera scaler and the canvas, so that the map and the interface are fitted
    /// against the same 1080 by 1920 screen.
    /// </summary>
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    public static readonly Color Background = Color.Hex("#CFE3C2");
    /// <summary>
    /// HudLayout derives its chip colour from this field and its shop colour from AccentColor while
    /// its own statics initialise. Keep these initialisers free of HudLayout's fields, or the two
    /// classes would depend on each other's half-finished setup.
    /// </summary>
    public static readonly Color PanelColor = Color.Hex("#FFF8EC");
    public static readonly Color AccentColor = Color.Hex("#F29E6D");
    public static readonly Color TextColor = Color.Hex("#4A5A3A");

    /// <summary>
    /// The name comes from the controller's own constant, so a renamed scene stays registered under
    /// the name the controller uses.
    /// </summary>
    public static void Register() => SceneManager.Register(GameController.SceneName, Build);

    /// <summary>
    /// Runs from top to bottom once per scene load. Anything meant to belong to the scene must be
    /// created after the object count is taken and before run.Begin, because that range is what the
    /// run receives.
    /// </summary>
    public static void Build()
    {
        var library = GameContent.Library;
        // Every object from here on is this scene's: the run is handed to each at the end.
        var firstObject = World.AllObjects.Count;

        // The camera is made after the count, so its components reach the run too. The map does
        // not exist yet, which is why the scaler gets its Map just below instead of inside
        // BuildCamera.
        var scaler = BuildCamera();

        var map = new GameObject("Map");
        scaler.Map = map.Transform;
        map.AddComponent<Animation>().AddClip(Clips.MapRotation());
        // Areas and borders hang under the map so that the rotation clip played on the map carries
        // them along. The grid, the generator and the win effect stay outside it and do not turn.
        var areasParent = new GameObject("Areas");
        areasParent.Transform.SetParent(map.Transform, false);
        var borders = new GameObject("Borders");
        borders.Transform.SetParent(map.Transform, false);

        var grid = new GameObject("Grid").AddComponent<GridController>();
        grid.StartPoint = LevelRules.GridStart;
        grid.EndPoint = LevelRules.GridEnd;
        grid.GridSize = LevelRules.GridStep;
        grid.BorderSize = LevelRules.BorderSize;

        var generator = new GameObject("FlowerGenerator").AddComponent<FlowerGenerator>();
        generator.FlowerBaseTemplate = FlowerTemplate();
        generator.FlowerSizeS = FlowerSizeS;
        generator.FlowerSizeL = FlowerSizeL;
        generator.SpawnTimerDelta = SpawnTimerDelta;

        var winFx = new GameObject("WinFX");
        winFx.Transform.Position = new Vector3(0, 2.5f, 0);
        var fx = winFx.AddComponent<ParticleSystem>();
        fx.BurstCount = 140;
        fx.MinSize = 0.2f;
        fx.MaxSize = 0.34f;
        fx.MinLifetime = 1.6f;
        fx.MaxLifetime = 2.6f;
        fx.Gravity = new Vector3(0, -2.2f, 0);
        fx.Drag = 1.2f;
        // One burst colour for each flower colour, indices 0 to ColorsAmount - 1, so the effect
        // follows the palette when colours are added.
        fx.Colors = Enumerable.Range(0, FlowerSkins.ColorsAmount).Select(c => GardenColors.FlowerColor(c, 0)).ToArray();

        var customization = new GameObject("Customization").AddComponent<CustomizationController>();
        customization.Flowers = FlowerSkins.Table(library.LoadAll<FlowerConfig>());
        customization.UnavailableFlower = null;
        customization.AvailableFlower = null;
        customization.ColorsAmount = FlowerSkins.ColorsAmount;
        customization.BreedsAmount = FlowerSkins.BreedsAmount;
        customization.SkinBasePrice = 100;
        customization.SkinAddedPercentPrice = 120;

        var gifts = new GameObject("GiftController").AddComponent<GiftController>();
        new GameObject("PushNotificationsManager").AddComponent<PushNotificationsManager>();
        new GameObject("AdWrapper").AddComponent<AdWrapper>();
        new GameObject("RateAppController").AddComponent<RateAppController>().RateAppWindow = RateAppTemplates.RateApp;

        // Must come before the controller is filled in and the run is made: both take parts of
        // what this returns.
        var (ui, palette, hints) = BuildInterface();
        var controls = new GameObject("PlayControls").AddComponent<PlayControls>();

        // The dressing hears when the controller has built the level, so it may stand anywhere.
        var dressing = new GameObject("Dressing");
        // A child of the map, so the dressing turns with it in the win sequence; it sits 0.099
        // below the map's origin.
        dressing.Transform.SetParent(map.Transform, false);
        dressing.Transform.LocalPosition = new Vector3(0, -0.099f, 0);
        dressing.AddComponent<MapDressing>();

        var gameGo = new GameObject("GameController");
        // The mesh system and the controller refer to each other, so both components are added
        // first and linked afterwards, here through Configure and below through game.MeshSystem.
        var meshSystem = gameGo.AddComponent<MeshSystemController>();
        var game = gameGo.AddComponent<GameController>();
        meshSystem.Configure(game, areasParent.Transform, AreaTemplate());
        game.Library = library;
        // The cast yields null, not an exception, if the config under this name is of another
        // type.
        game.BackgroundMusic = library.LoadConfig("background_music") as SoundConfig;
        game.Levels = library.LoadAll<LevelConfig>().ToList();
        game.Map = map.Transform;
        game.BordersHolder = borders.Transform;
        game.MeshSystem = meshSystem;
        game.CorrectGroundMaterial = GardenColors.Ground();
        game.MistakeGroundMaterial = GardenColors.GroundMistake();
        game.PlantedGroundMaterials = PlantedGrounds();
        game.PreWinRotationTimer = PreWinRotationTimer;
        game.MapRotationAt = MapRotationAt;
        game.WinEffectAt = WinEffectAt;
        game.DebriefingDelay = DebriefingDelay;
        game.WinFX = fx;
        game.Ui = ui;
        game.Palette = palette;
        game.Customization = customization;

        // The run hands the controller, its bed and the services to every component built here;
        // the windows get it from the window manager as they open.
        var run = new GameRun(game, ui, customization, gifts, hints, controls, generator, grid, scaler.GetComponent<CameraZoom>()!);
        // Set before Begin, so that a window opened while the components are starting already
        // finds its run.
        run.Windows.Run = run;
        // Skips the objects that were there before: with 12 at the start, the list begins at the
        // thirteenth. This relies on new objects being appended to the world's list and on none of
        // the earlier ones being removed during the build. ToList takes a snapshot, so objects
        // created during Begin do not disturb the list.
        run.Begin(World.AllObjects.Skip(firstObject).ToList());
    }

    /// <summary>The tinted ground of each kind, by kind number: kinds of one colour share a tint.</summary>
    private static Material?[] PlantedGrounds()
    {
        var tints = GroundTints.Materials();
        // One slot more than there are kinds, so a kind number is used directly as the index. Slot
        // 0 stays null, because kind numbers start at 1.
        var byKind = new Material?[FlowerSkins.ColorsAmount * FlowerSkins.BreedsAmount + 1];
        // Kind numbers run through all colours of one breed before the next breed starts. With 6
        // colours, for example, kinds 1 and 7 give (1 - 1) % 6 = 0 and (7 - 1) % 6 = 0, the same
        // tint. The tints must hold at least ColorsAmount entries.
        for (var id = 1; id < byKind.Length; id++) byKind[id] = tints[(id - 1) % FlowerSkins.ColorsAmount];
        return byKind;
    }

    private static CameraScaler BuildCamera()
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = CameraPosition;
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = CameraFieldOfView;
        cam.NearClipPlane = 0.3f;
        // The target is about 23.9 units from the camera, well inside the 0.3 to 60 range. Check
        // both planes when moving the camera.
        cam.FarClipPlane = 60f;
        cam.BackgroundColor = Background;
        // Negative Z serves as up because the camera looks mostly downwards: the side of the map
        // with the lower Z appears at the top of the screen.
        cam.LookAt(CameraTarget, -Vector3.UnitZ);
        var scaler = camGo.AddComponent<CameraScaler>();
        scaler.DefaultResolution = ReferenceResolution;
        scaler.WidthOrHeight = CameraWidthOrHeight;
        // Build fetches this component from the camera object for the run and assumes it is there,
        // so it cannot be dropped here alone.
        camGo.AddComponent<CameraZoom>();
        // Started in this order, each holder goes in under the interface: dots under emblems under badges.
        camGo.AddComponent<AreaEmblems>();
        camGo.AddComponent<TinyAreaDots>();
        camGo.AddComponent<RegionNameLabel>();
        return scaler;
    }

    /// <summary>
    /// The factory makes a bare area: a mesh filter and renderer to be filled later, and the clip
    /// for a mistake. Build hands the template to the mesh system together with the parent for the
    /// areas.
    /// </summary>
    private static Template AreaTemplate() => new("Area", () =>
    {
        var go = new GameObject("Area") { Layer = LayerMask.NameToLayer("Water") };
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        go.AddComponent<Animation>().AddClip(Clips.GroundMistake());
        go.AddComponent<Area>();
        return go;
    });

    private static Template FlowerTemplate() => new("Flower", () =>
    {
        var go = new GameObject("Flower");
        var filter = go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        var animation = go.AddComponent<Animation>();
        animation.AddClip(Clips.LilyGrow()).AddClip(Clips.LilyIncorrectBounce());
        var flower = go.AddComponent<Flower>();
        // The flower is given its sibling components here, so a component added or replaced in
        // this factory must also be assigned below.
        flower.Filter = filter;
        flower.Renderer = renderer;
        flower.Animation = animation;
        return go;
    });

    /// <summary>The toast's box: a soft pill high over the middle of the screen, above every window, taking no clicks.</summary>
    public static readonly Vector2 ToastSize = new(760, 120);
    public const float ToastFontSize = 54f;

    /// <summary>
    /// The Toast component sits on the canvas and only refers to the box, so it keeps running even
    /// while the box is inactive. The same split is used for the import panel.
    /// </summary>
    private static void BuildToast(GameObject canvas)
    {
        var box = Widget("Toast", canvas.Transform);
        // Both anchors at 0.72 pin the box's centre to that share of the canvas height. On a 1920
        // high canvas that is about 1382 from the bottom, so the box spans roughly 1322 to 1442
        // and clears the import panel, which ends near 1209.
        box.RectTransform!.Set(new Vector2(0.5f, 0.72f), new Vector2(0.5f, 0.72f), new Vector2(0.5f), Vector2.Zero, ToastSize);
        var image = box.AddComponent<Image>();
        image.Sprite = new Sprite("toast") { CornerRadius = 0.5f };
        image.Color = PanelColor.WithAlpha(0.95f);
        image.Shadow = 14;
        image.RaycastTarget = false;
        var group = box.AddComponent<CanvasGroup>();
        // The group lets the pointer through for everything in the box, so a child added later
        // does not start catching clicks meant for what lies beneath.
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var label = Label("Label", box.Transform, ToastFontSize, TextColor);
        label.RectTransform!.Stretch(18);
        label.Wrap = false;
        label.RaycastTarget = false;
        var toast = canvas.AddComponent<Toast>();
        toast.Box = box;
        toast.Label = label;
        toast.Group = group;
    }

    /// <summary>The panel of a map being brought in: its name and a bar, low over the middle of the screen, above every window, taking no clicks.</summary>
    public static readonly Vector2 ImportPanelSize = new(820, 190);
    public const float ImportFontSize = 46f;
    /// <summary>
    /// Leaves 40 units free on each side of the 820 wide panel.
    /// </summary>
    public static readonly Vector2 ImportBarSize = new(740, 40);

    private static void BuildImportPanel(GameObject canvas)
    {
        var box = Widget("ImportPanel", canvas.Transform);
        box.RectTransform!.Set(new Vector2(0.5f, 0.58f), new Vector2(0.5f, 0.58f), new Vector2(0.5f), Vector2.Zero, ImportPanelSize);
        var image = box.AddComponent<Image>();
        image.Sprite = new Sprite("import panel") { CornerRadius = 0.3f };
        image.Color = PanelColor.WithAlpha(0.97f);
        image.Shadow = 14;
        image.RaycastTarget = false;
        var group = box.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var label = Label("Label", box.Transform, ImportFontSize, TextColor);
        // Stretched across the panel's top edge: 820 - 50 = 770 wide and from 18 to 108 below the
        // top. The bar below covers 116 to 156, so a taller label or a larger font soon runs into
        // it.
        label.RectTransform!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(-50, 90));
        label.Wrap = false;
        label.RaycastTarget = false;
        var track = Widget("ImportTrack", box.Transform);
        track.RectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 34), ImportBarSize);
        var trackImage = track.AddComponent<Image>();
        trackImage.Sprite = new Sprite("import track") { CornerRadius = 0.5f };
        trackImage.Color = HudLayout.GiftTrack;
        trackImage.RaycastTarget = false;
        var fill = Widget("ImportFill", track.Transform);
        fill.RectTransform!.Stretch(5);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Sprite = new Sprite("import fill") { CornerRadius = 0.5f };
        fillImage.Color = HudLayout.GiftFill;
        // The bar grows by drawing a share of the image from 0 to 1, not by resizing it, so its
        // rectangle stays stretched over the track. It starts empty.
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0;
        fillImage.RaycastTarget = false;
        var panel = canvas.AddComponent<MapImportPanel>();
        panel.Box = box;
        panel.Label = label;
        panel.Fill = fillImage;
    }

    /// <summary>
    /// Builds the canvas from back to front, since later siblings are drawn over earlier ones: top
    /// row, strip, buttons, then toast and import panel. The controllers are added last, when every
    /// part they refer to exists. The palette goes to the game controller, the hints to the run and
    /// the UI controller to both.
    /// </summary>
    private static (UIController ui, FlowersPanel palette, HintController hints) BuildInterface()
    {
        var canvasGo = new GameObject("Canvas", ui: true) { Tag = "MainCanvas" };
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.ReferenceResolution = ReferenceResolution;

        // The caption, the coin counter, the gift bar and the hint along the top of the safe area.
        var safe = HudLayout.Region("SafeArea", canvasGo.Transform, ScreenRegion.Safe);
        var top = HudLayout.BuildTop(safe);
        // This also adds a CanvasGroup to the rule hint's panel, which the hint controller is
        // given further down as RulePanel. Without this call that lookup would find nothing.
        var reason = HudLayout.BuildHintReason(safe, top.hint);

        // The palette strip at the bottom of the bottom stack, which stands above the banner.
        var bottom = HudLayout.Region("BottomStack", canvasGo.Transform, ScreenRegion.Bottom);
        var strip = Widget("PaletteStrip", bottom);
        strip.RectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, HudLayout.StripY),
            new Vector2(1000, HudLayout.StripHeight));
        var stripImage = strip.AddComponent<Image>();
        stripImage.Sprite = new Sprite("panel") { CornerRadius = 0.35f };
        stripImage.Color = PanelColor.WithAlpha(0.92f);
        stripImage.Shadow = 14;
        stripImage.RaycastTarget = false;
        var content = Widget("Content", strip.Transform);
        content.RectTransform!.Stretch();
        var layout = content.AddComponent<HorizontalLayoutGroup>();
        // Four cards of 210 and three gaps of 30 take 930 of the strip's 1000 units; recheck this
        // sum when changing the card size or the spacing.
        layout.Spacing = 30;
        layout.GlideRate = 14;
        strip.AddComponent<CanvasGroup>();
        var palette = strip.AddComponent<FlowersPanel>();
        palette.EntranceDrop = StripEntranceDrop;
        palette.EntranceTime = StripEntranceTime;
        palette.FadeTime = StripFadeTime;
        palette.DragObjTemplate = PaletteItemTemplate();
        // The same row is passed to BuildBottom, where the tutorial takes it as the place its hand
        // starts from.
        palette.PaletteContent = content.Transform;

        // The start button, the bottom menu and the tutorial, drawn above the strip.
        var hud = HudLayout.BuildBottom(canvasGo.Transform, bottom, top, content.RectTransform!);

        // A wide window turns the strip into a column beside the map and puts the menu in the corner.
        var shape = canvasGo.AddComponent<HudShape>();
        shape.Strip = strip.RectTransform;
        shape.Cards = layout;
        shape.StartButton = (RectTransform)hud.StartButton.Transform;
        shape.Menu = hud.DownMenu;
        shape.ShopButton = (RectTransform)hud.ShopButton.Transform;
        // The shop button hangs under the canvas, not under the menu, and follows the menu's
        // height through this component, which BuildBottom attached. The shape needs it separately
        // for that reason.
        shape.ShopFollow = hud.ShopButton.GameObject.GetComponent<FollowAnchorY>();
        shape.Hint = hud.Hint;
        shape.Reason = reason.panel;
        // The method itself is handed over, not a result, so the box can be worked out again
        // whenever the window's shape or the text size changes.
        shape.HintBox = HudLayout.HintBox;

        // Built after the strip and the HUD so that it is drawn over them.
        BuildToast(canvasGo);
        BuildImportPanel(canvasGo);

        var ui = canvasGo.AddComponent<UIController>();
        ui.NewGameButton = (RectTransform)hud.StartButton.Transform;
        ui.DownMenu = hud.DownMenu;
        ui.LevelText = hud.LevelText;
        ui.ShopButton = (RectTransform)hud.ShopButton.Transform;
        ui.GiftBar = hud.GiftBar;
        ui.CoinsCounter = hud.CoinsCounter;
        ui.CoinsText = hud.CoinsText;
        ui.Hint = hud.Hint;
        ui.TutorialObject = hud.Tutorial;
        ui.HintLifetime = HintLifetime;
        ui.SettingsTemplate = SettingsTemplates.Settings;
        ui.PaletteWindowTemplate = PaletteTemplates.Palette;
        ui.ShopWindowTemplate = ShopTemplates.Shop;
        ui.DebriefingWindowTemplate = DebriefingTemplates.Debriefing;
        ui.ConfirmWindowTemplate = WindowTemplates.Confirm;
        // The buttons are created anew in each build, so these subscriptions do not pile up when
        // the scene is loaded again.
        hud.StartButton.OnClick += ui.StartGame;
        hud.DailyButton.OnClick += ui.StartDaily;
        ui.DailyButton = hud.DailyButton.GameObject;
        hud.AtlasButton.OnClick += ui.OpenAtlas;
        ui.AtlasButton = hud.AtlasButton.GameObject;
        ui.AtlasWindowTemplate = AtlasTemplates.Picker;
        hud.PuzzlesButton.OnClick += ui.OpenPuzzles;
        ui.PuzzlesButton = hud.PuzzlesButton.GameObject;
        ui.PuzzleWindowTemplate = PuzzleTemplates.Puzzles;
        // The atlas is read, graded and drawn in the background while the start screen shows.
        Atlas.BeginLoadAhead();
        // The player's own maps are loaded ahead only when the atlas is not set to be read on
        // demand; otherwise nothing is started for them here.
        if (!Atlas.ReadWhenAsked) PlayerMaps.BeginLoad();
        ui.GradeLeaves = hud.GradeLeaves;
        hud.RestartButton.OnClick += ui.Restart;
        ui.UndoButton = hud.UndoButton;
        ui.RedoButton = hud.RedoButton;
        hud.UndoButton.OnClick += ui.Undo;
        hud.RedoButton.OnClick += ui.Redo;
        hud.MapsButton.OnClick += ui.BackToMaps;
        ui.PencilButton = hud.PencilButton;
        // The colour the pencil button is built with, so switching marks off brings back its first
        // look. Change both together.
        ui.PencilOffColor = HudLayout.MenuColor;
        hud.PencilButton.OnClick += ui.ToggleMarks;
        var hints = canvasGo.AddComponent<HintController>();
        // Hangs the badge on the finished hint button, so it must follow BuildBottom. The badge
        // and its video mark both start inactive.
        var badge = HudLayout.BuildHintBadge(hud.HintButton);
        hints.Price = HintPrice;
        hints.FreePerLevel = FreeHintsPerLevel;
        hints.ReasonTime = HintReasonTime;
        hints.ReasonPanel = reason.panel;
        hints.ReasonText = reason.text;
        hints.RulePanel = top.hint.GameObject.GetComponent<CanvasGroup>();
        hints.PriceBadge = badge.badge;
        hints.PriceText = badge.price;
        hints.PriceCoin = badge.coin;
        hints.VideoMark = badge.video;
        hud.HintButton.OnClick += hints.Press;
        hud.SettingsButton.OnClick += ui.ShowSettings;
        hud.ShopButton.OnClick += ui.OpenShopWindow;
        return (ui, palette, hints);
    }

    /// <summary>
    /// Each card carries its own drag component, with the bounce settings copied from the constants
    /// above, so changing a constant affects the cards made from then on.
    /// </summary>
    private static Template PaletteItemTemplate() => new("PaletteItem", () =>
    {
        var go = new GameObject("PaletteItem", ui: true);
        go.RectTransform!.SizeDelta = new Vector2(210, 210);
        go.AddComponent<Image>();
        KindEmblem.Attach(go.Transform, new Vector2(1, 0), new Vector2(-36, 36), CardEmblemSize);
        // Lifts under the pointer, like the buttons.
        go.AddComponent<Selectable>();
        var drag = go.AddComponent<DragElement>();
        drag.PlaceholderTemplate = PlaceholderTemplate;
        drag.BounceForce = BounceForce;
        drag.BounceTime = BounceTime;
        drag.MinBouncePause = MinBouncePause;
        drag.MaxBouncePause = MaxBouncePause;
        return go;
    });

    /// <summary>
    /// A single template shared by all cards, unlike the other templates here, which are made anew
    /// with each call.
    /// </summary>
    private static readonly Template PlaceholderTemplate = new("PalettePlaceholder", () =>
    {
        var go = new GameObject("PalettePlaceholder", ui: true);
        // The same size as a card, so the row keeps its spacing when the placeholder takes a
        // card's place. Change it together with the card's size.
        go.RectTransform!.SizeDelta = new Vector2(210, 210);
        var image = go.AddComponent<Image>();
        image.Color = Color.White.WithAlpha(0.35f);
        // The placeholder is only a faint mark and must not catch the pointer.
        image.RaycastTarget = false;
        return go;
    });
}
