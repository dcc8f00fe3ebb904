using Flowerbed.Engine.Audio;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Audio;
using Flowerbed.Game.Core;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Windows;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Interface;

/// <summary>
/// The accessibility settings: changed in the settings window, each kept under its own key and read
/// back by the next run; damaged values fall back with a log line; a value given for one run is
/// never written; the volumes reach the mixer at once.
/// </summary>
[Collection("Game")]
public sealed class AccessSettingsTests
{
    private static readonly string[] Keys =
    {
        AccessSettings.SymbolsKey, AccessSettings.ReducedMotionKey, AccessSettings.TextSizeKey,
        AccessSettings.MusicVolumeKey, AccessSettings.EffectsVolumeKey,
    };

    private static SettingsWindow OpenSettings(GameFixture game, bool accessPage = false)
    {
        var window = (SettingsWindow)WindowManager.Instance.Open(SettingsTemplates.Settings, true, true)!;
        game.Step(0.4);
        if (accessPage) game.Press("AccessTab");
        return window;
    }

    private static void DragTo(GameFixture game, Slider? slider, float value) =>
        game.ClickAt(slider!.ScreenPointOf(value)!.Value);

    /// <summary>What each setting's change in the window is, and how a run shows it took.</summary>
    public static TheoryData<string> Settings => new() { "symbols", "reduced motion", "text size", "music volume", "effects volume" };

    private static string KeyOf(string setting) => setting switch
    {
        "symbols" => AccessSettings.SymbolsKey,
        "reduced motion" => AccessSettings.ReducedMotionKey,
        "text size" => AccessSettings.TextSizeKey,
        "music volume" => AccessSettings.MusicVolumeKey,
        _ => AccessSettings.EffectsVolumeKey,
    };

    private static void Change(GameFixture game, string setting)
    {
        var window = OpenSettings(game, accessPage: setting is "symbols" or "reduced motion" or "text size");
        switch (setting)
        {
            case "symbols": game.Press("SymbolsToggle"); break;
            case "reduced motion": game.Press("ReducedMotionToggle"); break;
            case "text size": game.Press("TextSize150"); break;
            case "music volume": DragTo(game, window.MusicVolumeSlider, 0.3f); break;
            default: DragTo(game, window.EffectsVolumeSlider, 0.3f); break;
        }
    }

