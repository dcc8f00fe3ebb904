using System.Globalization;
using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.Tweening;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui.Localization;
using Flowerbed.Game.Ui.Windows;

namespace Flowerbed.Game.Progression;

/// <summary>
/// The in-game heads-up display: the start button and the bottom menu, the level caption, the
/// hint panel, the tutorial, the gift bar and the coin counter. It holds the coin balance while the
/// scene runs, counts the shown number after every change, and opens the palette, shop, settings
/// and end-of-level windows. Newest wins: a second HUD destroys the first one's object.
/// </summary>
public sealed class UIController : RunComponent
{
    public const float SlideTime = 0.5f;
    public const float HintRestY = 300f;
    public const float HintShownY = -215f;
    /// <summary>Where the hint stands while shown, for the screen's shape and the player's text size.</summary>
    public static float HintShownAt => HudLayout.HintShownAt;
    public const float HintGoneY = 170f;
    public const float StartButtonGoneY = -200f;
    public const float StartButtonAwayY = -250f;
    public const float DownMenuHiddenY = -300f;
    public const float DownMenuShownY = 200f;
    public const float DownMenuGoneY = -250f;
    public const float PayCountTime = 0.3f;
    public const float AdCountTime = 1f;
    public const int LevelScore = 10;

    private RectTransform? _newGameButton;
    private RectTransform? _downMenu;
    private Text? _levelText;
    private RectTransform? _shopButton;
    private RectTransform? _canvas;
    private Window? _palette;
    private Slider? _giftBar;
    private RectTransform? _coinsCounter;
    private Text? _coinsText;
    private int _coinsEarned;
    private RectTransform? _hint;
    private Image[] _gradeLeaves = Array.Empty<Image>();
    private GameObject? _dailyButton;
    private GameObject? _atlasButton;
    private Template? _atlasWindow;
    private GameObject? _puzzlesButton;
    private Template? _puzzleWindow;
    private int _shownGrade = -1;
    private Button? _undoButton;
    private Button? _redoButton;
    private GameObject? _tutorial;
    private int _hintLifetime = 3;
    private Template? _settings;
    private Template? _paletteWindow;
    private Template? _shopWindow;
    private Template? _debriefingWindow;
    private Template? _confirmWindow;
    private static UIController? _instance;

    private Tween? _coinsTween;
    private int _shownCoins;
    private bool _playStarted;
    private bool _startScreen;
    private (Transform parent, int sibling, Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size, Vector3 scale)? _shopButtonHome;

    // Scene authoring: set by the scene builder.
    public RectTransform? NewGameButton { get => _newGameButton; set => _newGameButton = value; }
    public RectTransform? DownMenu { get => _downMenu; set => _downMenu = value; }
    public Text? LevelText { get => _levelText; set => _levelText = value; }
    public RectTransform? ShopButton { get => _shopButton; set => _shopButton = value; }
    public Slider? GiftBar { get => _giftBar; set => _giftBar = value; }
    public RectTransform? CoinsCounter { get => _coinsCounter; set => _coinsCounter = value; }
    public Text? CoinsText { get => _coinsText; set => _coinsText = value; }
    public RectTransform? Hint { get => _hint; set => _hint = value; }
    /// <summary>The level's grade beside its caption: the first so many of these leaves show.</summary>
    public Image[] GradeLeaves { get => _gradeLeaves; set => _gradeLeaves = value ?? Array.Empty<Image>(); }
    /// <summary>The start screen's Daily button: it stands with the start button and leaves when play starts.</summary>
    public GameObject? DailyButton { get => _dailyButton; set => _dailyButton = value; }
    /// <summary>The start screen's Atlas button, beside the Daily button: it opens the map picker.</summary>
    public GameObject? AtlasButton { get => _atlasButton; set => _atlasButton = value; }
    public Template? AtlasWindowTemplate { get => _atlasWindow; set => _atlasWindow = value; }
    public GameObject? PuzzlesButton { get => _puzzlesButton; set => _puzzlesButton = value; }
    public Template? PuzzleWindowTemplate { get => _puzzleWindow; set => _puzzleWindow = value; }
    public Button? UndoButton { get => _undoButton; set => _undoButton = value; }
    /// <summary>The pencil button: its disc takes <see cref="PencilOnColor"/> while pencil-mark mode is on.</summary>
    public Button? PencilButton { get; set; }
    public Color PencilOffColor { get; set; } = Color.Hex("#8DB36B");
    public Color PencilOnColor { get; set; } = Color.Hex("#C98A4B");
    public Button? RedoButton { get => _redoButton; set => _redoButton = value; }
    public GameObject? TutorialObject { get => _tutorial; set => _tutorial = value; }
    public int HintLifetime { get => _hintLifetime; set => _hintLifetime = value; }
    public Template? SettingsTemplate { get => _settings; set => _settings = value; }
    public Template? PaletteWindowTemplate { get => _paletteWindow; set => _paletteWindow = value; }
    public Template? ShopWindowTemplate { get => _shopWindow; set => _shopWindow = value; }
    public Template? DebriefingWindowTemplate { get => _debriefingWindow; set => _debriefingWindow = value; }
    /// <summary>The two-answer question window of <see cref="Ask"/>.</summary>
    public Template? ConfirmWindowTemplate { get => _confirmWindow; set => _confirmWindow = value; }

