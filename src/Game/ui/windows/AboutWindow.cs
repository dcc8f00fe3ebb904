using System.Reflection;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Ui.Localization;

namespace Flowerbed.Game.Ui.Windows;

/// <summary>
/// The about window: the game's name and version, the credits, the font's licence and the way to
/// every licence the game ships (<see cref="LicencesWindow"/>). Its texts
/// are filled by their localisers; the version line is filled here, as it carries a number: its
/// text's "{0}" is the version.
/// </summary>
public sealed class AboutWindow : Window
{
    private Text? _versionText;
    private bool _listening;

    /// <summary>The line that shows the version.</summary>
    public Text? VersionText { get => _versionText; set => _versionText = value; }

    /// <summary>The licences window, opened over this one by the licences button.</summary>
    public Engine.Core.Template? LicencesWindow { get; set; }

    /// <summary>Opens the licences over this window; closing them comes back here.</summary>
    public void OpenLicences()
    {
        if (LicencesWindow == null)
        {
            Engine.Core.Log.Error("The about window has no licences window to open");
            return;
        }
        Run?.Windows.Open(LicencesWindow, true, true);
    }

    /// <summary>The game's version: the informational version of its assembly, without a build suffix.</summary>
    public static string GameVersion
    {
        get
        {
            var assembly = typeof(AboutWindow).Assembly;
            var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                          ?? assembly.GetName().Version?.ToString()
                          ?? "";
            var plus = version.IndexOf('+');
            return plus >= 0 ? version[..plus] : version;
        }
    }

    public override void OnEnable()
    {
        if (!_listening) LocalizationSystem.LanguageChanged += FillVersion;
        _listening = true;
    }

    public override void Start() => FillVersion();

    public override void OnDisable() => StopListening();

    public override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    private void FillVersion()
    {
        if (_versionText is not { IsDestroyed: false } text) return;
        // Filled by name, never used as a format: a translated row with stray braces shows as it stands.
        text.Content = LocalizationSystem.Localize(TextKeys.About.Version).Replace("{0}", GameVersion, StringComparison.Ordinal);
    }

    private void StopListening()
    {
        if (_listening) LocalizationSystem.LanguageChanged -= FillVersion;
        _listening = false;
    }
}