    private static void AssertChanged(string setting)
    {
        switch (setting)
        {
            case "symbols": Assert.True(AccessOptions.Symbols); break;
            case "reduced motion": Assert.True(AccessOptions.ReducedMotion); break;
            case "text size":
                Assert.Equal(150, AccessOptions.TextSizePercent);
                Assert.Equal(1.5f, Text.SizeScale);
                break;
            case "music volume":
                Assert.InRange(AccessOptions.MusicVolume, 0.28f, 0.32f);
                Assert.Equal(AccessOptions.MusicVolume, AudioMixer.BusGain(AudioBus.Music));
                break;
            default:
                Assert.InRange(AccessOptions.EffectsVolume, 0.28f, 0.32f);
                Assert.Equal(AccessOptions.EffectsVolume, AudioMixer.BusGain(AudioBus.Effects));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_setting_changed_in_the_window_is_saved_under_its_own_key_and_read_back_by_the_next_run(string setting)
    {
        using var game = GameFixture.Start();
        // A fresh start reads nothing into the file.
        Assert.All(Keys, key => Assert.False(SaveManagerSafe.HasKey(key), key));

        Change(game, setting);
        AssertChanged(setting);
        Assert.All(Keys, key => Assert.Equal(key == KeyOf(setting), SaveManagerSafe.HasKey(key)));

        AccessOptions.ResetForTests();
        using var again = game.Restart();
        AssertChanged(setting);
        var window = OpenSettings(again);
        if (setting == "symbols") Assert.True(window.SymbolsOnImage!.ActiveSelf);
        if (setting == "reduced motion") Assert.True(window.MotionOnImage!.ActiveSelf);
        if (setting == "music volume") Assert.Equal(AccessOptions.MusicVolume, window.MusicVolumeSlider!.Value);
        if (setting == "text size") Assert.Equal(SettingsWindow.ChosenColor, window.TextSizes.Single(c => c.Percent == 150).Face.Color);
    }

    /// <summary>Stored values no run can use: out of range, of the wrong kind, or edited by hand past their check.</summary>
    public static TheoryData<string, string, string> Damaged => new()
    {
        { AccessSettings.TextSizeKey, "130", "text size" },
        { AccessSettings.TextSizeKey, "\"huge\"", "text size" },
        { AccessSettings.MusicVolumeKey, "250", "music volume" },
        { AccessSettings.EffectsVolumeKey, "-5", "effects volume" },
        { AccessSettings.SymbolsKey, "\"maybe\"", "symbols" },
        { AccessSettings.ReducedMotionKey, "unchecked", "reduced motion" },
        { AccessSettings.MusicVolumeKey, "unchecked", "music volume" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_stored_value_is_logged_and_the_default_used(string key, string json, string name)
    {
        using var game = GameFixture.Start();
        if (json == "unchecked")
        {
            // A good value, then the value alone changed by hand: its check no longer matches.
            SaveManagerSafe.Add(key, name is "reduced motion" ? new JValue(true) : new JValue(40L));
            SaveManager.Add(SaveManagerSafe.ValueKey(key), name is "reduced motion" ? new JValue(false) : new JValue(60L));
        }
        else SaveManagerSafe.Add(key, JToken.Parse(json));

        using var log = new LogCapture();
        using var again = game.Restart();
        Assert.Contains(log.Warnings, w => w.Contains($"saved {name} setting", StringComparison.Ordinal));
        Assert.False(AccessOptions.Symbols);
        Assert.False(AccessOptions.ReducedMotion);
        Assert.Equal(100, AccessOptions.TextSizePercent);
        Assert.Equal(1f, AccessOptions.MusicVolume);
        Assert.Equal(1f, AccessOptions.EffectsVolume);
        // The game plays on and the window works.
        OpenSettings(again, accessPage: true);
        again.Press("SymbolsToggle");
        Assert.True(AccessOptions.Symbols);
    }

    [Fact]
    public void A_text_size_given_for_one_run_is_never_saved_by_a_change_of_another_setting()
    {
        using var first = GameFixture.Start();
        OpenSettings(first, accessPage: true);
        first.Press("TextSize125");
        Assert.Equal(125L, SaveManagerSafe.GetValue<long?>(AccessSettings.TextSizeKey, null));

        // The run given 150 % on the command line shows it, over the saved size.
        AccessOptions.ResetForTests();
        using var given = GameFixture.Start(first.DataDir, beforeLoad: () => AccessSettings.OverrideTextSizeForRun(150));
        Assert.Equal(150, AccessOptions.TextSizePercent);
        Assert.Equal(1.5f, Text.SizeScale);
        OpenSettings(given, accessPage: true);
        given.Press("SymbolsToggle");
        given.Press("GeneralTab");
        DragTo(given, GameObject.FindAnyObjectByType<SettingsWindow>()!.MusicVolumeSlider, 0.5f);
        Assert.Equal(125L, SaveManagerSafe.GetValue<long?>(AccessSettings.TextSizeKey, null));

        AccessOptions.ResetForTests();
        using var later = given.Restart();
        Assert.Equal(125, AccessOptions.TextSizePercent);
        Assert.True(AccessOptions.Symbols);
    }

    [Fact]
    public void The_keys_reach_a_volume_slider_and_left_and_right_move_it_in_tenths()
    {
        using var game = GameFixture.Start();
        var window = OpenSettings(game);
        for (var i = 0; i < 12 && KeyFocus.Focused != window.EffectsVolumeSlider; i++) game.Key("Tab");
        Assert.Same(window.EffectsVolumeSlider, KeyFocus.Focused);

        game.Key("Left");
        game.Key("Left");
        game.Key("Left");
        Assert.Equal(0.7f, AccessOptions.EffectsVolume, 3);
        Assert.Same(window.EffectsVolumeSlider, KeyFocus.Focused);
        Assert.Equal(70L, SaveManagerSafe.GetValue<long?>(AccessSettings.EffectsVolumeKey, null));
        for (var i = 0; i < 5; i++) game.Key("Right");
        Assert.Equal(1f, AccessOptions.EffectsVolume);
        // Up and down still go on to the next row.
        game.Key("Down");
        Assert.NotSame(window.EffectsVolumeSlider, KeyFocus.Focused);
    }

    private sealed class Peak : IAudioSink
    {
        public float Value;
        public void Write(ReadOnlySpan<float> block)
        {
            foreach (var x in block) Value = MathF.Max(Value, MathF.Abs(x));
        }
    }

    private static float Listen(GameFixture game, double seconds)
    {
        var peak = new Peak();
        AudioMixer.AddSink(peak);
        game.Step(seconds);
        AudioMixer.RemoveSink(peak);
        return peak.Value;
    }

    [Fact]
    public void The_music_slider_turns_the_playing_music_down_at_once_and_the_effects_slider_the_effects()
    {
        using var game = GameFixture.Start();
        SoundManager.Instance.SoundEnabled = false;
        var music = SoundManager.Instance.Players.Single(p => p.IsMusic);
        Assert.Equal(AudioBus.Music, music.Source!.Bus);
        var window = OpenSettings(game);
        var full = Listen(game, 2);
        Assert.True(full > 0.02f, $"the music plays ({full})");

        DragTo(game, window.MusicVolumeSlider, 0.25f);
        Assert.InRange(AudioMixer.BusGain(AudioBus.Music), 0.23f, 0.27f);
        var quiet = Listen(game, 2);
        Assert.InRange(quiet, full * 0.15f, full * 0.4f);
        Assert.Same(music, SoundManager.Instance.Players.Single(p => p.IsMusic));

        DragTo(game, window.MusicVolumeSlider, 0f);
        Assert.Equal(0f, Listen(game, 0.5));

        // The effects have a bus of their own; the music's slider leaves it alone.
        SoundManager.Instance.SoundEnabled = true;
        DragTo(game, window.EffectsVolumeSlider, 0.6f);
        Assert.InRange(AudioMixer.BusGain(AudioBus.Effects), 0.58f, 0.62f);
        Assert.Equal(0f, AudioMixer.BusGain(AudioBus.Music));
    }

    /// <summary>
    /// The text size chosen in the open window re-flows it there: long labels take a second line
    /// (their rows taller, the rows under them lower), the foot row two rows in a taller window; the
    /// normal size puts every box back where it was built.
    /// </summary>
    [Fact]
    public void A_text_size_chosen_in_the_open_window_re_flows_it_and_the_normal_size_puts_it_back()
    {
        var measurer = Text.Measurer;
        Text.Measurer = FontMetrics.Load(Path.Combine(Application.ContentRoot, "fonts", "FlowerbedSans.otf"))!;
        try
        {
            using var game = GameFixture.Start(width: 540, height: 960,
                beforeLoad: () => Flowerbed.Game.Ui.Localization.LocalizationSystem.OverrideForRun(Flowerbed.Game.Ui.Localization.LocalizationSystem.Language.French));
            var window = OpenSettings(game, accessPage: true);
            game.Step(0.2);
            var flow = window.GameObject.GetComponent<SettingsFlow>()!;
            var boxes = flow.Pages.SelectMany(p => p.Rows.SelectMany(r => new[] { r.Band, (RectTransform)r.Label.Transform })).Concat(flow.Foot)
                .Append((RectTransform)window.Transform).ToList();
            var built = boxes.Select(b => (b.AnchoredPosition, b.SizeDelta)).ToList();
            Assert.False(flow.Stacked);

            game.Press("TextSize150");
            game.Step(0.2);
            Assert.True(flow.Stacked);
            Assert.Equal(SettingsTemplates.SettingsSize.Y + SettingsTemplates.StackedGrowth, ((RectTransform)window.Transform).SizeDelta.Y);
            var symbols = flow.Pages[1].Rows[0];
            Assert.True(symbols.Band.SizeDelta.Y > SettingsTemplates.RowHeight, "the symbols' row did not grow for its two lines");
            Assert.True(symbols.Label.Wrap);
            var motion = flow.Pages[1].Rows[1];
            Assert.True(motion.Band.AnchoredPosition.Y < built[boxes.IndexOf(motion.Band)].AnchoredPosition.Y, "the row under it did not move down");

            game.Press("TextSize100");
            game.Step(0.2);
            Assert.False(flow.Stacked);
            Assert.Equal(built, boxes.Select(b => (b.AnchoredPosition, b.SizeDelta)).ToList());
            Assert.False(symbols.Label.Wrap);
        }
        finally
        {
            Text.Measurer = measurer;
        }
    }
}
