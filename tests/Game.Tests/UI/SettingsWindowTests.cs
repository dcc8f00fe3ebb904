using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Audio;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Localization;
using Flowerbed.Game.Ui.Windows;
using static Flowerbed.Game.Ui.Localization.LocalizationSystem;

namespace Game.Tests.Interface;

[Collection("Game")]
public sealed class SettingsWindowTests : IDisposable
{
    private readonly Action<string> _opener = Application.UrlOpener;
    private readonly string _systemLanguage = Application.SystemLanguage;

    public SettingsWindowTests() => Application.SystemLanguage = "en-GB";

    public void Dispose()
    {
        Application.UrlOpener = _opener;
        Application.SystemLanguage = _systemLanguage;
        SettingsWindow.ResetForTests();
        Vibration.ResetForTests();
    }

    /// <summary>Opens the settings as the HUD does (forced, animated) and waits for the opening to settle.</summary>
    private static SettingsWindow OpenSettings(GameFixture game)
    {
        var window = (SettingsWindow)WindowManager.Instance.Open(SettingsTemplates.Settings, true, true)!;
        game.Step(0.4);
        return window;
    }

    /// <summary>The saved record as a fresh start reads it from the file.</summary>
    private static GameData SavedRecord()
    {
        SaveManager.ResetForTests();
        return DataController.LoadGame();
    }

    private static (bool on, bool off) Faces(GameObject? on, GameObject? off) => (on!.ActiveSelf, off!.ActiveSelf);

    [Fact]
    public void The_toggles_open_on_the_current_states_and_every_flip_is_saved_at_once()
    {
        using var game = GameFixture.Start();
        SoundManager.Instance.MusicEnabled = false;
        Vibration.ChangeState(true);
        PushNotificationsManager.Instance!.PushesEnable = false;

        var window = OpenSettings(game);
        Assert.Equal((true, false), Faces(window.SoundOnImage, window.SoundOffImage));
        Assert.Equal((false, true), Faces(window.MusicOnImage, window.MusicOffImage));
        Assert.Equal((true, false), Faces(window.VibrationOnImage, window.VibrationOffImage));
        Assert.Equal((false, true), Faces(window.PushOnImage, window.PushOffImage));

        game.Press("SoundToggle");
        Assert.False(SoundManager.Instance.SoundEnabled);
        Assert.Equal((false, true), Faces(window.SoundOnImage, window.SoundOffImage));
        Assert.False(SavedRecord().soundOn);

        game.Press("VibrationToggle");
        Assert.False(Vibration.VibrationEnabled);
        Assert.Equal((false, true), Faces(window.VibrationOnImage, window.VibrationOffImage));
        Assert.False(SavedRecord().vibrationOn);

        // A new run reads the switches back and the window shows them.
        using var again = game.Restart();
        Assert.False(SoundManager.Instance.SoundEnabled);
        Assert.False(SoundManager.Instance.MusicEnabled);
        Assert.False(Vibration.VibrationEnabled);
        var reopened = OpenSettings(again);
        Assert.Equal((false, true), Faces(reopened.SoundOnImage, reopened.SoundOffImage));
        Assert.Equal((false, true), Faces(reopened.MusicOnImage, reopened.MusicOffImage));
        Assert.Equal((false, true), Faces(reopened.VibrationOnImage, reopened.VibrationOffImage));
    }

