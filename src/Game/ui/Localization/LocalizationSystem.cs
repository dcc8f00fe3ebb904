using Flowerbed.Engine.Core;
using Flowerbed.Game.Puzzle;

namespace Flowerbed.Game.Ui.Localization;

/// <summary>
/// The texts of the game in five languages, read from the localisation table at the first lookup
/// and answered in the current <see cref="language"/>. The first use chooses the language from the
/// player's saved choice, else from the system language (<see cref="GetLocalization.GetLanguage"/>).
/// </summary>
public static class LocalizationSystem
{
    /// <summary>The languages, in the order of the settings window's dropdown.</summary>
    public enum Language
    {
        English = 0,
        Russian = 1,
        French = 2,
        German = 3,
        Chinese = 4,
    }

    private static readonly string[] ColumnCodes = { "en", "ru", "fr", "ger", "cn" };
    private static readonly Language[] Languages = Enum.GetValues<Language>();

    private static Language _language;
    private static bool _languageChosen;
    private static bool _languageSettled;
    private static Dictionary<string, string> _localisedEn = new();
    private static Dictionary<string, string> _localisedRu = new();
    private static Dictionary<string, string> _localisedFr = new();
    private static Dictionary<string, string> _localisedGer = new();
    private static Dictionary<string, string> _localisedCn = new();
    private static bool _isInit;
    private static CSVLoader? _csvLoader;

    /// <summary>Raised after the current language changed; live texts fill themselves again.</summary>
    public static event Action? LanguageChanged;

    public static bool IsInit => _isInit;

    /// <summary>The number of languages (the dropdown's option count).</summary>
    public static int LanguageCount => Languages.Length;

    /// <summary>
    /// The current language. Read before anything chose it, it is chosen from the saved choice or
    /// the system language; chosen while no game controller had loaded the saved choice, it is
    /// chosen once more when one has.
    /// </summary>
    public static Language language
    {
        get
        {
            EnsureLanguage();
            return _language;
        }
        set => Apply(value, settled: true);
    }

    /// <summary>Sets the language for this run only (the <c>--lang</c> flag): nothing is saved and the saved choice is left as it is.</summary>
    public static void OverrideForRun(Language value) => Apply(value, settled: true);

    /// <summary>Reads the table and builds the five dictionaries.</summary>
    public static void Init()
    {
        _csvLoader = new CSVLoader();
        _csvLoader.LoadCSV();
        UpdateDictionaries();
        _isInit = true;
    }

    /// <summary>Uses <paramref name="csvText"/> in place of the shipped table (tests and authoring tools).</summary>
    public static void InitFromText(string csvText)
    {
        _csvLoader = new CSVLoader();
        _csvLoader.LoadText(csvText);
        UpdateDictionaries();
        _isInit = true;
    }

    /// <summary>
    /// Fills the dictionaries from the loader. A language whose column the table lacks takes the
    /// English texts, so its players read English rather than keys.
    /// </summary>
    public static void UpdateDictionaries()
    {
        var loader = _csvLoader ?? new CSVLoader();
        _localisedEn = loader.GetDictionaryValues("en");
        _localisedRu = ColumnOrEnglish(loader, "ru");
        _localisedFr = ColumnOrEnglish(loader, "fr");
        _localisedGer = ColumnOrEnglish(loader, "ger");
        _localisedCn = ColumnOrEnglish(loader, "cn");
        if (loader.ColumnOf("en") < 0) Log.Error("The localisation table has no \"en\" column; texts show their keys");
    }

    /// <summary>The text of <paramref name="key"/> in the current language, or null when the table has none.</summary>
    public static string? GetLocalisedValue(string key)
    {
        if (!_isInit) Init();
        return DictionaryOf(language).TryGetValue(key ?? "", out var value) ? value : null;
    }

    /// <summary>The text of <paramref name="key"/> in the current language, or the key itself when the table has none.</summary>
    public static string Localize(string key)
    {
        var value = GetLocalisedValue(key);
        return string.IsNullOrEmpty(value) ? key ?? "" : value;
    }

