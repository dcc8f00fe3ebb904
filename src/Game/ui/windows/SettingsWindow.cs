using Controllers;
using Engine;
using Engine.UI;
using Localization;
using Notifications;
using SoundPool;

namespace UIManager.Windows;

/// <summary>
/// The settings: sound, music, vibration and reminders switched on and off, the language chosen,
/// the privacy page and the about window. Each toggle is a button with an on face and an off face;
/// every state lives with its owner and each change is saved at once.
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

    /// <summary>The graphics button's label, showing the current choice.</summary>
    public TextLocalizerUI? GraphicsLabel { get => _graphicsLabel; set => _graphicsLabel = value; }

    public override void OnEnable()
    {
        if (_graphicsLabel != null) _graphicsLabel.localizedString = GraphicsKey(QualitySettings.graphics);
        SwitchToggle(soundOnImage, soundOffImage, SoundManager.Instance.SoundEnabled);
        SwitchToggle(musicOnImage, musicOffImage, SoundManager.Instance.MusicEnabled);
        SwitchToggle(vibrationOnImage, vibrationOffImage, Vibration.VibrationEnabled);
        SwitchToggle(pushOnImage, pushOffImage, PushesEnable);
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
        _localization.onValueChanged += ChooseLanguage;
    }

    public override void OnDestroy()
    {
        if (_localization != null) _localization.onValueChanged -= ChooseLanguage;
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
        var sound = SoundManager.Instance;
        sound.SoundEnabled = !sound.SoundEnabled;
        SwitchToggle(soundOnImage, soundOffImage, sound.SoundEnabled);
        SaveSettings();
    }

    public void ChangeMusicState()
    {
        var sound = SoundManager.Instance;
        sound.MusicEnabled = !sound.MusicEnabled;
        SwitchToggle(musicOnImage, musicOffImage, sound.MusicEnabled);
        SaveSettings();
        if (GameController.Instance is { } game) PlayMusic(game);
    }

    public void ChangeVibrationState()
    {
        Vibration.ChangeState(!Vibration.VibrationEnabled);
        SwitchToggle(vibrationOnImage, vibrationOffImage, Vibration.VibrationEnabled);
        SaveSettings();
    }

    public void ChangePushState()
    {
        var push = PushNotificationsManager.Instance;
        var on = !PushesEnable;
        if (push != null) push.PushesEnable = on;
        else if (GameController.Instance is { } game) game.PushEnabled = on;
        if (push != null) ManageNotifications(push);
        SwitchToggle(pushOnImage, pushOffImage, on);
        SaveSettings();
    }

    /// <summary>Steps the graphics choice on (quality, balanced, performance, quality...), in effect at once and saved.</summary>
    public void ChangeGraphics()
    {
        var next = QualitySettings.graphics switch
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
    public static void SaveSettings() => GameController.Instance?.SaveGame();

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

    /// <summary>Opens the privacy page in the browser; an address that is not https is refused.</summary>
    public void OpenPrivacyPolicy()
    {
        if (!Uri.TryCreate(_privacyPolicyUrl, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Error($"The privacy page '{_privacyPolicyUrl}' is not an https address; it is not opened");
            return;
        }
        Application.OpenURL(uri.AbsoluteUri);
    }

    /// <summary>Closes this window, and once it is closed opens the about window over whatever is left.</summary>
    public void OpenAboutWindow()
    {
        var about = _aboutWindow;
        void OpenAbout()
        {
            OnCloseEvent -= OpenAbout;
            if (about != null) WindowManager.Instance.Open(about, true, true);
            else Log.Error("The settings window has no about window to open");
        }
        OnCloseEvent += OpenAbout;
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
    private static bool PushesEnable
        => PushNotificationsManager.Instance?.PushesEnable ?? GameController.Instance?.PushEnabled ?? true;
}
