using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui.Localization;

namespace Flowerbed.Game.Ui.Windows;

/// <summary>
/// The settings: sound, music, vibration and reminders switched on and off, the two volumes, the
/// language chosen, the privacy page and the about window on the general page; the colour symbols,
/// reduced motion and the text size on the accessibility page. Each toggle is a button with an on
/// face and an off face; every state lives with its owner and each change is saved at once.
/// </summary>
public sealed class SettingsWindow : Window
{
    /// <summary>The privacy page opened when no other address is set.</summary>
    public const string DefaultPrivacyPolicyUrl = "https://flowerbed-game.github.io/privacy";

    private GameObject? soundOnImage;
    private GameObject? soundOffImage;
    private GameObject? vibrationOnImage;
    private GameObject? vibrationOffImage;
    private GameObject? musicOnImage;
    private GameObject? musicOffImage;
    private GameObject? pushOnImage;
    private GameObject? pushOffImage;
    private Template? _aboutWindow;
    private Dropdown? _localization;
    private GetLocalization? _languageChooser;
    private string _privacyPolicyUrl = DefaultPrivacyPolicyUrl;
    private GameObject? symbolsOnImage;
    private GameObject? symbolsOffImage;
    private GameObject? motionOnImage;
    private GameObject? motionOffImage;
    private Slider? _musicVolume;
    private Slider? _effectsVolume;
    private readonly List<Page> _pages = new();
    private readonly List<TextSizeChoice> _textSizes = new();
    private int _page;

    /// <summary>One page of the window and the tab that shows it.</summary>
    public sealed record Page(GameObject Content, Image Tab, Text TabLabel);

    /// <summary>One button of the text-size choice: the size it chooses, its face and its label.</summary>
    public sealed record TextSizeChoice(int Percent, Image Face, Text Label);

    public static readonly Color ChosenColor = Color.Hex("#8CC07A");
    public static readonly Color ChoiceColor = Color.White;
    public static readonly Color ChosenTextColor = Color.White;
    public static readonly Color ChoiceTextColor = Color.Hex("#5B4A3A");
    private TextLocalizerUI? _graphicsLabel;

    /// <summary>Asks the game controller for the background music after a flip; tests may count the calls here.</summary>
    internal static Action<GameController> PlayMusic { get; set; } = DefaultPlayMusic;

    /// <summary>Reschedules or clears the reminders after a flip; tests may count the calls here.</summary>
    internal static Action<PushNotificationsManager> ManageNotifications { get; set; } = DefaultManageNotifications;

    public GameObject? SoundOnImage { get => soundOnImage; set => soundOnImage = value; }
    public GameObject? SoundOffImage { get => soundOffImage; set => soundOffImage = value; }
    public GameObject? VibrationOnImage { get => vibrationOnImage; set => vibrationOnImage = value; }
    public GameObject? VibrationOffImage { get => vibrationOffImage; set => vibrationOffImage = value; }
    public GameObject? MusicOnImage { get => musicOnImage; set => musicOnImage = value; }
    public GameObject? MusicOffImage { get => musicOffImage; set => musicOffImage = value; }
    public GameObject? PushOnImage { get => pushOnImage; set => pushOnImage = value; }
    public GameObject? PushOffImage { get => pushOffImage; set => pushOffImage = value; }
    /// <summary>The template of the about window.</summary>
    public Template? AboutWindow { get => _aboutWindow; set => _aboutWindow = value; }
    /// <summary>The language dropdown: one option per language, in <see cref="LocalizationSystem.Language"/> order.</summary>
    public Dropdown? LocalizationDropdown { get => _localization; set => _localization = value; }
    /// <summary>What the dropdown's choice goes to.</summary>
    public GetLocalization? LanguageChooser { get => _languageChooser; set => _languageChooser = value; }
    /// <summary>The privacy page; only an https address is opened.</summary>
    public string PrivacyPolicyUrl { get => _privacyPolicyUrl; set => _privacyPolicyUrl = value; }
    public GameObject? SymbolsOnImage { get => symbolsOnImage; set => symbolsOnImage = value; }
    public GameObject? SymbolsOffImage { get => symbolsOffImage; set => symbolsOffImage = value; }
    public GameObject? MotionOnImage { get => motionOnImage; set => motionOnImage = value; }
    public GameObject? MotionOffImage { get => motionOffImage; set => motionOffImage = value; }
    /// <summary>The music volume, 0 to 1, over the music switch.</summary>
    public Slider? MusicVolumeSlider { get => _musicVolume; set => _musicVolume = value; }
    /// <summary>The effects volume, 0 to 1, over the sound switch.</summary>
    public Slider? EffectsVolumeSlider { get => _effectsVolume; set => _effectsVolume = value; }
    /// <summary>The pages, the general one first; one shows at a time.</summary>
    public List<Page> Pages => _pages;
    public List<TextSizeChoice> TextSizes => _textSizes;
    /// <summary>The page showing.</summary>
    public int CurrentPage => _page;