    [Fact]
    public void Tapping_music_twice_leaves_it_as_it_was_saving_and_asking_for_the_music_after_each_save()
    {
        using var game = GameFixture.Start();
        var asks = new List<bool>();
        // What the record holds when the music is asked for: the save came first.
        SettingsWindow.PlayMusic = controller =>
        {
            asks.Add(SavedRecord().musicOn);
            controller.PlayBackgroundMusic();
        };
        var window = OpenSettings(game);
        Assert.True(MusicPlays());

        game.Press("MusicToggle");
        game.Step(1);
        Assert.False(SoundManager.Instance.MusicEnabled);
        Assert.Equal((false, true), Faces(window.MusicOnImage, window.MusicOffImage));
        Assert.False(MusicPlays());
        game.Press("MusicToggle");

        Assert.True(SoundManager.Instance.MusicEnabled);
        Assert.Equal((true, false), Faces(window.MusicOnImage, window.MusicOffImage));
        Assert.Equal(new[] { false, true }, asks);
        Assert.True(SavedRecord().musicOn);
        Assert.True(MusicPlays());
    }

    [Fact]
    public void Reminders_off_reschedules_once_with_the_switch_already_off_and_the_record_holds_it()
    {
        using var game = GameFixture.Start();
        var calls = new List<bool>();
        SettingsWindow.ManageNotifications = push =>
        {
            calls.Add(push.PushesEnable);
            push.ManageNotifications();
        };
        var window = OpenSettings(game);
        var manager = PushNotificationsManager.Instance!;
        Assert.True(manager.PushesEnable);
        Assert.Equal(14, manager.Facility.Pending.Count);

        game.Press("RemindersToggle");

        Assert.Equal(new[] { false }, calls);
        Assert.Empty(manager.Facility.Pending);
        Assert.Equal((false, true), Faces(window.PushOnImage, window.PushOffImage));
        Assert.False(SavedRecord().pushEnabled);
        using var again = game.Restart();
        Assert.False(PushNotificationsManager.Instance!.PushesEnable);
    }

    [Fact]
    public void French_picked_from_the_list_relocalises_in_place_keeps_the_plantings_and_the_dropdown_then_opens_at_position_2()
    {
        using var game = GameFixture.Start(width: 540, height: 960);
        game.StartPlay();
        var areas = game.Game.Areas;
        game.Drop(0, areas[0]);
        game.Drop(1, areas[1]);
        Assert.True(game.StepUntil(() => GameObject.Find("AdBanner") != null, 5));
        var planted = areas.Select(a => a.CurrentFlower).ToArray();
        var loads = SceneManager.LoadCount;
        var window = OpenSettings(game);
        var dropdown = window.LocalizationDropdown!;
        Assert.Equal(GetLanguageIndex(language), dropdown.Value);

        // The list opens on the window's panel (above its row, clear of the banner), every language shown.
        game.Press("LanguageDropdown");
        var rows = dropdown.List!.Transform;
        var names = Enumerable.Range(0, rows.ChildCount).Select(i => rows.GetChild(i).GetComponentInChildren<Text>()!.Content).ToArray();
        Assert.Equal(new[] { "English", "Русский", "Français", "Deutsch", "中文" }, names);
        var (listMin, listSize) = ((RectTransform)rows).CanvasRect;
        var (panelMin, panelSize) = ((RectTransform)window.Transform.Find("Panel")!).CanvasRect;
        Assert.InRange(listMin.Y, panelMin.Y, panelMin.Y + panelSize.Y);
        Assert.InRange(listMin.Y + listSize.Y, panelMin.Y, panelMin.Y + panelSize.Y);
        Assert.True(listMin.Y >= AdOverlays.BannerHeight);
        game.Press("LanguageDropdown Item 2");
        game.Frame();

        // Nothing is rebuilt: the same window and level, now in French, the banner too.
        Assert.Equal(Language.French, language);
        Assert.Equal("French", SavedRecord().localization);
        Assert.Equal(loads, SceneManager.LoadCount);
        Assert.False(window.IsClosed);
        Assert.Same(areas, game.Game.Areas);
        Assert.Equal(planted, areas.Select(a => a.CurrentFlower).ToArray());
        Assert.Equal("Français", dropdown.CaptionText!.Content);
        Assert.Equal(Text(TextKeys.Settings.Sound, Language.French), GameObject.Find("SoundRow")!.GetComponentInChildren<Text>()!.Content);
        Assert.Equal(Text(TextKeys.Settings.Title, Language.French), window.GetComponentsInChildren<Text>().First(t => t.GameObject.Name == "Title").Content);
        Assert.Equal(Text(TextKeys.Hud.Level, Language.French) + " 1", UIController.Instance!.LevelText!.Content);
        var banner = GameObject.Find("AdBanner")!.GetComponentsInChildren<Text>().Select(t => t.Content).ToArray();
        Assert.Contains(Text(TextKeys.Ads.Tagline, Language.French), banner);
        Assert.Contains(Text(TextKeys.Ads.Badge, Language.French), banner);

        window.Close();
        var reopened = OpenSettings(game).LocalizationDropdown!;
        Assert.Equal(2, reopened.Value);
        Assert.Equal("Français", reopened.CaptionText!.Content);
    }

