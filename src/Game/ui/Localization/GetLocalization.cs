using Flowerbed.Engine.Core;
using Flowerbed.Game.Puzzle;
using static Flowerbed.Game.Ui.Localization.LocalizationSystem;

namespace Flowerbed.Game.Ui.Localization;

/// <summary>
/// Chooses the language: from the player's saved choice (the game controller's
/// <see cref="GameController.Localization"/>), else from the system language. Its operations are
/// bound to interface controls; <see cref="ChooseLanguage"/> is the settings window's dropdown.
/// </summary>
public sealed class GetLocalization : Component
{
    private static readonly char[] CodeEnds = { '-', '_', '.', '@', ':' };

    /// <summary>The saved choice when it names a language, else the system language; the controller's name follows the result.</summary>
    public static Language GetLanguage()
    {
        var controller = GameController.Instance;
        var result = TryParseName(controller?.Localization, out var saved) ? saved : GetSystemLanguage();
        if (controller != null) controller.Localization = result.ToString();
        return result;
    }

    /// <summary>The language of the system (Russian for Russian, Belarusian and Ukrainian; French; German; else English), made current.</summary>
    public static Language GetSystemLanguage()
    {
        var result = MapSystemLanguage(Application.SystemLanguage);
        language = result;
        return result;
    }

    /// <summary>
    /// The game's language for a system language name such as "uk-UA", "uk_UA.UTF-8", "de" or
    /// "fr_CA@euro": its primary language code decides.
    /// </summary>
    public static Language MapSystemLanguage(string? systemLanguage)
    {
        var name = systemLanguage ?? "";
        var end = name.IndexOfAny(CodeEnds);
        var code = (end < 0 ? name : name[..end]).Trim().ToLowerInvariant();
        return code switch
        {
            "ru" or "rus" or "be" or "bel" or "uk" or "ukr" => Language.Russian,
            "fr" or "fra" or "fre" => Language.French,
            "de" or "deu" or "ger" => Language.German,
            _ => Language.English,
        };
    }

    /// <summary>The next language in order, from Chinese back to English; neither saved nor reloaded.</summary>
    public void SwitchLanguage()
    {
        var next = (Language)((GetLanguageIndex(language) + 1) % LanguageCount);
        var controller = GameController.Instance;
        if (controller != null) controller.Localization = next.ToString();
        language = next;
    }

    /// <summary>
    /// The language at <paramref name="langIndex"/> becomes the player's choice. Every live text
    /// fills itself again in place (<see cref="LocalizationSystem.LanguageChanged"/>): the level,
    /// its plantings and the open windows stay as they are. A position that names no language
    /// changes nothing. The game is saved in every case.
    /// </summary>
    public void ChooseLanguage(int langIndex)
    {
        var controller = GameController.Instance;
        if (TryGetLanguage(langIndex, out var chosen))
        {
            if (controller != null) controller.Localization = chosen.ToString();
            language = chosen;
        }
        else
        {
            Log.Warning($"Language position {langIndex} names no language; the language stays {language}");
        }
        controller?.SaveGame();
    }

    /// <summary>Back to the system language, which the controller's name then holds; not saved.</summary>
    public void ChooseDefaultLanguage()
    {
        language = GetSystemLanguage();
        var controller = GameController.Instance;
        if (controller != null) controller.Localization = language.ToString();
    }
}
