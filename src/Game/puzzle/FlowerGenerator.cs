using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.Tweening;
using Flowerbed.Game.Audio;
using Flowerbed.Game.Core;
using Random = Flowerbed.Engine.Core.Random;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// Fills an area with the flowers of the kind the bed gave it: an empty area is planted on the
/// grid points inside its outline and clear of its edges, a planted one only changes kind; each
/// flower appears at its own random moment within the spawn window.
/// </summary>
public sealed class FlowerGenerator : Component
{
    private static FlowerGenerator? _instance;

    private Template? _flowerBaseTemplate;
    private float _flowerSizeS = 1f;
    private float _flowerSizeL = 1f;
    private float _spawnTimerDelta = 0.5f;

    public static FlowerGenerator? Instance => IsAlive(_instance) ? _instance : null;

    // Scene authoring: set by the scene builder.
    public Template? FlowerBaseTemplate { get => _flowerBaseTemplate; set => _flowerBaseTemplate = value; }
    public float FlowerSizeS { get => _flowerSizeS; set => _flowerSizeS = value; }
    public float FlowerSizeL { get => _flowerSizeL; set => _flowerSizeL = value; }
    public float SpawnTimerDelta { get => _spawnTimerDelta; set => _spawnTimerDelta = value; }

    public override void Awake()
    {
        SingleInstance.TakeOver(ref _instance, this);
    }

    public override void OnDestroy()
    {
        SingleInstance.Release(ref _instance, this);
    }

    /// <summary>
    /// Plants the area's flowers of <paramref name="type"/>, the kind the bed has just given it.
    /// With <paramref name="atOnce"/> (an undo, a redo, a bed brought back) the area is planted anew
    /// and every flower is there at once.
    /// </summary>
    public void GenerateFlowers(Transform area, FlowerTypes type, bool atOnce = false)
    {
        var tile = area.GameObject.GetComponent<Area>();
        if (tile == null) return;
        GameSounds.Play(GameSounds.PlantPop);
        if (atOnce)
        {
            tile.RemoveFlowers();
            PlantEmptyArea(area, type, null);
            return;
        }

        var sequence = Tween.Sequence().SetLink(area.GameObject);
        // The flower list, not the child count: flowers of a map cleared in this frame are still
        // children until the frame ends, but already gone from the list.
        var planted = tile.GetAreaFlowers();
        if (planted.Count > 0)
        {
            // Every flower not of the new kind changes; the changes still waiting from an earlier
            // drop are dropped, so a flower never lands on a kind the area no longer holds.
            var changing = false;
            foreach (var flower in planted)
            {
                if (!IsAlive(flower) || flower.Type == type) continue;
                var f = flower;
                changing = true;
                sequence.InsertCallback(Random.Range(0f, _spawnTimerDelta), () =>
                {
                    if (IsAlive(f)) f.SetFlower(type, false, _flowerSizeS, _flowerSizeL);
                });
            }
            if (changing || tile.HasPendingKindChange) tile.AddPendingKindChange(sequence);
        }
        else
        {
            // No flower has appeared yet: whatever an earlier drop still has waiting is replaced.
            tile.CancelPendingPlanting();
            PlantEmptyArea(area, type, sequence);
            tile.AddPendingPlanting(sequence);
        }
    }

    // With no sequence every flower is planted now.
    private void PlantEmptyArea(Transform area, FlowerTypes type, Sequence? sequence)
    {
        var grid = GridController.Instance;
        var renderer = area.GameObject.GetComponent<MeshRenderer>();
        var mesh = area.GameObject.GetComponent<MeshFilter>()?.SharedMesh;
        if (grid == null || renderer == null || mesh == null || _flowerBaseTemplate == null) return;

        var box = renderer.Bounds;
        var candidates = grid.MeshGridPoints(box.Min.X, box.Min.Z, box.Max.X, box.Max.Z);
        // The area sits at the origin without rotation, so its outline's x and z are world x and z.
        var outlines = area.GameObject.GetComponent<Area>()?.ReadOutlines() ?? new[] { mesh.Vertices };
        var points = new List<Vector3>();
        foreach (var outline in outlines) points.AddRange(PlantingGeometry.FlowerPoints(outline, candidates, grid.BorderSize));
        if (points.Count > 0)
        {
            foreach (var g in points) InsertFlower(sequence, area, type, g, float.PositiveInfinity);
            return;
        }

        // Too small or too thin for the grid: one flower still shows the kind, at the point
        // farthest from the border and scaled down so that it stays inside.
        var (pole, room) = PolePoint.Find(outlines.Length > 0 ? outlines[0] : mesh.Vertices);
        if (!(room > 0f))
        {
            Log.Warning($"{area.GameObject.Name} has no room inside its outline for a flower");
            return;
        }
        InsertFlower(sequence, area, type, new Vector3(pole.X, grid.GridHeight, pole.Y), room);
    }

    private void InsertFlower(Sequence? sequence, Transform area, FlowerTypes type, Vector3 point, float fitRadius)
    {
        void Plant()
        {
            if (!IsAlive(area) || _flowerBaseTemplate == null) return;
            var copy = _flowerBaseTemplate.Instantiate(area, point, Quaternion.Identity);
            var flower = copy.GetComponent<Flower>();
            if (flower == null) return;
            flower.FitRadius = fitRadius;
            flower.SetFlower(type, true, _flowerSizeS, _flowerSizeL);
        }
        if (sequence == null) Plant();
        else sequence.InsertCallback(Random.Range(0f, _spawnTimerDelta), Plant);
    }

    /// <summary>Even-odd test of a point (x, z) against an outline read in x and z.</summary>
    public static bool isInside(Vector3[] vertex, Vector2 point) => PlantingGeometry.IsInside(vertex, point);

    /// <summary>Distance from a point to a segment; not a number for a zero-length segment.</summary>
    public static float shortestDistance(Vector2 a, Vector2 b, Vector2 point) => PlantingGeometry.ShortestDistance(a, b, point);
}