    [Fact]
    public void Esc_with_the_language_list_open_closes_the_list_and_leaves_the_window()
    {
        using var game = GameFixture.Start(width: 540, height: 960);
        var window = OpenSettings(game);
        game.Press("LanguageDropdown");
        Assert.True(window.LocalizationDropdown!.IsExpanded);
        game.Host.PressKey(Input.Escape);
        game.Frame();
        game.Frame();
        Assert.False(window.LocalizationDropdown.IsExpanded);
        Assert.False(window.IsClosed);
        game.Host.PressKey(Input.Escape);
        game.Frame();
        Assert.True(window.IsClosed);
    }

    [Fact]
    public void Under_a_run_language_the_dropdown_shows_the_language_on_screen_and_showing_it_chooses_nothing()
    {
        using var game = GameFixture.Start();
        game.Game.Localization = "German";
        game.Game.SaveGame();
        OverrideForRun(Language.Russian);

        var window = OpenSettings(game);

        Assert.Equal(GetLanguageIndex(Language.Russian), window.LocalizationDropdown!.Value);
        Assert.Equal("Русский", window.LocalizationDropdown.CaptionText!.Content);
        Assert.Equal("German", game.Game.Localization);
        Assert.Equal("German", SavedRecord().localization);
    }

    [Fact]
    public void The_about_button_closes_the_settings_first_and_then_opens_the_about_window_on_top()
    {
        using var game = GameFixture.Start();
        var settings = OpenSettings(game);
        var aboutOpenAtClose = true;
        settings.OnCloseEvent += () => aboutOpenAtClose = GameObject.Find("AboutWindow") != null;

        game.Press("AboutButton");
        game.Step(0.4);

        Assert.False(aboutOpenAtClose);
        Assert.True(settings.IsClosed);
        Assert.Null(GameObject.Find("SettingsWindow"));
        var about = Assert.IsType<AboutWindow>(WindowManager.Instance.TopWindow);
        Assert.Equal($"Version {AboutWindow.GameVersion}", about.VersionText!.Content);
        Assert.Matches(@"^\d+\.\d+", AboutWindow.GameVersion);
        var texts = about.GetComponentsInChildren<Text>().Select(t => t.Content).ToArray();
        Assert.Contains("Flowerbed", texts);
        Assert.Contains("SIL Open Font License 1.1", texts);

        game.Press("AboutCloseButton");
        Assert.True(about.IsClosed);
    }

    [Theory]
    [InlineData("StatisticsButton", "StatisticsCloseButton", typeof(StatisticsWindow))]
    [InlineData("AboutButton", "AboutCloseButton", typeof(AboutWindow))]
    public void A_page_opened_from_the_settings_closes_back_to_them_by_its_button_or_Esc(string open, string close, Type page)
    {
        using var game = GameFixture.Start();
        void OpenPage()
        {
            game.Tap(open);
            Assert.True(game.StepUntil(() => WindowManager.Instance.TopWindow?.GetType() == page, 3), $"{open} did not open its page");
            game.Step(0.5);
        }
        void BackAtTheSettings(string how)
        {
            Assert.True(game.StepUntil(() => WindowManager.Instance.TopWindow is SettingsWindow { IsClosed: false }, 3), $"{how}: the settings did not come back");
            Assert.Single(World.FindAll<Window>(), w => !w.IsClosed);
            game.Step(0.5);
        }

        OpenSettings(game);
        OpenPage();
        game.Tap(close);
        BackAtTheSettings("its button");

        OpenPage();
        game.Key("Escape");
        BackAtTheSettings("Esc");
    }

