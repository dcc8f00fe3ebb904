using Flowerbed.Engine.Audio;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Newtonsoft.Json.Linq;

namespace Flowerbed.Game.Core;

/// <summary>
/// Keeps the accessibility choices of <see cref="AccessOptions"/> in the settings store, each under
/// a logical key of its own beside the saved game record, so a settings file without them loads
/// as before and a damaged value costs only its own setting. They are read once a run, when the
/// first level loads; each is written only when the player changes it, so a value given on the
/// command line for one run (<c>--text-size</c>, <c>--symbols</c>, <c>--reduced-motion</c>) is
/// never written by a change of another setting. <see cref="Apply"/> hands the text size and the
/// volumes to the engine.
/// </summary>
public static class AccessSettings
{
    public const string SymbolsKey = "access_symbols";
    public const string ReducedMotionKey = "access_reduced_motion";
    public const string TextSizeKey = "access_text_size";
    public const string MusicVolumeKey = "music_volume";
    public const string EffectsVolumeKey = "effects_volume";

    /// <summary>The text sizes a player chooses from, in percent.</summary>
    public static readonly IReadOnlyList<int> TextSizes = new[] { 100, 125, 150 };

    /// <summary>One of the settings, for the run's overrides.</summary>
    [Flags]
    public enum Setting
    {
        None = 0,
        Symbols = 1,
        ReducedMotion = 2,
        TextSize = 4,
        MusicVolume = 8,
        EffectsVolume = 16,
    }

    private static Setting _overridden;
    private static bool _loaded;

    /// <summary>The settings the command line gives for this run; loading leaves them as they are.</summary>
    public static Setting Overridden => _overridden;

    public static bool IsTextSize(int percent) => TextSizes.Contains(percent);

    // ---- the run's overrides (the command line) ----

    public static void OverrideTextSizeForRun(int percent)
    {
        if (!IsTextSize(percent))
        {
            Log.Error($"Text size {percent} % is not one of 100, 125 or 150; it is not used");
            return;
        }
        AccessOptions.TextSizePercent = percent;
        _overridden |= Setting.TextSize;
        Apply();
    }

    public static void OverrideSymbolsForRun(bool on)
    {
        AccessOptions.Symbols = on;
        _overridden |= Setting.Symbols;
    }

    public static void OverrideReducedMotionForRun(bool on)
    {
        AccessOptions.ReducedMotion = on;
        _overridden |= Setting.ReducedMotion;
    }

    // ---- loading ----

    /// <summary>
    /// Reads every stored setting the command line does not override, once a run: an absent key
    /// keeps the default, a damaged or unusable value is logged and the default used (the stored
    /// value is left for the player's next change to replace). Then applies them.
    /// </summary>
    public static void Load()
    {
        if (!_loaded)
        {
            _loaded = true;
            if (!Has(Setting.Symbols)) AccessOptions.Symbols = ReadBool(SymbolsKey, "symbols");
            if (!Has(Setting.ReducedMotion)) AccessOptions.ReducedMotion = ReadBool(ReducedMotionKey, "reduced motion");
            if (!Has(Setting.TextSize))
                AccessOptions.TextSizePercent = (int)ReadInt(TextSizeKey, "text size", AccessOptions.DefaultTextSizePercent, static v => v is 100 or 125 or 150, "100, 125 or 150");
            if (!Has(Setting.MusicVolume)) AccessOptions.MusicVolume = ReadVolume(MusicVolumeKey, "music volume");
            if (!Has(Setting.EffectsVolume)) AccessOptions.EffectsVolume = ReadVolume(EffectsVolumeKey, "effects volume");
        }
        Apply();
    }

    private static bool Has(Setting s) => (_overridden & s) != 0;

    private static bool ReadBool(string key, string name)
    {
        if (!SaveManagerSafe.HasKey(key)) return false;
        var value = SaveManagerSafe.GetValue<bool?>(key, null);
        if (value is { } on) return on;
        Log.Warning($"The saved {name} setting cannot be used (it is damaged or not a yes/no); using the default, off");
        return false;
    }

    private static float ReadVolume(string key, string name) =>
        ReadInt(key, name, 100, static v => v is >= 0 and <= 100, "0 to 100") / 100f;

    private static long ReadInt(string key, string name, long fallback, Func<long, bool> usable, string range)
    {
        if (!SaveManagerSafe.HasKey(key)) return fallback;
        var value = SaveManagerSafe.GetValue<long?>(key, null);
        if (value is { } v && usable(v)) return v;
        var what = value is { } bad ? $"{bad} is not {range}" : "it is damaged or not a number";
        Log.Warning($"The saved {name} setting cannot be used ({what}); using the default, {fallback}");
        return fallback;
    }

    // ---- the player's changes ----

    public static void SetSymbols(bool on)
    {
        AccessOptions.Symbols = on;
        _overridden &= ~Setting.Symbols;
        SaveManagerSafe.Add(SymbolsKey, new JValue(on));
    }

    public static void SetReducedMotion(bool on)
    {
        AccessOptions.ReducedMotion = on;
        _overridden &= ~Setting.ReducedMotion;
        SaveManagerSafe.Add(ReducedMotionKey, new JValue(on));
    }

    /// <summary>Takes a text size of <see cref="TextSizes"/> at once (every text re-lays itself out) and saves it; another value is refused.</summary>
    public static void SetTextSize(int percent)
    {
        if (!IsTextSize(percent))
        {
            Log.Error($"Text size {percent} % is not one of 100, 125 or 150; it is not used");
            return;
        }
        AccessOptions.TextSizePercent = percent;
        _overridden &= ~Setting.TextSize;
        Apply();
        SaveManagerSafe.Add(TextSizeKey, new JValue((long)percent));
    }

    /// <summary>Sets the music volume (0 to 1) at once, the playing music too; saved as a whole percent when that changes.</summary>
    public static void SetMusicVolume(float volume)
    {
        var saved = Percent(AccessOptions.MusicVolume);
        AccessOptions.MusicVolume = Clamp(volume);
        _overridden &= ~Setting.MusicVolume;
        Apply();
        var percent = Percent(AccessOptions.MusicVolume);
        if (percent != saved || !SaveManagerSafe.HasKey(MusicVolumeKey)) SaveManagerSafe.Add(MusicVolumeKey, new JValue((long)percent));
    }

    /// <summary>Sets the effects volume (0 to 1) at once; saved as a whole percent when that changes.</summary>
    public static void SetEffectsVolume(float volume)
    {
        var saved = Percent(AccessOptions.EffectsVolume);
        AccessOptions.EffectsVolume = Clamp(volume);
        _overridden &= ~Setting.EffectsVolume;
        Apply();
        var percent = Percent(AccessOptions.EffectsVolume);
        if (percent != saved || !SaveManagerSafe.HasKey(EffectsVolumeKey)) SaveManagerSafe.Add(EffectsVolumeKey, new JValue((long)percent));
    }

    public static int Percent(float volume) => (int)MathF.Round(Clamp(volume) * 100f);

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    /// <summary>Hands the text size to every text and the two volumes to the mixer's buses.</summary>
    public static void Apply()
    {
        Text.SizeScale = AccessOptions.TextScale;
        AudioMixer.SetBusGain(AudioBus.Music, AccessOptions.MusicVolume);
        AudioMixer.SetBusGain(AudioBus.Effects, AccessOptions.EffectsVolume);
    }

    /// <summary>Nothing loaded and nothing overridden, as a fresh run finds it.</summary>
    internal static void ResetRunning()
    {
        _overridden = Setting.None;
        _loaded = false;
    }
}
