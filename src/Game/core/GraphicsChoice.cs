using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Newtonsoft.Json.Linq;

namespace Flowerbed.Game.Core;

/// <summary>
/// The player's graphics choice (quality, balanced, performance), kept under the logical key
/// "graphics_quality" apart from the saved game record, so a record without it loads as before and
/// a damaged value costs only this key. A choice given for one run overrides it without saving.
/// </summary>
public static class GraphicsChoice
{
    public const string Key = "graphics_quality";

    /// <summary>The choice for this run only (the command line); null to use the saved one.</summary>
    public static GraphicsQuality? RunOverride { get; set; }

    /// <summary>The saved choice, or the default when there is none or it cannot be read (logged, and the key is dropped).</summary>
    public static GraphicsQuality Saved()
    {
        if (!SaveManagerSafe.HasKey(Key)) return QualitySettings.Default;
        var text = SaveManagerSafe.GetValue<string?>(Key, null);
        if (QualitySettings.TryParse(text, out var quality)) return quality;
        Log.Warning($"The saved graphics choice '{text}' is not one of quality, balanced or performance; it is dropped and balanced is used");
        SaveManagerSafe.Remove(Key);
        return QualitySettings.Default;
    }

    /// <summary>Puts the run's choice into effect: the command line's if given, else the saved one.</summary>
    public static void Apply() => QualitySettings.Graphics = RunOverride ?? Saved();

    /// <summary>The player's new choice: in effect at once and saved (a run override gives way to it).</summary>
    public static void Choose(GraphicsQuality quality)
    {
        RunOverride = null;
        QualitySettings.Graphics = quality;
        SaveManagerSafe.Add(Key, new JValue(quality.ToString().ToLowerInvariant()));
    }

    public static void ResetForTests() => RunOverride = null;
}
