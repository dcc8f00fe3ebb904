namespace Flowerbed.Game.Ui.Localization;

/// <summary>A text key whose <see cref="Value"/> is its text in the current language.</summary>
public readonly struct LocalizedString
{
    public readonly string key;

    public LocalizedString(string key) => this.key = key ?? "";

    /// <summary>The text in the current language, or null when the table has no text for the key.</summary>
    public string? Value => string.IsNullOrEmpty(key) ? null : LocalizationSystem.GetLocalisedValue(key);

    public static implicit operator LocalizedString(string key) => new(key);

    public override string ToString() => key ?? "";
}
