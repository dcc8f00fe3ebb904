using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Game.Core;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Puzzle;
using Newtonsoft.Json.Linq;

namespace Flowerbed.Bench;

/// <summary>
/// What a planting costs the frame against the bed's size and the history's length: the bed's
/// rules and the keeping of the step. <c>Journal</c> queues the step for the journal's thread (as
/// the game does); <c>SettingsFile</c> is the way before it, the whole bed and history written into
/// the settings file on every step (its history capped at 1,000 steps as it was). Each operation is
/// a planting and its undo, two steps kept, so the history stays at its length. The bed is a grid of
/// squares built in code (a 3,000-area bed is above the level files' cap).
/// Run: <c>dotnet run -c Release --project bench/Flowerbed.Bench -- --filter *PlantingCost*</c>;
/// the bytes written a step, and the whole planting call timed in the game scene on the largest bed
/// the level files allow: <c>-- planting-bytes</c>.
/// </summary>
[MemoryDiagnoser]
public class PlantingCostBenchmarks
{
    [Params(100, 1_000, 3_000)]
    public int Areas { get; set; }

    [Params(0, 1_000, 20_000)]
    public int History { get; set; }

    private string _dataDir = "";
    private Bed _bed = null!;
    private long _journal;
    private int _next;

    /// <summary>A bed of <paramref name="areas"/> squares in rows of about its square root, with <paramref name="history"/> steps behind it.</summary>
    internal static Bed GridBed(int areas, int history)
    {
        var side = (int)Math.Ceiling(Math.Sqrt(areas));
        var neighbours = new IReadOnlyList<int>[areas];
        for (var i = 0; i < areas; i++)
        {
            var list = new List<int>();
            if (i % side > 0) list.Add(i - 1);
            if (i % side < side - 1 && i + 1 < areas) list.Add(i + 1);
            if (i >= side) list.Add(i - side);
            if (i + side < areas) list.Add(i + side);
            neighbours[i] = list;
        }
        var bed = new Bed(neighbours);
        var random = new System.Random(7);
        for (var s = 0; s < history; s++)
        {
            var area = random.Next(areas);
            bed.Plant(area, bed.KindOf(area) == FlowerTypes.LilyWhite ? FlowerTypes.LilyYellow : FlowerTypes.LilyWhite);
        }
        return bed;
    }

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = BenchData.Begin();
        _bed = GridBed(Areas, History);
        _journal = BedJournal.Open(new BedKey("atlas", "bench"), BedJournal.NewId(), "bench", _bed.Kinds(), _bed.History);
        BedJournal.Flush(TimeSpan.FromMinutes(1));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ProcessState.ResetRunning();
        BenchData.End(_dataDir);
    }

    // The next area, the kind it does not hold.
    private (int area, FlowerTypes kind) Next()
    {
        var area = _next = (_next + 7919) % Areas;
        return (area, _bed.KindOf(area) == FlowerTypes.LilyRed ? FlowerTypes.LilyBlue : FlowerTypes.LilyRed);
    }

    [Benchmark(Baseline = true, Description = "planting and undo, each written whole into the settings file")]
    public int SettingsFile()
    {
        var (area, kind) = Next();
        var from = _bed.KindOf(area);
        _bed.Plant(area, kind);
        Store(_bed);
        _bed.Undo();
        Store(_bed);
        return (int)from;
    }

    [Benchmark(Description = "planting and undo, each queued for the journal")]
    public int Journal()
    {
        var (area, kind) = Next();
        var from = _bed.KindOf(area);
        _bed.Plant(area, kind);
        BedJournal.Planted(_journal, new PlantingStep(area, from, kind));
        _bed.Undo();
        BedJournal.Undone(_journal);
        return (int)from;
    }

    // The way before: the history as the settings file kept it (its newest 1,000 steps), the whole of it on every step.
    private static void Store(Bed bed)
    {
        var history = bed.History;
        var kept = history;
        if (history.Steps.Count > 1000)
        {
            kept = new PlantingHistory(1000);
            for (var i = history.Steps.Count - 1000; i < history.Steps.Count; i++) kept.Record(history.Steps[i]);
            for (var undone = history.Steps.Count - history.Done; undone > 0 && kept.CanUndo; undone--) kept.Undo();
        }
        SaveManagerSafe.Add(PlantingStore.Key, new JValue(kept.Write("bench", bed.Kinds())));
    }

    /// <summary>Bytes that reach the disk for one step, both ways, at each bed size (the history at 1,000 steps).</summary>
    public static void PrintBytes()
    {
        Console.WriteLine("areas | settings file, bytes a step | journal, bytes a step");
        foreach (var areas in new[] { 100, 1_000, 3_000 })
        {
            var dir = BenchData.Begin();
            try
            {
                ProcessState.ResetRunning();
                var bed = GridBed(areas, 1_000);
                var key = new BedKey("atlas", "bench");
                var journal = BedJournal.Open(key, BedJournal.NewId(), "bench", bed.Kinds(), bed.History);
                BedJournal.Flush(TimeSpan.FromMinutes(1));
                var before = new FileInfo(BedJournal.PathOf(key)).Length;
                const int steps = 200;
                long settings = 0;
                for (var i = 0; i < steps; i++)
                {
                    var area = (i * 7919) % areas;
                    var from = bed.KindOf(area);
                    var to = from == FlowerTypes.LilyRed ? FlowerTypes.LilyBlue : FlowerTypes.LilyRed;
                    bed.Plant(area, to);
                    BedJournal.Planted(journal, new PlantingStep(area, from, to));
                    Store(bed);
                    settings += new FileInfo(SaveManager.JsonPath!).Length;
                }
                BedJournal.Flush(TimeSpan.FromMinutes(1));
                var appended = new FileInfo(BedJournal.PathOf(key)).Length - before;
                Console.WriteLine($"{areas,5} | {settings / steps,27:N0} | {appended / (double)steps,21:N1}");
            }
            finally
            {
                ProcessState.ResetRunning();
                BenchData.End(dir);
            }
        }
    }

    /// <summary>
    /// The game's own planting call (the bed, its view, the flowers queued, the journal) on the real
    /// scene with a grid of <paramref name="side"/> x <paramref name="side"/> squares, timed call by
    /// call over every area, a frame between plantings.
    /// </summary>
    public static void PrintScenePlanting(int side = 44)
    {
        var dir = BenchData.Begin();
        try
        {
            ProcessState.ResetRunning();
            var levels = Path.Combine(dir, "levels");
            Directory.CreateDirectory(levels);
            var step = 9.0 / side;
            var areas = new List<string>();
            for (var z = 0; z < side; z++)
                for (var x = 0; x < side; x++)
                {
                    double x0 = -4.5 + x * step, z0 = -4.5 + z * step, x1 = x0 + step, z1 = z0 + step;
                    areas.Add(string.Format(CultureInfo.InvariantCulture, "[[{0:0.00},0,{1:0.00}],[{2:0.00},0,{1:0.00}],[{2:0.00},0,{3:0.00}],[{0:0.00},0,{3:0.00}]]", x0, z0, x1, z1));
                }
            File.WriteAllText(Path.Combine(levels, "level_001.json"), $"{{\"uid\":\"big_grid\",\"paletteSize\":4,\"borders\":[],\"areas\":[{string.Join(",", areas)}]}}");
            GameContent.LevelFolderOverride = levels;
            GameContent.Reset();
            GameScene.Register();
            var host = new HeadlessHost();
            SceneManager.LoadNow(GameController.SceneName);
            host.Frame();
            var game = GameController.Instance!;
            game.Play();
            host.Step(1);
            game.UpdateInGamePalette();
            var colouring = MapColouring.Solve(game.Areas, 4)!;
            var palette = Flowerbed.Game.Progression.CustomizationController.Instance!.CurrentPalette;
            var times = new List<double>();
            for (var i = 0; i < game.Areas.Count - 1; i++)
            {
                var clock = Stopwatch.StartNew();
                game.Plant(game.Areas[i], (FlowerTypes)palette[colouring[i]]);
                times.Add(clock.Elapsed.TotalMilliseconds);
                host.Frame();
            }
            var first = times[0];
            times.RemoveAt(0);
            times.Sort();
            Console.WriteLine($"GameController.Plant on {game.Areas.Count} areas: the first {first:0.000} ms (compiled as it runs); the other {times.Count}: median {times[times.Count / 2]:0.000} ms, " +
                              $"95th {times[(int)(times.Count * 0.95)]:0.000} ms, 99th {times[(int)(times.Count * 0.99)]:0.000} ms, slowest {times[^1]:0.000} ms");
        }
        finally
        {
            ProcessState.ResetRunning();
            BenchData.End(dir);
        }
    }
}