    /// <summary>The graphics button's label, showing the current choice.</summary>
    public TextLocalizerUI? GraphicsLabel { get => _graphicsLabel; set => _graphicsLabel = value; }

    public override void OnEnable()
    {
        if (_graphicsLabel != null) _graphicsLabel.localizedString = GraphicsKey(QualitySettings.Graphics);
        SwitchToggle(soundOnImage, soundOffImage, Run?.Sound.SoundEnabled == true);
        SwitchToggle(musicOnImage, musicOffImage, Run?.Sound.MusicEnabled == true);
        SwitchToggle(vibrationOnImage, vibrationOffImage, Vibration.VibrationEnabled);
        SwitchToggle(pushOnImage, pushOffImage, PushesEnable);
        SwitchToggle(symbolsOnImage, symbolsOffImage, AccessOptions.Symbols);
        SwitchToggle(motionOnImage, motionOffImage, AccessOptions.ReducedMotion);
        _musicVolume?.SetValueWithoutNotify(AccessOptions.MusicVolume);
        _effectsVolume?.SetValueWithoutNotify(AccessOptions.EffectsVolume);
        ShowTextSize();
        ShowPage(_page);
    }

    /// <summary>
    /// The dropdown shows the language the player reads: the saved choice, or the language the run
    /// was started in when the command line overrides it for this run. Set without notice, so that
    /// showing it chooses nothing.
    /// </summary>
    public override void Start()
    {
        if (_localization == null) return;
        _localization.SetValueWithoutNotify(LocalizationSystem.GetLanguageIndex(ShownLanguage()));
        _localization.OnValueChanged += ChooseLanguage;
    }

    public override void OnDestroy()
    {
        if (_localization != null) _localization.OnValueChanged -= ChooseLanguage;
        base.OnDestroy();
    }

    /// <summary>
    /// The language the dropdown opens at. Choosing a language sets the game controller's saved
    /// name and the current language together, so the two agree, except while <c>--lang</c>
    /// overrides the language for the run: then the saved name is left as it was and the language
    /// on screen is shown.
    /// </summary>
    public static LocalizationSystem.Language ShownLanguage() => LocalizationSystem.language;

    public void ChangeSoundState()
    {
        if (Run?.Sound is not { } sound) return;
        sound.SoundEnabled = !sound.SoundEnabled;
        SwitchToggle(soundOnImage, soundOffImage, sound.SoundEnabled);
        SaveSettings();
    }

    public void ChangeMusicState()
    {
        if (Run?.Sound is not { } sound) return;
        sound.MusicEnabled = !sound.MusicEnabled;
        SwitchToggle(musicOnImage, musicOffImage, sound.MusicEnabled);
        SaveSettings();
        if (Run?.Game is { } game) PlayMusic(game);
    }

    public void ChangeVibrationState()
    {
        Vibration.ChangeState(!Vibration.VibrationEnabled);
        SwitchToggle(vibrationOnImage, vibrationOffImage, Vibration.VibrationEnabled);
        SaveSettings();
    }

    public void ChangePushState()
    {
        var push = Run?.Push;
        var on = !PushesEnable;
        if (push != null) push.PushesEnable = on;
        else if (Run?.Game is { } game) game.PushEnabled = on;
        if (push != null) ManageNotifications(push);
        SwitchToggle(pushOnImage, pushOffImage, on);
        SaveSettings();
    }

    public void ChangeSymbolsState()
    {
        AccessSettings.SetSymbols(!AccessOptions.Symbols);
        SwitchToggle(symbolsOnImage, symbolsOffImage, AccessOptions.Symbols);
    }

    public void ChangeReducedMotionState()
    {
        AccessSettings.SetReducedMotion(!AccessOptions.ReducedMotion);
        SwitchToggle(motionOnImage, motionOffImage, AccessOptions.ReducedMotion);
    }

    /// <summary>Makes <paramref name="percent"/> the text size of every text at once, this window's too, and saves it.</summary>
    public void ChooseTextSize(int percent)
    {
        AccessSettings.SetTextSize(percent);
        ShowTextSize();
    }

    /// <summary>The music slider moved: heard at once, on the music playing too.</summary>
    public void ChangeMusicVolume(float volume) => AccessSettings.SetMusicVolume(volume);

    /// <summary>The effects slider moved: every effect, playing or to come, at this volume.</summary>
    public void ChangeEffectsVolume(float volume) => AccessSettings.SetEffectsVolume(volume);

