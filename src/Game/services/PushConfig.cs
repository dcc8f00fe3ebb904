using Flowerbed.Game.Core;
using Flowerbed.Game.Ui.Localization;

namespace Flowerbed.Game.Services;

/// <summary>The daily reminder's texts, as localisation keys.</summary>
public sealed class PushConfig : ConfigBase
{
    public const string DefaultUid = "push_config";

    /// <summary>Localisation key of the reminder's title.</summary>
    public string keyTitle = TextKeys.Reminders.Title;

    /// <summary>Localisation key of the reminder's text.</summary>
    public string valueTitle = TextKeys.Reminders.Body;

    public PushConfig() { }

    public PushConfig(string uid) : base(uid) { }
}