    public static UIController? Instance => IsAlive(_instance) ? _instance : null;

    public int Coins { get => _coinsEarned; set => _coinsEarned = value; }

    /// <summary>The palette window while it is open, else none.</summary>
    public Window? OpenPalette => IsAlive(_palette) ? _palette : null;

    public override void OnEnable()
    {
        SingleInstance.TakeOver(ref _instance, this);
        if (_hint != null) _hint.AnchoredPosition = new Vector2(0, HudLayout.HintParkedAt(HintRestY));
        // A guest bed starts at once, as a later level does: the start button goes. Back from a bed
        // (the Maps button, a won daily bed, an atlas map with the picker open over it), the start screen stands again.
        _startScreen = !GuestPlay.Active && (Run?.Session.SessionLength == 0 || GuestPlay.BackToStart);
        if (!_startScreen)
        {
            _dailyButton?.SetActive(false);
            _atlasButton?.SetActive(false);
            _puzzlesButton?.SetActive(false);
            _newGameButton?.MoveAnchorY(StartButtonAwayY, SlideTime);
        }
        else if (_downMenu != null)
        {
            _downMenu.AnchoredPosition = new Vector2(0, DownMenuHiddenY);
        }
        if (_giftBar != null && Run?.Gifts is { } gifts) _giftBar.Value = gifts.GiftProgress;
        ShowCoins(_coinsEarned);
        _canvas = _coinsCounter?.Parent as RectTransform;
        _palette = null;
        LocalizationSystem.LanguageChanged += ShowLevelCaption;
    }

    public override void Start()
    {
        ShowLevelCaption();
        if (_startScreen && GuestPlay.BackToPicker) OpenAtlas();
        // The game controller hands out the saved values when it is enabled, which may come after this display's turn.
        if (_coinsTween == null || !_coinsTween.IsActive) ShowCoins(_coinsEarned);
        if (_giftBar != null && Run?.Gifts is { } gifts) _giftBar.Value = gifts.GiftProgress;
    }

    public override void OnDisable() => LocalizationSystem.LanguageChanged -= ShowLevelCaption;

    public override void OnDestroy()
    {
        LocalizationSystem.LanguageChanged -= ShowLevelCaption;
        SingleInstance.Release(ref _instance, this);
    }

    private void ShowLevelCaption()
    {
        if (_levelText == null) return;
        _levelText.Content = Run?.Game?.Caption()
            ?? LocalizationSystem.Localize(TextKeys.Hud.Level) + string.Format(CultureInfo.InvariantCulture, " {0}", 1);
    }

