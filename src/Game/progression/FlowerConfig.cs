using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;

namespace Flowerbed.Game.Progression;

/// <summary>Holds a shared mesh, the way a model asset is referenced by a skin.</summary>
public sealed class MeshHolder
{
    public MeshHolder(Mesh sharedMesh) => this.sharedMesh = sharedMesh;

    public Mesh sharedMesh { get; }
}

/// <summary>One flower skin: its kind, model, icon and shades (entry 0 for previews; planted flowers take 0 or 1 by size).</summary>
public sealed class FlowerConfig : ConfigBase
{
    private readonly FlowerTypes _type;
    private readonly MeshHolder? _meshFilter;
    private readonly Sprite? _icon;
    private readonly Material[] _shades;

    public FlowerConfig(string uid, FlowerTypes type, MeshHolder? meshFilter, Sprite? icon, Material[] shades) : base(uid)
    {
        _type = type;
        _meshFilter = meshFilter;
        _icon = icon;
        _shades = shades;
    }

    public FlowerTypes Type => _type;
    public MeshHolder? Filter => _meshFilter;
    public Sprite? Icon => _icon;
    public Material[] Shades => _shades;
}

/// <summary>One entry of the skin table: the skin and whether the player has it.</summary>
public struct FlowerCustomization
{
    public FlowerConfig FlowerAppearance;
    public bool Available;

    public FlowerCustomization(FlowerConfig appearance, bool available)
    {
        FlowerAppearance = appearance;
        Available = available;
    }
}