    /// <summary>Shows page <paramref name="index"/> (clamped to the pages there are) and marks its tab.</summary>
    public void ShowPage(int index)
    {
        if (_pages.Count == 0) return;
        _page = Math.Clamp(index, 0, _pages.Count - 1);
        for (var i = 0; i < _pages.Count; i++)
        {
            var page = _pages[i];
            var shown = i == _page;
            if (IsAlive(page.Content)) page.Content.SetActive(shown);
            page.Tab.Color = shown ? ChosenColor : ChoiceColor;
            page.TabLabel.Color = shown ? ChosenTextColor : ChoiceTextColor;
        }
    }

    private void ShowTextSize()
    {
        foreach (var choice in _textSizes)
        {
            var chosen = choice.Percent == AccessOptions.TextSizePercent;
            choice.Face.Color = chosen ? ChosenColor : ChoiceColor;
            choice.Label.Color = chosen ? ChosenTextColor : ChoiceTextColor;
        }
    }
    /// <summary>Steps the graphics choice on (quality, balanced, performance, quality...), in effect at once and saved.</summary>
    public void ChangeGraphics()
    {
        var next = QualitySettings.Graphics switch
        {
            GraphicsQuality.Quality => GraphicsQuality.Balanced,
            GraphicsQuality.Balanced => GraphicsQuality.Performance,
            _ => GraphicsQuality.Quality,
        };
        GraphicsChoice.Choose(next);
        if (_graphicsLabel != null) _graphicsLabel.localizedString = GraphicsKey(next);
    }

    /// <summary>The text key naming a graphics choice.</summary>
    public static string GraphicsKey(GraphicsQuality quality) => quality switch
    {
        GraphicsQuality.Quality => TextKeys.Settings.GraphicsQuality,
        GraphicsQuality.Performance => TextKeys.Settings.GraphicsPerformance,
        _ => TextKeys.Settings.GraphicsBalanced,
    };

    /// <summary>Shows <paramref name="onImage"/> when <paramref name="condition"/> holds, else <paramref name="offImage"/>.</summary>
    public static void SwitchToggle(GameObject? onImage, GameObject? offImage, bool condition)
    {
        if (IsAlive(onImage)) onImage!.SetActive(condition);
        if (IsAlive(offImage)) offImage!.SetActive(!condition);
    }

    /// <summary>Writes the saved record with the current states.</summary>
    public void SaveSettings() => Run?.Game?.SaveGame();

    /// <summary>Makes the language at <paramref name="position"/> of the dropdown the player's choice.</summary>
    public void ChooseLanguage(int position)
    {
        if (_languageChooser == null)
        {
            Log.Error("The settings window has no language chooser");
            return;
        }
        _languageChooser.ChooseLanguage(position);
    }

    /// <summary>
    /// Opens the privacy page in the browser; an address that is not https is refused. When no
    /// browser can be started the player is told, with the address.
    /// </summary>
    public void OpenPrivacyPolicy()
    {
        if (!Uri.TryCreate(_privacyPolicyUrl, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Error($"The privacy page '{_privacyPolicyUrl}' is not an https address; it is not opened");
            return;
        }
        if (!Application.OpenURL(uri.AbsoluteUri)) Run?.Ui?.PageNotOpened(uri.AbsoluteUri);
    }

    /// <summary>Closes this window, and once it is closed opens the about window over whatever is left.</summary>
    public void OpenAboutWindow() => OpenAfterClosing(_aboutWindow, "about");

    /// <summary>The statistics window, opened once this window has closed.</summary>
    public Template? StatisticsWindow { get; set; }

    public void OpenStatisticsWindow() => OpenAfterClosing(StatisticsWindow, "statistics");

    /// <summary>
    /// Closes this window and opens <paramref name="next"/> once it has closed; when the player
    /// closes that one, the settings come back, as a page opened from them would.
    /// </summary>
    private void OpenAfterClosing(Template? next, string name)
    {
        var run = Run;
        void OpenNext()
        {
            OnCloseEvent -= OpenNext;
            if (next == null)
            {
                Log.Error($"The settings window has no {name} window to open");
                return;
            }
            run?.Windows.Open(next, true, true, opened =>
            {
                void Back()
                {
                    opened.OnCloseEvent -= Back;
                    if (opened.ClosedItself) run?.Ui?.ShowSettings();
                }
                opened.OnCloseEvent += Back;
            });
        }
        OnCloseEvent += OpenNext;
        Close();
    }

    private static void DefaultManageNotifications(PushNotificationsManager push) => push.ManageNotifications();

    private static void DefaultPlayMusic(GameController game) => game.PlayBackgroundMusic();

    internal static void ResetForTests()
    {
        PlayMusic = DefaultPlayMusic;
        ManageNotifications = DefaultManageNotifications;
    }

    // The reminder switch lives with the notification manager; without one the game controller holds it.
    private bool PushesEnable
        => Run?.Push?.PushesEnable ?? Run?.Game?.PushEnabled ?? true;
}
