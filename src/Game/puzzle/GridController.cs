using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Puzzle;

/// <summary>The fixed grid of candidate flower positions that planting filters per area.</summary>
public sealed class GridController : Component
{
    private static GridController? _instance;

    private Vector3 _startPoint;
    private Vector3 _endPoint;
    private float _gridSize = 1f;
    private float _borderSize;

    public List<Vector3> gridPoints = new();

    public static GridController? Instance => IsAlive(_instance) ? _instance : null;

    // Scene authoring: set by the scene builder; the grid is laid out from them when the scene wakes.
    public Vector3 StartPoint { get => _startPoint; set => _startPoint = value; }
    public Vector3 EndPoint { get => _endPoint; set => _endPoint = value; }
    public float GridSize { get => _gridSize; set => _gridSize = value; }
    public float BorderSize { get => _borderSize; set => _borderSize = value; }

    /// <summary>The height at which the grid, and so every flower, lies.</summary>
    public float GridHeight => _startPoint.Y;

    public override void Awake()
    {
        SingleInstance.TakeOver(ref _instance, this);
        gridPoints.Clear();
        gridPoints.AddRange(PlantingGeometry.BuildGrid(_startPoint, _endPoint, _gridSize));
    }

    public override void OnDestroy()
    {
        SingleInstance.Release(ref _instance, this);
    }

    /// <summary>The grid points strictly inside the x-z box, in grid order.</summary>
    public List<Vector3> MeshGridPoints(float minX, float minZ, float maxX, float maxZ)
        => PlantingGeometry.PointsInBox(gridPoints, minX, minZ, maxX, maxZ);
}