    /// <summary>The start screen's Daily button: today's daily bed, in place of this level until it is left.</summary>
    public void StartDaily()
    {
        if (_playStarted) return;
        _playStarted = true;
        Run?.Game?.PlayDaily();
    }

    /// <summary>Whether play (or a daily bed or a map) has begun since the start screen was shown.</summary>
    public bool PlayStarted => _playStarted;

    /// <summary>The start screen's Atlas button: the map picker opens over the start screen.</summary>
    public void OpenAtlas()
    {
        if (_playStarted || _atlasWindow == null) return;
        Run?.Windows.Open(_atlasWindow, false, true);
    }

    /// <summary>The puzzle picker's map button: the atlas's picker opens, and the map chosen is played as a puzzle bed of <paramref name="grade"/>.</summary>
    public void OpenAtlasForPuzzle(int grade)
    {
        if (_playStarted || _atlasWindow == null) return;
        Run?.Windows.Open(_atlasWindow, false, true, w => w.GetComponent<AtlasWindow>()!.PuzzleGrade = grade);
    }

    /// <summary>The start screen's Puzzles button: the puzzle picker opens over the start screen.</summary>
    public void OpenPuzzles()
    {
        if (_playStarted || _puzzleWindow == null) return;
        Run?.Windows.Open(_puzzleWindow, false, true);
    }

    /// <summary>A card of the map picker: that map, in place of this level until it is left.</summary>
    public void StartAtlasMap(GuestBed bed)
    {
        if (_playStarted) return;
        _playStarted = true;
        Run?.Game?.PlayInstead(bed);
    }

    /// <summary>Fills the first <paramref name="grade"/> of the leaves on the level caption (the row hides for 0).</summary>
    private void ShowGrade(int grade)
    {
        _shownGrade = grade;
        if (_gradeLeaves.Length == 0) return;
        _gradeLeaves[0].Transform.Parent?.GameObject.SetActive(grade > 0);
        for (var i = 0; i < _gradeLeaves.Length; i++)
        {
            // Named by whether it counts, so the layout dump tells the grade too.
            _gradeLeaves[i].Color = i < grade ? HudLayout.LeafOn : HudLayout.LeafOff;
            _gradeLeaves[i].GameObject.Name = i < grade ? "Leaf" : "LeafEmpty";
        }
    }

    /// <summary>The start button: slides it and the bottom menu, starts play and counts a level start.</summary>
    public void StartGame()
    {
        // Play starts once a level: a second press while the button slides away does nothing.
        if (_playStarted) return;
        _dailyButton?.SetActive(false);
        _atlasButton?.SetActive(false);
        _puzzlesButton?.SetActive(false);
        GuestPlay.LeavePicker();
        if (_startScreen) _newGameButton?.MoveAnchorY(StartButtonGoneY, SlideTime);
        _downMenu?.MoveAnchorY(DownMenuShownY, SlideTime);
        Run?.Game?.Play();
        AnalyticsController.SendAnalyticsStartLevelEvent();
    }

    /// <summary>
    /// Opens the palette window. It borrows the shop button while it is open: the button stands in
    /// its top-left corner, drawn with the window above the window's dimming, as the close button
    /// does at the other corner; the rest of the HUD stays dimmed beneath.
    /// </summary>
    public void OpenPaletteWindow()
    {
        _playStarted = true;
        _palette = null;
        if (_paletteWindow != null)
        {
            var opened = Run?.Windows.Open(_paletteWindow, false, true);
            _palette = opened as PaletteWindow;
        }
        if (_palette != null) LendShopButton(_palette);
    }

    /// <summary>Where the borrowed shop button stands in the palette window: its centre this far in from the top-left corner.</summary>
    public static readonly Vector2 LentShopButtonInset = new(34, -34);

