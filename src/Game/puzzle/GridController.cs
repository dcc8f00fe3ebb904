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
    private Transform? _gridPontsHolder;
    private Template? _pointTemplate;

    public List<Vector3> gridPoints = new();

    public static GridController? Instance => IsAlive(_instance) ? _instance : null;

    // Scene authoring: set by the scene builder; the grid is laid out from them when the scene wakes.
    public Vector3 StartPoint { get => _startPoint; set => _startPoint = value; }
    public Vector3 EndPoint { get => _endPoint; set => _endPoint = value; }
    public float GridSize { get => _gridSize; set => _gridSize = value; }
    public float BorderSize { get => _borderSize; set => _borderSize = value; }
    /// <summary>Authoring display only: where the grid markers go, and the marker to copy.</summary>
    public Transform? GridPointsHolder { get => _gridPontsHolder; set => _gridPontsHolder = value; }
    public Template? PointTemplate { get => _pointTemplate; set => _pointTemplate = value; }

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

    /// <summary>Authoring display: one marker per grid point.</summary>
    public void SpawnGridPoints()
    {
        if (_gridPontsHolder == null || _pointTemplate == null) return;
        if (_gridPontsHolder.ChildCount > 0) CleanGridPoints();
        foreach (var p in gridPoints) _pointTemplate.Instantiate(_gridPontsHolder, p, Quaternion.Identity);
    }

    public void CleanGridPoints()
    {
        if (_gridPontsHolder == null) return;
        for (var i = _gridPontsHolder.ChildCount - 1; i >= 0; i--) Destroy(_gridPontsHolder.GetChild(i).GameObject);
    }

    /// <summary>The closed outline of the grid rectangle.</summary>
    public Vector3[] GetLevelBorderPoints() => new[]
    {
        _startPoint,
        new Vector3(_startPoint.X, _startPoint.Y, _endPoint.Z),
        _endPoint,
        new Vector3(_endPoint.X, _endPoint.Y, _startPoint.Z),
        _startPoint,
    };
}
