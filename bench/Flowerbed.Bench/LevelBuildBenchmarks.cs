using System.Numerics;
using BenchmarkDotNet.Attributes;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;

namespace Flowerbed.Bench;

/// <summary>
/// Building a level, whole and in its parts: the checks the loader runs, the triangulation of
/// every outline, the neighbour links, and the game scene built around the level on the headless
/// host. For the busiest shipped level and for a generated 400-area map.
/// </summary>
[MemoryDiagnoser]
public class LevelBuildBenchmarks
{
    public const string Busiest = "busiest shipped";
    public const string Generated = "generated 400 areas";
    public const string Level60 = "level 60";
    public const string LargestAtlas = "largest atlas map";

    [Params(Busiest, Level60, LargestAtlas, Generated)]
    public string Level { get; set; } = Busiest;

    private string _dataDir = "";
    private LevelData _data = null!;
    private Vector2[][] _flat = Array.Empty<Vector2[]>();

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = BenchData.Begin();
        var levelsDir = Path.Combine(_dataDir, "levels");
        Directory.CreateDirectory(levelsDir);

        var shipped = LevelFile.LoadFolder(Path.Combine(Application.ContentRoot, "levels"));
        _data = Level switch
        {
            Busiest => shipped.Levels.OrderByDescending(l => l.Areas.Sum(a => a.Length)).First(),
            Level60 => shipped.Levels.Single(l => l.FileName == "level_060.json"),
            // The atlas map with the most areas (and of those, the most points, islands included).
            LargestAtlas => LevelFile.LoadFolder(Path.Combine(Application.ContentRoot, "atlas")).Levels
                .OrderByDescending(l => l.Areas.Count)
                .ThenByDescending(l => l.Areas.Sum(a => a.Length) + l.Islands.Sum(pieces => pieces.Sum(p => p.Length)))
                .First(),
            _ => JitteredGrid(20, 20, 7),
        };
        if (LevelCheck.PlayFault(_data) is { } fault)
            throw new InvalidOperationException($"the benchmark level is not playable: {fault}");
        File.WriteAllText(Path.Combine(levelsDir, "level_001.json"), LevelFile.Write(_data));
        _flat = _data.Areas.Select(a => a.Select(p => new Vector2(p.X, p.Z)).ToArray()).ToArray();

        GameContent.LevelFolderOverride = levelsDir;
        GameContent.Reset();
        GameScene.Register();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchData.End(_dataDir);
    }

    /// <summary>A cols x rows grid over the map whose inner corners are moved at random, shared exactly.</summary>
    public static LevelData JitteredGrid(int cols, int rows, int seed)
    {
        var rng = new System.Random(seed);
        float cw = 9f / cols, ch = 9f / rows;
        var corner = new Vector3[cols + 1, rows + 1];
        for (int i = 0; i <= cols; i++)
            for (int j = 0; j <= rows; j++)
            {
                float dx = i == 0 || i == cols ? 0 : (float)(rng.NextDouble() - 0.5) * 0.5f * cw;
                float dz = j == 0 || j == rows ? 0 : (float)(rng.NextDouble() - 0.5) * 0.5f * ch;
                corner[i, j] = new Vector3(LevelFile.Quantize(-4.5f + i * cw + dx), 0, LevelFile.Quantize(-4.5f + j * ch + dz));
            }
        var level = new LevelData { Uid = "generated", PaletteSize = 4, FileName = "level_001.json" };
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
                level.Areas.Add(new[] { corner[i, j], corner[i + 1, j], corner[i + 1, j + 1], corner[i, j + 1] });
        return level;
    }

    [Benchmark(Description = "Check the outlines as the loader does")]
    public int Check() => LevelCheck.Faults(_data.Areas).Count;

    [Benchmark(Description = "Triangulate every outline")]
    public int Triangulate()
    {
        int triangles = 0;
        foreach (var outline in _flat) triangles += new Triangulator(outline).Triangulate().Length;
        return triangles;
    }

    [Benchmark(Description = "Link neighbours by shared points")]
    public int LinkNeighbours() => NeighbourIndex.Neighbours(_data.Areas).Sum(l => l.Count);

    [Benchmark(Description = "Build the level scene (load, check, meshes, neighbour links)")]
    public int BuildScene()
    {
        EngineLoop.ResetEngine();
        GameContent.Reset();
        GameScene.Register();
        SceneManager.LoadNow(GameController.SceneName);
        new HeadlessHost().Frame();
        return GameController.Instance!.Areas.Count;
    }
}
