using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;

namespace Flowerbed.Game.Art;

/// <summary>
/// The garden's palette. Flower colours come in the order white, yellow, red, purple, blue,
/// each with a main shade (index 0) and a second one (index 1) for the smaller flowers.
/// </summary>
public static class GardenColors
{
    public const int ColorCount = 5;
    public const int ShadeCount = 2;

    public static readonly Color Ivory = Color.Hex("#FEFBEF");
    public static readonly Color Cream = Color.Hex("#F4EAD1");
    public static readonly Color Butter = Color.Hex("#FCEC8C");
    public static readonly Color Honey = Color.Hex("#F5D16D");
    public static readonly Color Coral = Color.Hex("#F66F79");
    public static readonly Color Rose = Color.Hex("#E14D74");
    public static readonly Color Lavender = Color.Hex("#DAACFB");
    public static readonly Color Violet = Color.Hex("#B683E7");
    public static readonly Color Cornflower = Color.Hex("#5F87C8");
    public static readonly Color SkyBlue = Color.Hex("#83A6D1");

    /// <summary>The ground of an area.</summary>
    public static readonly Color UsualGround = Color.Hex("#8FCB68");
    /// <summary>The ground of an area that clashes with a neighbour: warm, still earthy.</summary>
    public static readonly Color MistakeGround = Color.Hex("#AD6D57");
    /// <summary>The borders between areas, a little darker than the ground.</summary>
    public static readonly Color Edge = Color.Hex("#6FA94E");
    /// <summary>The soil around the map, also the backdrop behind it.</summary>
    public static readonly Color Soil = Color.Hex("#8A6A4C");

    public static readonly Color Panel = Color.Hex("#FFF5E1");
    public static readonly Color Text = Color.Hex("#3E4A2C");
    public static readonly Color Accent = Color.Hex("#F3A14B");

    // Colours the models carry themselves (vertex alpha 0: the material leaves them alone).
    public static readonly Color Stem = Own("#5C9A43");
    public static readonly Color Leaf = Own("#6DAE4C");
    public static readonly Color LeafUnder = Own("#4E8839");
    public static readonly Color FlowerCentre = Own("#F4C534");
    public static readonly Color Anther = Own("#D77F2A");
    public static readonly Color StoneGrey = Own("#A29D92");
    public static readonly Color BushGreen = Own("#5B9C44");
    public static readonly Color BushDark = Own("#457F34");
    public static readonly Color BushLight = Own("#7CB95A");
    public static readonly Color Wood = Own("#B0825A");
    public static readonly Color WoodDark = Own("#8C6445");

    private static Color Own(string hex) => Color.Hex(hex).WithAlpha(0f);

    private static readonly string[] Names = { "White", "Yellow", "Red", "Purple", "Blue" };

    private static readonly Color[,] Shades =
    {
        { Ivory, Cream },
        { Butter, Honey },
        { Coral, Rose },
        { Lavender, Violet },
        { Cornflower, SkyBlue },
    };

    /// <summary>"White", "Yellow", "Red", "Purple" or "Blue"; an unknown index gives "Unknown".</summary>
    public static string ColorName(int colorIndex) =>
        colorIndex >= 0 && colorIndex < ColorCount ? Names[colorIndex] : "Unknown";

    /// <summary>A flower colour; an index out of range is logged and gives plain white.</summary>
    public static Color FlowerColor(int colorIndex, int shade)
    {
        if (colorIndex < 0 || colorIndex >= ColorCount || shade < 0 || shade >= ShadeCount)
        {
            Log.Error($"No flower colour {colorIndex}, shade {shade}: colours go from 0 to {ColorCount - 1}, shades from 0 to {ShadeCount - 1}");
            return Color.White;
        }
        return Shades[colorIndex, shade];
    }

    /// <summary>
    /// Fresh materials for the two shades of a colour, named like "Lily White 0" when a
    /// species is given and "White 0" otherwise.
    /// </summary>
    public static Material[] ShadesFor(int colorIndex, int? breedIndex = null)
    {
        var prefix = breedIndex is { } b ? FlowerModels.SpeciesName(b) + " " : "";
        var materials = new Material[ShadeCount];
        for (var shade = 0; shade < ShadeCount; shade++)
        {
            materials[shade] = new Material($"{prefix}{ColorName(colorIndex)} {shade}", FlowerColor(colorIndex, shade)) { Gloss = 0.15f };
        }
        return materials;
    }

    public static Material Ground() => new("Ground", UsualGround);

    public static Material GroundMistake() => new("Ground Mistake", MistakeGround);
}
