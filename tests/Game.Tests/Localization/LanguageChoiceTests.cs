using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Ui.Localization;
using static Flowerbed.Game.Ui.Localization.LocalizationSystem;

namespace Game.Tests.Localization;

[Collection("Game")]
public sealed class LanguageChoiceTests : IDisposable
{
    private readonly string _systemLanguage = Application.SystemLanguage;
    private GameFixture? _game;

    public void Dispose()
    {
        _game?.Dispose();
        Application.SystemLanguage = _systemLanguage;
    }

    /// <summary>A first start with <paramref name="saved"/> as the saved language name, on a system set to <paramref name="system"/>.</summary>
    private GameFixture StartWith(string saved, string system)
    {
        Application.SystemLanguage = system;
        _game = GameFixture.Start();
        if (saved.Length > 0)
        {
            _game.Game.Localization = saved;
            _game.Game.SaveGame();
            _game = _game.Restart();
        }
        return _game;
    }

    private static string Text(string key, Language lang) => GetLocalisedValue(key, lang)!;

    [Theory]
    [InlineData("", "uk-UA", Language.Russian)]
    [InlineData("German", "fr-FR", Language.German)]
    [InlineData("Klingon", "fr-FR", Language.French)]
    [InlineData("3", "be-BY", Language.Russian)]
    [InlineData("", "zh-CN", Language.English)]
    public void The_saved_choice_wins_and_a_name_of_no_language_falls_back_to_the_system(string saved, string system, Language expected)
    {
        var game = StartWith(saved, system);

        Assert.Equal(Text(TextKeys.Hud.Play, expected), Localize(TextKeys.Hud.Play));
        Assert.Equal(expected, language);

        game.Game.SaveGame();
        Assert.Equal(expected.ToString(), DataController.LoadGame().localization);
    }

    [Theory]
    [InlineData("uk_UA.UTF-8", Language.Russian)]
    [InlineData("ru", Language.Russian)]
    [InlineData("be-BY", Language.Russian)]
    [InlineData("fr_CA", Language.French)]
    [InlineData("de_AT@euro", Language.German)]
    [InlineData("zh-Hans-CN", Language.English)]
    [InlineData("C", Language.English)]
    [InlineData("", Language.English)]
    [InlineData(null, Language.English)]
    public void System_languages_map_by_their_language_code(string? system, Language expected) =>
        Assert.Equal(expected, GetLocalization.MapSystemLanguage(system));

    [Fact]
    public void Switching_from_Chinese_to_English_refills_a_live_text()
    {
        var game = StartWith("Chinese", "en-GB");
        var label = new GameObject("Label", ui: true).AddComponent<Text>();
        TextLocalizerUI.Attach(label, TextKeys.Hud.Play);
        var hidden = new GameObject("Hidden", ui: true).AddComponent<Text>();
        TextLocalizerUI.Attach(hidden, TextKeys.Settings.Title);
        game.Frame();
        Assert.Equal("开始", label.Content);
        hidden.GameObject.SetActive(false);
        var switcher = new GameObject("Switcher").AddComponent<GetLocalization>();

        switcher.SwitchLanguage();

        Assert.Equal(Language.English, language);
        Assert.Equal("Play", label.Content);
        Assert.Equal("English", game.Game.Localization);
        Assert.Equal("设置", hidden.Content);
        hidden.GameObject.SetActive(true);
        Assert.Equal("Settings", hidden.Content);

        var order = new List<Language>();
        for (var i = 0; i < LanguageCount; i++)
        {
            switcher.SwitchLanguage();
            order.Add(language);
        }
        Assert.Equal(new[] { Language.Russian, Language.French, Language.German, Language.Chinese, Language.English }, order);
        Assert.Equal("Chinese", DataController.LoadGame().localization); // switching does not save
    }

    [Fact]
    public void Choosing_saves_and_never_reloads_the_level()
    {
        var game = StartWith("French", "en-GB");
        var chooser = new GameObject("Chooser").AddComponent<GetLocalization>();
        var loads = SceneManager.LoadCount;

        chooser.ChooseLanguage(GetLanguageIndex(Language.French));
        game.Frame();
        Assert.Equal(loads, SceneManager.LoadCount);

        chooser.ChooseLanguage(-1);
        chooser.ChooseLanguage(LanguageCount);
        game.Frame();
        Assert.Equal(loads, SceneManager.LoadCount);
        Assert.Equal(Language.French, language);

        chooser.ChooseLanguage(GetLanguageIndex(Language.German));
        Assert.Equal("German", DataController.LoadGame().localization);
        game.Frame();
        Assert.Equal(loads, SceneManager.LoadCount);
        Assert.Equal(Language.German, language);
        Assert.Equal("German", GameController.Instance!.Localization);
    }

    [Fact]
    public void A_run_override_shows_its_language_and_leaves_the_saved_choice()
    {
        var game = StartWith("German", "en-GB");
        OverrideForRun(Language.Chinese);

        Assert.Equal(Text(TextKeys.Hud.Play, Language.Chinese), Localize(TextKeys.Hud.Play));
        game.Game.SaveGame();
        game.Game.NextLevel();
        game.Frame();

        Assert.Equal(Language.Chinese, language);
        Assert.Equal("German", DataController.LoadGame().localization);
    }

    [Fact]
    public void A_lookup_before_the_saved_choice_is_loaded_is_corrected_once_it_is()
    {
        var game = StartWith("German", "fr-FR");
        GameFixture.ResetProcessState();

        // No game controller yet: the system language stands in until the saved choice is loaded.
        Assert.Equal(Language.French, language);
        GameScene.Register();
        SceneManager.LoadNow(GameController.SceneName);
        game.Frame();

        Assert.Equal(Language.German, language);
        Assert.Equal(Text(TextKeys.Hud.Play, Language.German), Localize(TextKeys.Hud.Play));
    }
}
