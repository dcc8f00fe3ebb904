using Flowerbed.Engine.Rendering;

namespace Flowerbed.Game.Art;

/// <summary>
/// The ground of a planted area, one soft tint for each flower colour (white, yellow, red, purple,
/// blue, in <see cref="GardenColors"/>' order): the bare ground's green moved towards the flowers'
/// hue, so that a bed's state reads at a glance even where its flowers are few and small. Light
/// flowers get a tint darker than they are, so they still stand out on it; none of the tints comes
/// near the clash ground (<see cref="GardenColors.MistakeGround"/>), which stays the one red of the map.
/// </summary>
public static class GroundTints
{
    /// <summary>Under white flowers: a quiet sage.</summary>
    public static readonly Color White = Color.Hex("#A2A896");
    /// <summary>Under yellow flowers: a mellow olive gold.</summary>
    public static readonly Color Yellow = Color.Hex("#9D9237");
    /// <summary>Under red flowers: a dusty rose, paler and greyer than the clash ground.</summary>
    public static readonly Color Red = Color.Hex("#F1BFBF");
    /// <summary>Under purple flowers: a pale lilac.</summary>
    public static readonly Color Purple = Color.Hex("#D8D9F0");
    /// <summary>Under blue flowers: a sea green.</summary>
    public static readonly Color Blue = Color.Hex("#69BEC3");

    private static readonly Color[] Tints = { White, Yellow, Red, Purple, Blue };

    /// <summary>The ground tint under flowers of a colour; an index out of range gives the bare ground.</summary>
    public static Color For(int colorIndex) =>
        colorIndex >= 0 && colorIndex < Tints.Length ? Tints[colorIndex] : GardenColors.UsualGround;

    /// <summary>A fresh ground material for each colour, named like "Ground White".</summary>
    public static Material[] Materials()
    {
        var materials = new Material[Tints.Length];
        for (var c = 0; c < Tints.Length; c++) materials[c] = new Material("Ground " + GardenColors.ColorName(c), Tints[c]);
        return materials;
    }
}
