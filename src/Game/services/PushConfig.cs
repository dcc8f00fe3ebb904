using CoreConfigs.Configs;

namespace Notifications;

/// <summary>The daily reminder's texts, as localisation keys.</summary>
public sealed class PushConfig : ConfigBase
{
    public const string DefaultUid = "push_config";

    /// <summary>Localisation key of the reminder's title.</summary>
    public string keyTitle = "push_title";

    /// <summary>Localisation key of the reminder's text.</summary>
    public string valueTitle = "push_body";

    public PushConfig() { }

    public PushConfig(string uid) : base(uid) { }
}