    private void LendShopButton(Window window)
    {
        if (_shopButton == null || !IsAlive(_shopButton) || _shopButtonHome != null) return;
        var b = _shopButton;
        _shopButtonHome = (b.Parent!, b.GetSiblingIndex(), b.AnchorMin, b.AnchorMax, b.Pivot, b.AnchoredPosition, b.SizeDelta, b.LocalScale);
        foreach (var follow in b.GameObject.GetComponents<FollowAnchorY>()) follow.Enabled = false;
        b.SetParent(window.Transform, false);
        b.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f), LentShopButtonInset, b.SizeDelta);
        b.LocalScale = Vector3.One;
        b.SetAsLastSibling();
    }

    /// <summary>The palette window is closing: the shop button goes back to its place in the HUD.</summary>
    private void ReturnShopButton()
    {
        if (_shopButtonHome is not { } home) return;
        _shopButtonHome = null;
        var b = _shopButton;
        if (b == null || !IsAlive(b) || !IsAlive(home.parent)) return;
        b.SetParent(home.parent, false);
        b.SetSiblingIndex(home.sibling);
        b.Set(home.min, home.max, home.pivot, home.position, home.size);
        b.LocalScale = home.scale;
        foreach (var follow in b.GameObject.GetComponents<FollowAnchorY>())
        {
            follow.Enabled = true;
            follow.Follow();
        }
    }

    /// <summary>
    /// The palette window has closed: the tutorial (until it has gone at the first press in this
    /// scene) and the hint come in, the strip fills.
    /// </summary>
    public void TurnOnPlayerUI()
    {
        if (IsAlive(_tutorial)) _tutorial!.SetActive(true);
        if (Run?.Session.SessionLength < _hintLifetime) _hint?.MoveAnchorY(HintShownAt, SlideTime);
        Run?.Game?.UpdateInGamePalette();
    }

    public void RemovePalette()
    {
        _palette = null;
        ReturnShopButton();
    }

    /// <summary>The end of the win sequence: the hint leaves, the run's count rises, the end-of-level window opens.</summary>
    public void LevelFinished()
    {
        if (Run is not { } run) return;
        var session = run.Session;
        if (session.SessionLength < _hintLifetime)
        {
            _hint?.MoveAnchorY(HudLayout.HintParkedAt(HintGoneY), SlideTime);
            session.SessionLength++;
        }
        if (session.SessionLength == 0) _downMenu?.MoveAnchorY(DownMenuGoneY, SlideTime);
        // Filled when it is built, at once or when a window before it on the stack has closed.
        if (_debriefingWindow != null) run.Windows.Open(_debriefingWindow, false, true, InitDebriefing);
    }

    private void InitDebriefing(Window window)
    {
        if (window is DebriefingWindow debriefing)
            debriefing.Init(true, Run?.Game?.FakeLevel ?? 1, Run?.Game?.WinScore ?? LevelScore);
    }

    /// <summary>Spends <paramref name="price"/> coins at once; the shown number counts down in 0.3 s. The shop checks the balance first.</summary>
    public void PayForFlower(int price)
    {
        var from = _coinsEarned;
        _coinsEarned = Saturating(_coinsEarned - (long)price);
        CountCoins(from, _coinsEarned, PayCountTime);
    }

    /// <summary>The shop's video was watched: the reward is added at once and counted up in 1 s.</summary>
    public void AddForFlower()
    {
        var from = _coinsEarned;
        _coinsEarned = Saturating(_coinsEarned + (long)AdWrapper.SeedsForViewingAdsSkins);
        CountCoins(from, _coinsEarned, AdCountTime);
    }

    /// <summary>
    /// Adds a reward to the balance (the end-of-level window) at once; the shown number stays until
    /// <paramref name="delay"/> has passed and then counts up over <paramref name="duration"/>, in
    /// step with the window's own count.
    /// </summary>
    public void Credit(int coins, float delay = 0f, float duration = AdCountTime)
    {
        var from = _coinsEarned;
        _coinsEarned = Saturating(_coinsEarned + (long)coins);
        CountCoins(from, _coinsEarned, duration, delay);
    }

    /// <summary>Adds coins to the balance at once while the counter goes on showing the old number, until <see cref="CountShownCoins"/> counts them in.</summary>
    public void CreditUnshown(int coins)
    {
        var shown = _shownCoins;
        _coinsTween?.Kill();
        _coinsTween = null;
        _coinsEarned = Saturating(_coinsEarned + (long)coins);
        ShowCoins(shown);
    }

    /// <summary>Counts the shown number from <paramref name="from"/> up (or down) to the balance over <paramref name="duration"/>.</summary>
    public void CountShownCoins(int from, float duration) => CountCoins(from, _coinsEarned, duration);

    private static int Saturating(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    private void CountCoins(int from, int to, float duration, float delay = 0f)
    {
        _coinsTween?.Kill();
        _coinsTween = null;
        if (_coinsText == null) return;
        ShowCoins(from);
        _coinsTween = Tween.To(() => _shownCoins, ShowCoins, to, duration).SetLink(_coinsText);
        if (delay > 0) _coinsTween.SetDelay(delay);
    }

    private void ShowCoins(int value)
    {
        _shownCoins = value;
        if (_coinsText != null) _coinsText.Content = string.Format(CultureInfo.InvariantCulture, "{0}", value);
    }

    /// <summary>How long a notice of something the player asked for that failed stays, long enough to read an address.</summary>
    public const float FailureNoticeSeconds = 8f;

    /// <summary>A short notice over everything; it closes itself after <paramref name="seconds"/>.</summary>
    public void Notify(string text, float seconds = PopUpNotifyWindow.Lifetime)
    {
        if (Run?.Windows.Open(WindowTemplates.PopUpNotify, true, true) is PopUpNotifyWindow notice) notice.Init(text, seconds);
    }

    /// <summary>Tells the player that a page asked for could not be opened, and where it is.</summary>
    public void PageNotOpened(string address)
        => Notify(LocalizationSystem.Localize(TextKeys.Common.PageNotOpened).Replace("{0}", address, StringComparison.Ordinal), FailureNoticeSeconds);

    /// <summary>
    /// Asks <paramref name="questionKey"/>'s text with <paramref name="yesKey"/>'s answer and Cancel;
    /// <paramref name="onYes"/> runs on the answer. Without the window (none built) it is not asked
    /// and nothing is done. False when the question could not be shown.
    /// </summary>
    public bool Ask(string questionKey, string yesKey, Action onYes)
    {
        if (_confirmWindow == null || Run == null) return false;
        var opened = Run.Windows.Open(_confirmWindow, true, true, w =>
        {
            if (w is ConfirmWindow confirm)
                confirm.Init(LocalizationSystem.Localize(questionKey), LocalizationSystem.Localize(yesKey), LocalizationSystem.Localize(TextKeys.Common.Cancel), onYes);
        });
        return opened != null;
    }

    /// <summary>
    /// The restart button: a bed with flowers in it asks first (the flowers are lost); an empty
    /// one, or the answer, starts the level again: it counts as given up and the map is emptied.
    /// </summary>
    public void Restart()
    {
        var game = Run?.Game;
        if (game == null || game.FinishStage) return;
        if (game.Model.Planted > 0)
        {
            if (!Ask(TextKeys.Hud.AskRestart, TextKeys.Hud.Restart, RestartNow)) RestartNow();
            return;
        }
        RestartNow();
    }

    private void RestartNow()
    {
        if (Run?.Game is not { FinishStage: false }) return;
        AnalyticsController.SendAnalyticsFinishLevelEvent(false, 0);
        AnalyticsController.SendAnalyticsStartLevelEvent();
        Run?.Game?.CleanMap();
    }

    /// <summary>The Maps button: the bed is left, kept, for the start screen; refused while the win sequence runs.</summary>
    public void BackToMaps()
    {
        if (Run?.Game is not { FinishStage: false } game) return;
        game.LeaveForStartScreen();
    }

    /// <summary>Esc on a bed: the way back of the Maps button, offered by a question (the bed is kept either way).</summary>
    public void OfferMaps()
    {
        if (Run?.Game is not { FinishStage: false }) return;
        Ask(TextKeys.Hud.AskMaps, TextKeys.Hud.Maps, BackToMaps);
    }

    /// <summary>The undo button: the last planting or clearing is taken back.</summary>
    public void Undo() => Run?.Game?.Undo();

    /// <summary>The pencil button: pencil-mark mode on or off.</summary>
    public void ToggleMarks()
    {
        if (Run?.Game is { FinishStage: false } game) game.MarkMode = !game.MarkMode;
    }

    /// <summary>The redo button: the last step undone is taken again.</summary>
    public void Redo() => Run?.Game?.Redo();

    // The undo and redo buttons are switched off while there is nothing to take back or again.
    public override void Update()
    {
        // A browser that was started and then failed is told here, on the game's own thread.
        if (Application.TryTakeFailedUrl(out var failed)) PageNotOpened(failed);
        if (_dailyButton is { ActiveSelf: true }) ShowDailyDone(DailyStats.WonOn(DailyPlay.Today));
        var game = Run?.Game;
        if ((game?.Grade ?? 0) != _shownGrade) ShowGrade(game?.Grade ?? 0);
        // The bar follows the gift's progress: after the end-of-level window opened a gift it starts again from what was carried.
        if (_giftBar != null && Run?.Gifts is { } gifts && MathF.Abs(_giftBar.Value - gifts.GiftProgress) > 1e-4f) _giftBar.Value = gifts.GiftProgress;
        if (_undoButton != null) _undoButton.Interactable = game is { CanUndo: true };
        if (_redoButton != null) _redoButton.Interactable = game is { CanRedo: true };
        if (PencilButton?.GetComponent<Image>() is { } pencil)
        {
            var colour = game is { MarkMode: true } ? PencilOnColor : PencilOffColor;
            if (pencil.Color != colour) pencil.Color = colour;
        }
    }

    private bool _dailyDoneShown;

    // The Daily button says when today's bed is won already (it still opens it, to play again for nothing).
    private void ShowDailyDone(bool done)
    {
        if (done == _dailyDoneShown) return;
        var localizer = _dailyButton?.Transform.Find("Label")?.GameObject.GetComponent<TextLocalizerUI>();
        if (localizer == null) return;
        _dailyDoneShown = done;
        localizer.localizedString = done ? TextKeys.Hud.DailyDone : TextKeys.Hud.Daily;
    }

    /// <summary>The settings button; refused while the win sequence runs.</summary>
    public void ShowSettings()
    {
        if (Run?.Game is { FinishStage: true }) return;
        if (_settings != null) Run?.Windows.Open(_settings, true, true);
    }

    /// <summary>The shop button; refused while the win sequence runs. The shop takes the coin counter and shows it.</summary>
    public void OpenShopWindow()
    {
        if (Run?.Game is { FinishStage: true }) return;
        if (_shopWindow == null) return;
        var palette = OpenPalette;
        if (palette != null) palette.GameObject.SetActive(false);
        var opened = Run?.Windows.Open(_shopWindow, true, true);
        var group = _coinsCounter?.GameObject.GetComponent<CanvasGroup>();
        if (group != null) group.Alpha = 0;
        if (opened is ShopWindow shop && _coinsCounter != null) shop.Init(_coinsCounter);
        else if (group != null) group.Alpha = 1;
    }

    /// <summary>The shop has closed: the counter comes home, and an open palette window shows again with the skins now owned.</summary>
    public void ReturnCounterAndUpdatePalette(RectTransform counter)
    {
        if (counter != null && IsAlive(counter) && _canvas != null && IsAlive(_canvas)) counter.SetParent(_canvas, false);
        ShowCoins(_coinsEarned);
        if (OpenPalette is PaletteWindow palette)
        {
            palette.UpdatePaletteRange();
            palette.GameObject.SetActive(true);
        }
    }
}
