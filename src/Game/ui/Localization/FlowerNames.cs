namespace Flowerbed.Game.Ui.Localization;

/// <summary>
/// The names a skin is shown by, in the current language: its species and its colour, from the
/// skin's id (0 is the empty placeholder; then five colours of each species, in the skin table's order).
/// </summary>
public static class FlowerNames
{
    public const int Colours = 5;

    private static readonly string[] SpeciesKeys = { TextKeys.Palette.Lily, TextKeys.Palette.BellFlower, TextKeys.Palette.Hyacinth };
    private static readonly string[] ColourKeys =
        { TextKeys.Palette.White, TextKeys.Palette.Yellow, TextKeys.Palette.Red, TextKeys.Palette.Purple, TextKeys.Palette.Blue };

    /// <summary>"Lily · White": the species, then the colour (each a name of its own, so no language has to agree them); empty for an id no skin has.</summary>
    public static string Of(int skinId)
    {
        if (skinId < 1 || (skinId - 1) / Colours >= SpeciesKeys.Length) return "";
        var species = LocalizationSystem.Localize(SpeciesKeys[(skinId - 1) / Colours]);
        var colour = LocalizationSystem.Localize(ColourKeys[(skinId - 1) % Colours]);
        return species + " · " + colour;
    }
}
