using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Art;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;

namespace Flowerbed.Game.Scenes;

/// <summary>The sixteen skins in id order: the empty placeholder, then five colours of each species.</summary>
public static class FlowerSkins
{
    public const int ColorsAmount = 5;
    public const int BreedsAmount = 3;

    private static readonly string[] ColorNames = { "White", "Yellow", "Red", "Purple", "Blue" };
    private static readonly string[] BreedNames = { "Lily", "BellFlower", "Hyacinth" };

    public static List<FlowerConfig> Build()
    {
        var skins = new List<FlowerConfig>
        {
            new("flower_none", FlowerTypes.NoFlower, null, null,
                new[] { new Material("No Flower 0", Color.White), new Material("No Flower 1", Color.White) }),
        };
        for (var breed = 0; breed < BreedsAmount; breed++)
        {
            // Planted flowers cover a few pixels and take the map cut; icons are close-ups of the full model.
            var model = new MeshHolder(FlowerModels.Build(breed, ModelDetail.Map));
            var closeUp = FlowerModels.Build(breed, ModelDetail.Full);
            for (var color = 0; color < ColorsAmount; color++)
            {
                var id = breed * ColorsAmount + color + 1;
                var shades = GardenColors.ShadesFor(color);
                var name = BreedNames[breed] + ColorNames[color];
                var icon = new Sprite("icon_" + name) { IconMesh = closeUp, IconMaterial = shades[0], Width = 256, Height = 256 };
                skins.Add(new FlowerConfig("flower_" + name, (FlowerTypes)id, model, icon, shades));
            }
        }
        return skins;
    }

    /// <summary>The skin table as the customization holds it; only the lilies and the placeholder start unlocked.</summary>
    public static FlowerCustomization[] Table(IReadOnlyList<FlowerConfig> skins)
    {
        var table = new FlowerCustomization[skins.Count];
        for (var i = 0; i < skins.Count; i++) table[i] = new FlowerCustomization(skins[i], i <= ColorsAmount);
        return table;
    }
}
