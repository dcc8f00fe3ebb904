using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;

namespace Flowerbed.Game.Ui.Localization;

/// <summary>
/// Fills a text once, when it starts, with the text of its key in the current language; a missing
/// key leaves the text empty. The text keeps that language until its scene is built again.
/// </summary>
public sealed class TextLocalizer : Component
{
    /// <summary>The text filled; the text on the same object when none is set.</summary>
    public Text? textField { get; set; }

    public LocalizedString localizedString { get; set; }

    public override void Start()
    {
        textField ??= GetComponent<Text>();
        if (textField != null) textField.Content = localizedString.Value ?? "";
    }
}
