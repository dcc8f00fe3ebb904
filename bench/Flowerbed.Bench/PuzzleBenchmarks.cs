using BenchmarkDotNet.Attributes;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.Tweening;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;

namespace Flowerbed.Bench;

/// <summary>
/// Building the busiest level (triangulation and neighbour links) and planting its largest area,
/// on the headless host with the real scene.
/// </summary>
[MemoryDiagnoser]
public class PuzzleBenchmarks
{
    private string _dataDir = "";
    private string _levelsDir = "";
    private LevelConfig _level = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = BenchData.Begin();
        var shipped = Path.Combine(Application.ContentRoot, "levels");
        var levels = GameContent.LoadLevels(shipped);
        _level = levels.OrderByDescending(l => l.ColliderPoints.Length).First();
        var index = levels.IndexOf(_level);
        // Play the busiest level alone.
        _levelsDir = Path.Combine(_dataDir, "levels");
        Directory.CreateDirectory(_levelsDir);
        var files = Directory.GetFiles(shipped, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        File.Copy(files[index], Path.Combine(_levelsDir, "level_001.json"));
        GameContent.LevelFolderOverride = _levelsDir;
        GameContent.Reset();
        GameScene.Register();
    }

    private void LoadScene()
    {
        EngineLoop.ResetEngine();
        GameController.ResetListeners();
        GameScene.Register();
        SceneManager.LoadNow(GameController.SceneName);
        new HeadlessHost().Frame();
    }

    [Benchmark(Description = "Build the busiest level (scene, meshes, neighbour links)")]
    public int BuildLevel()
    {
        LoadScene();
        return GameController.Instance!.Areas.Count;
    }

    [IterationSetup(Target = nameof(PlantLargestArea))]
    public void PlantSetup() => LoadScene();

    [Benchmark(Description = "Plant the busiest level's largest area (all flowers appear)")]
    public int PlantLargestArea()
    {
        var game = GameController.Instance!;
        var largest = game.Areas.OrderByDescending(a => a.GetComponent<MeshRenderer>()!.Bounds.Size.X * a.GetComponent<MeshRenderer>()!.Bounds.Size.Z).First();
        FlowerGenerator.Instance!.GenerateFlowers(largest.Transform, FlowerTypes.LilyWhite);
        TweenRunner.Advance(FlowerGenerator.Instance.SpawnTimerDelta + 0.01f);
        return largest.GetAreaFlowers().Count;
    }
}
