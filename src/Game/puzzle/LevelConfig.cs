using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Puzzle;

/// <summary>The outline of one area, in order around the polygon (not closed by repeating the first point).</summary>
public struct PolygonColliderPoints
{
    public Vector3[] colliderPoints;

    /// <summary>The area's further outlines (its islands), built, planted and picked with it; null when it has none.</summary>
    public Vector3[][]? islands;

    /// <summary>The region's name on a real map, shown while the pointer rests on it; null when it has none.</summary>
    public string? name;

    public PolygonColliderPoints(Vector3[] points)
    {
        colliderPoints = points;
        islands = null;
        name = null;
    }
}

/// <summary>One decorative border object: a template placed with a local pose under the borders holder.</summary>
[Serializable]
public sealed class Element
{
    public Template? Template;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
}

/// <summary>One map: the palette size, the border decorations and the outline of every area.</summary>
public sealed class LevelConfig : ConfigBase
{
    private int _paletteSize;
    private Element[] _borders = Array.Empty<Element>();
    private PolygonColliderPoints[] _colliderPoints = Array.Empty<PolygonColliderPoints>();

    public LevelConfig(string uid, int paletteSize, Element[] borders, PolygonColliderPoints[] colliderPoints) : base(uid)
    {
        _paletteSize = paletteSize;
        _borders = borders;
        _colliderPoints = colliderPoints;
    }

    public int PaletteSize => _paletteSize;
    public Element[] Borders => _borders;
    public PolygonColliderPoints[] ColliderPoints => _colliderPoints;

    /// <summary>The given areas of a puzzle bed: area index to kind (a palette position); empty for a bed without givens.</summary>
    public IReadOnlyDictionary<int, int> Givens { get; init; } = new Dictionary<int, int>();

    /// <summary>Authoring: replaces the decorations and outlines; the palette size stays.</summary>
    public void SetData(Element[] borders, PolygonColliderPoints[] colliderPoints)
    {
        _borders = borders;
        _colliderPoints = colliderPoints;
    }
}

/// <summary>An authoring store of area outlines only; the running game does not read it.</summary>
public sealed class PointsLevelConfig : ConfigBase
{
    private PolygonColliderPoints[] _areas = Array.Empty<PolygonColliderPoints>();

    public PointsLevelConfig(string uid) : base(uid) { }

    public PolygonColliderPoints[] Areas => _areas;

    public void SetData(PolygonColliderPoints[] areas) => _areas = areas;
}

/// <summary>The asset type a gift unlock hands out; it has no data of its own.</summary>
public sealed class GiftConfig : ConfigBase
{
    public GiftConfig(string uid) : base(uid) { }
}