    /// <summary>The text of <paramref name="key"/> in <paramref name="lang"/>, or null; the current language is not changed.</summary>
    public static string? GetLocalisedValue(string key, Language lang)
    {
        if (!_isInit) Init();
        return DictionaryOf(lang).TryGetValue(key ?? "", out var value) ? value : null;
    }

    /// <summary>The position of <paramref name="lang"/> among the languages (its place in the dropdown).</summary>
    public static int GetLanguageIndex(Language lang) => Array.IndexOf(Languages, lang);

    /// <summary>The language at <paramref name="index"/>, when there is one.</summary>
    public static bool TryGetLanguage(int index, out Language lang)
    {
        var ok = index >= 0 && index < Languages.Length;
        lang = ok ? Languages[index] : Language.English;
        return ok;
    }

    /// <summary>The table's column code of <paramref name="lang"/> ("en", "ru", "fr", "ger", "cn").</summary>
    public static string ColumnCode(Language lang) => ColumnCodes[GetLanguageIndex(lang)];

    /// <summary>The language of a column code ("en", "ru", "fr", "ger", "cn", any case).</summary>
    public static bool TryParseCode(string? code, out Language lang)
    {
        for (var i = 0; i < ColumnCodes.Length; i++)
        {
            if (!string.Equals(code, ColumnCodes[i], StringComparison.OrdinalIgnoreCase)) continue;
            lang = Languages[i];
            return true;
        }
        lang = Language.English;
        return false;
    }

    /// <summary>The language a saved name ("English", "Russian", ...) names; anything else names none.</summary>
    public static bool TryParseName(string? name, out Language lang)
    {
        foreach (var candidate in Languages)
        {
            if (!string.Equals(name, candidate.ToString(), StringComparison.OrdinalIgnoreCase)) continue;
            lang = candidate;
            return true;
        }
        lang = Language.English;
        return false;
    }

    /// <summary>The English dictionary, for authoring tools.</summary>
    public static Dictionary<string, string> GetDictionaryForEditor()
    {
        if (!_isInit) Init();
        return _localisedEn;
    }

    /// <summary>Forgets the table, the language and the listeners, as a fresh process finds them.</summary>
    public static void Reset()
    {
        _language = Language.English;
        _languageChosen = false;
        _languageSettled = false;
        _localisedEn = new();
        _localisedRu = new();
        _localisedFr = new();
        _localisedGer = new();
        _localisedCn = new();
        _isInit = false;
        _csvLoader = null;
        LanguageChanged = null;
    }

    private static void EnsureLanguage()
    {
        if (_languageSettled) return;
        if (_languageChosen && GameController.Instance == null) return;
        // Settled first: choosing reads the system language, which sets the language itself.
        var hasController = GameController.Instance != null;
        _languageChosen = true;
        _languageSettled = true;
        var chosen = GetLocalization.GetLanguage();
        Apply(chosen, settled: hasController);
    }

    private static void Apply(Language value, bool settled)
    {
        if (GetLanguageIndex(value) < 0)
        {
            Log.Warning($"Language {(int)value} does not exist; the language stays {_language}");
            return;
        }
        var changed = !_languageChosen || value != _language;
        _language = value;
        _languageChosen = true;
        _languageSettled = settled;
        if (changed) LanguageChanged?.Invoke();
    }

    private static Dictionary<string, string> ColumnOrEnglish(CSVLoader loader, string code)
    {
        if (loader.ColumnOf(code) >= 0) return loader.GetDictionaryValues(code);
        Log.Warning($"The localisation table has no \"{code}\" column; that language shows the English texts");
        return _localisedEn;
    }

    private static Dictionary<string, string> DictionaryOf(Language lang) => lang switch
    {
        Language.Russian => _localisedRu,
        Language.French => _localisedFr,
        Language.German => _localisedGer,
        Language.Chinese => _localisedCn,
        _ => _localisedEn,
    };
}