    [Theory]
    [InlineData("Version {0}", "Version $")]
    [InlineData("{0} - v{0}", "$ - v$")]
    [InlineData("Version {1} {", "Version {1} {")]
    [InlineData("{{0}} {", "{$} {")]
    public void The_version_line_fills_its_placeholder_by_name_and_shows_a_bad_row_as_it_stands(string row, string shown)
    {
        using var game = GameFixture.Start();
        var table = File.ReadAllText(Path.Combine(Application.ContentRoot, "Localization", "Localization.csv"))
            .Replace("\"about_version\",\"Version {0}\"", $"\"about_version\",\"{row}\"");
        LocalizationSystem.InitFromText(table);

        var about = (AboutWindow)WindowManager.Instance.Open(SettingsTemplates.About, true, false)!;
        game.Step(0.2);

        Assert.Equal(shown.Replace("$", AboutWindow.GameVersion), about.VersionText!.Content);
    }

    [Theory]
    [InlineData("http://flowerbed.example/privacy")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("privacy.html")]
    [InlineData("")]
    public void A_privacy_address_that_is_not_https_is_refused_with_an_error(string address)
    {
        using var game = GameFixture.Start();
        var opened = new List<string>();
        Application.UrlOpener = opened.Add;
        var window = OpenSettings(game);
        window.PrivacyPolicyUrl = address;

        using var log = new LogCapture();
        game.Press("PrivacyButton");

        Assert.Empty(opened);
        Assert.Contains(log.Errors, e => e.Contains("not an https address"));
    }

    [Fact]
    public void The_privacy_button_opens_the_https_page_as_one_address()
    {
        using var game = GameFixture.Start();
        var opened = new List<string>();
        Application.UrlOpener = opened.Add;
        OpenSettings(game);

        game.Press("PrivacyButton");

        Assert.Equal(new[] { SettingsWindow.DefaultPrivacyPolicyUrl }, opened);
        Assert.StartsWith("https://", SettingsWindow.DefaultPrivacyPolicyUrl);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Privacy_without_a_browser_tells_the_player_where_the_page_is(bool failsAtOnce)
    {
        using var game = GameFixture.Start();
        Application.UrlOpener = url =>
        {
            // No opener at all, or one that starts and then finds no browser.
            if (failsAtOnce) throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
            Application.ReportUrlFailed(url);
        };
        OpenSettings(game);

        game.Press("PrivacyButton");
        game.Step(0.5);

        var notice = Assert.IsType<PopUpNotifyWindow>(WindowManager.Instance.TopWindow);
        Assert.Equal($"The page could not be opened: no web browser answered. It is at {SettingsWindow.DefaultPrivacyPolicyUrl}", notice.NotifyText);
        // Long enough to read the address, then gone.
        game.Step(PopUpNotifyWindow.Lifetime + 0.5);
        Assert.False(notice.IsClosed);
        game.Step(UIController.FailureNoticeSeconds);
        Assert.True(notice.IsClosed);
    }

    private static bool MusicPlays()
        => SoundManager.Instance.Players.Any(p => IsAlive(p) && p.SoundId == GameSounds.Music && p.Source is { IsPlaying: true });

    private static bool IsAlive(EngineObject o) => o != null && !o.IsDestroyed;

    private static string Text(string key, Language lang) => GetLocalisedValue(key, lang)!;
}
