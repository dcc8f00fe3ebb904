namespace Flowerbed.Game.Core;

/// <summary>
/// The player's accessibility choices as this run uses them: emblems on the kinds, reduced
/// motion, the text size and the two volumes. Drawing and audio code read these; the settings
/// code loads, saves and changes them.
/// </summary>
public static class AccessOptions
{
    public const int DefaultTextSizePercent = 100;

    /// <summary>Draw an emblem for each colour on cards, planted areas, the palette window and the shop.</summary>
    public static bool Symbols { get; set; }

    /// <summary>Fades instead of turns, steady outlines instead of pulses, few and slow bursts.</summary>
    public static bool ReducedMotion { get; set; }

    /// <summary>Every text and button at 100, 125 or 150 percent.</summary>
    public static int TextSizePercent { get; set; } = DefaultTextSizePercent;

    /// <summary>Music volume, 0 to 1, applied on top of the music switch.</summary>
    public static float MusicVolume { get; set; } = 1f;

    /// <summary>Effects volume, 0 to 1, applied on top of the sound switch.</summary>
    public static float EffectsVolume { get; set; } = 1f;

    public static float TextScale => TextSizePercent / 100f;

    public static void ResetForTests()
    {
        Symbols = false;
        ReducedMotion = false;
        TextSizePercent = DefaultTextSizePercent;
        MusicVolume = 1f;
        EffectsVolume = 1f;
    }
}
