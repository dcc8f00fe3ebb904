using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;

namespace Flowerbed.Game.Ui.Localization;

/// <summary>
/// Keeps an interface text in the current language: fills it from its key when it starts, again
/// each time it is enabled, and whenever the language changes while it is enabled. A missing key
/// leaves the text empty.
/// </summary>
public sealed class TextLocalizerUI : Component
{
    private LocalizedString _localizedString;
    private bool _started;
    private bool _listening;

    /// <summary>The text filled; the text on the same object when none is set.</summary>
    public Text? textField { get; set; }

    /// <summary>The key; setting another one fills the text at once once the component has started.</summary>
    public LocalizedString localizedString
    {
        get => _localizedString;
        set
        {
            _localizedString = value;
            if (_started) Refresh();
        }
    }

    /// <summary>Puts a localiser with <paramref name="key"/> on the object of <paramref name="text"/>.</summary>
    public static TextLocalizerUI Attach(Text text, LocalizedString key)
    {
        var localizer = text.GameObject.AddComponent<TextLocalizerUI>();
        localizer.textField = text;
        localizer._localizedString = key;
        return localizer;
    }

    public override void OnEnable()
    {
        Listen(true);
        if (_started) Refresh();
    }

    public override void Start()
    {
        _started = true;
        Refresh();
    }

    public override void OnDisable() => Listen(false);

    public override void OnDestroy() => Listen(false);

    /// <summary>Writes the key's text in the current language into the text.</summary>
    public void Refresh()
    {
        textField ??= GetComponent<Text>();
        if (textField is { IsDestroyed: false } field) field.Content = _localizedString.Value ?? "";
    }

    private void Listen(bool on)
    {
        if (on == _listening) return;
        _listening = on;
        if (on) LocalizationSystem.LanguageChanged += Refresh;
        else LocalizationSystem.LanguageChanged -= Refresh;
    }
}
