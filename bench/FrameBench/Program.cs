using System.Globalization;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Game.Art;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;

namespace FrameBench;

public sealed class BenchOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public int Frames { get; set; } = 300;
    public int Warmup { get; set; } = 120;
    public int Seed { get; set; } = 1234;
    /// <summary>When set, the last frame of each run is saved there (engine.png, bare.png) to compare the pictures.</summary>
    public string? ScreenshotDir { get; set; }
    /// <summary>Frames per block: the engine's and the bare loop's blocks alternate in the one window.</summary>
    public int Block { get; set; } = 25;
    /// <summary>Which flower and decoration models the map draws: the map cuts, the full (close-up) models, or both in turn.</summary>
    public ModelSet Models { get; set; } = ModelSet.Both;
    /// <summary>As the game ships: twice the size and scaled down where the window has no multisampling.</summary>
    public bool Supersampling { get; set; } = true;
    /// <summary>
    /// Whether the full-models set also draws the shadows as the old frame did (a stack of six
    /// layers); false draws them in one pass in both sets, to compare the models alone.
    /// </summary>
    public bool OldShadows { get; set; } = true;
    /// <summary>The saved palette the level is played with (skin ids); by default one of each species, as a player has by this level.</summary>
    public List<int> Palette { get; set; } = new() { 3, 8, 13, 5 };
    /// <summary>The graphics choice the engine draws with (balanced, as the game starts, when not given).</summary>
    public GraphicsQuality? Graphics { get; set; }
    /// <summary>Whether still interface layers are drawn once and composited (on, as the game ships), drawn every frame (off), or both in turn.</summary>
    public CacheChoice InterfaceCache { get; set; } = CacheChoice.On;
    /// <summary>A level file to time instead of the shipped level with the most areas.</summary>
    public string? LevelFile { get; set; }
    /// <summary>Whether the atlas map with the most areas is timed after the level, in the same run, and set beside it.</summary>
    public bool Atlas { get; set; }
    /// <summary>Level files timed after the level (and the atlas map), each set beside the level in the same run.</summary>
    public List<string> AlsoFiles { get; } = new();
    /// <summary>Generated maps of these many areas timed after those, each set beside the level.</summary>
    public List<int> Grids { get; } = new();
    /// <summary>
    /// Whether the resolution is held at one step for every state and map (as comparisons need),
    /// rather than following each run's frame times.
    /// </summary>
    public bool HoldStep { get; set; } = true;
    /// <summary>The step held (an index of the backend's steps, 0 for 2x); none: the one the first run has come to when its timing begins.</summary>
    public int? Step { get; set; }
    /// <summary>Rounds over the maps: each map is run this many times in turn with the others, a share of the frames each time.</summary>
    public int Rounds { get; set; } = 2;

    public const string Usage = "usage: FrameBench [--window WxH] [--frames N] [--warmup N] [--seed N] [--screenshots DIR] [--block N] " +
        "[--models both|map|full] [--old-models] [--same-shadows] [--no-supersampling] [--palette ID,ID,ID[,ID]] [--graphics quality|balanced|performance] [--interface-cache on|off|both] " +
        "[--step 2x|1.5x|1x|1x/0.85|1x/0.7|follow] [--rounds N] [--level FILE] [--atlas] [--also FILE ...] [--grid AREAS ...]   (run under xvfb-run or on a desktop)";

    /// <summary>The names of the backend's resolution steps, in its order.</summary>
    public static readonly string[] StepNames = { "2x", "1.5x", "1x", "1x/0.85", "1x/0.7" };

    public static BenchOptions? Parse(string[] args, out string error)
    {
        var o = new BenchOptions();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--window" when value != null && TryWindow(value, out var w, out var h):
                    o.Width = w;
                    o.Height = h;
                    i++;
                    break;
                case "--frames" when value != null && int.TryParse(value, out var f) && f > 0:
                    o.Frames = f;
                    i++;
                    break;
                case "--warmup" when value != null && int.TryParse(value, out var n) && n >= 0:
                    o.Warmup = n;
                    i++;
                    break;
                case "--seed" when value != null && int.TryParse(value, out var s):
                    o.Seed = s;
                    i++;
                    break;
                case "--screenshots" when value != null:
                    o.ScreenshotDir = Path.GetFullPath(value);
                    i++;
                    break;
                case "--step" when value == "follow":
                    o.HoldStep = false;
                    i++;
                    break;
                case "--step" when value != null && Array.IndexOf(StepNames, value) >= 0:
                    o.Step = Array.IndexOf(StepNames, value);
                    i++;
                    break;
                case "--rounds" when value != null && int.TryParse(value, out var rounds) && rounds is > 0 and <= 20:
                    o.Rounds = rounds;
                    i++;
                    break;
                case "--grid" when value != null && int.TryParse(value, out var cells) && cells is > 0 and <= LevelRules.MaxAreas:
                    o.Grids.Add(cells);
                    i++;
                    break;
                case "--models" when value != null && Enum.TryParse<ModelSet>(value, true, out var m):
                    o.Models = m;
                    i++;
                    break;
                case "--old-models":
                    o.Models = ModelSet.Full;
                    break;
                case "--same-shadows":
                    o.OldShadows = false;
                    break;
                case "--no-supersampling":
                    o.Supersampling = false;
                    break;
                case "--palette" when value != null && TryPalette(value, out var palette):
                    o.Palette = palette;
                    i++;
                    break;
                case "--graphics" when value != null && QualitySettings.TryParse(value, out var graphics):
                    o.Graphics = graphics;
                    i++;
                    break;
                case "--interface-cache" when value != null && Enum.TryParse<CacheChoice>(value, true, out var cache):
                    o.InterfaceCache = cache;
                    i++;
                    break;
                case "--level" when value != null:
                    o.LevelFile = Path.GetFullPath(value);
                    i++;
                    break;
                case "--atlas":
                    o.Atlas = true;
                    break;
                case "--also" when value != null:
                    o.AlsoFiles.Add(Path.GetFullPath(value));
                    i++;
                    break;
                case "--block" when value != null && int.TryParse(value, out var b) && b > 0:
                    o.Block = b;
                    i++;
                    break;
                default:
                    error = $"bad argument '{args[i]}'\n{Usage}";
                    return null;
            }
        }
        return o;
    }

    private static bool TryPalette(string text, out List<int> ids)
    {
        ids = new List<int>();
        foreach (var part in text.Split(','))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || id < 1 || id > 15 || ids.Contains(id)) return false;
            ids.Add(id);
        }
        return ids.Count is 3 or 4;
    }

    private static bool TryWindow(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2 && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height) && width > 0 && height > 0;
    }
}

/// <summary>The models the map draws: <see cref="Map"/> the map cuts (as the game ships), <see cref="Full"/> the close-up models everywhere (as before the cuts), or both in turn.</summary>
public enum ModelSet { Both, Map, Full }

/// <summary>Still interface layers drawn once and composited (<see cref="On"/>, as the game ships), every layer drawn every frame, or both in turn.</summary>
public enum CacheChoice { On, Off, Both }

/// <summary>
/// The frame benchmark: the busiest level in the real window through the whole engine, then the
/// same meshes and interface drawn by a bare raylib loop; prints both, their ratio and the
/// engine's managed allocation per frame. It measures and never fails on a figure.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // "--pictures AREAS DIR": the documents' pictures of a generated map of so many areas, half planted.
        if (args is ["--pictures", var count, var dir] && int.TryParse(count, out var areas) && areas is > 0 and <= LevelRules.MaxAreas)
            return BigMapPictures.Run(areas, Path.GetFullPath(dir));
        var options = BenchOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        var root = Path.Combine(Path.GetTempPath(), "flowerbed-framebench-" + Guid.NewGuid().ToString("N")[..10]);
        Application.PersistentDataPath = Path.Combine(root, "data");
        Directory.CreateDirectory(Application.PersistentDataPath);
        try
        {
            // The maps, the level first; each is read once and run in every round.
            var maps = new List<(string what, (string folder, LevelData level) map)>
            {
                ("Level", options.LevelFile != null
                    ? EngineRun.OneLevel(options.LevelFile, Path.Combine(root, "levels"))
                    : EngineRun.BusiestLevel(Path.Combine(Application.ContentRoot, "levels"), Path.Combine(root, "levels"))),
            };
            if (options.Atlas)
                maps.Add(("Atlas map", EngineRun.BusiestLevel(Path.Combine(Application.ContentRoot, "atlas"), Path.Combine(root, "atlas"))));
            for (var k = 0; k < options.AlsoFiles.Count; k++)
                maps.Add(("Level", EngineRun.OneLevel(options.AlsoFiles[k], Path.Combine(root, $"also-{k}"))));
            for (var k = 0; k < options.Grids.Count; k++)
                maps.Add(("Generated map", EngineRun.GridLevel(options.Grids[k], Path.Combine(root, $"grid-{k}"))));

            var level = maps[0].map.level;
            Console.WriteLine($"Level {level.Uid} ({Path.GetFileName(level.FileName)}): {level.Areas.Count} areas, palette of {level.PaletteSize}, {level.Borders.Count} border decorations");
            Console.WriteLine($"Window {options.Width} x {options.Height}, vsync off, {options.Warmup} warm-up frames, {options.Frames} measured frames");
            Console.WriteLine($"Palette {string.Join(", ", options.Palette)}; supersampling {(options.Supersampling ? "as the machine gets it" : "off")}; models: {options.Models.ToString().ToLowerInvariant()}");
            var rounds = maps.Count > 1 ? options.Rounds : 1;
            if (rounds > 1)
                Console.WriteLine($"{maps.Count} maps in {rounds} rounds: each round runs every map in turn and times a share of its frames");
            var total = options.Frames;
            options.Frames = Math.Max(1, (total + rounds - 1) / rounds);

            var runs = new EngineRun?[maps.Count];
            for (var round = 0; round < rounds; round++)
                for (var m = 0; m < maps.Count; m++)
                {
                    if (round > 0 || m > 0) ProcessState.ResetRunning();
                    var run = new EngineRun(options);
                    if (!run.Run(maps[m].map.folder) || (round == 0 && m == 0 && run.Snapshot == null))
                    {
                        Console.Error.WriteLine($"Engine run of {maps[m].map.level.Uid} failed: {run.Failure ?? "no steady state was reached"}");
                        return 2;
                    }
                    if (runs[m] is { } first) first.Absorb(run);
                    else runs[m] = run;
                }

            var engine = runs[0]!;
            var scene = engine.Snapshot!;
            var step = options.HoldStep && options.Step is { } held ? $"step {BenchOptions.StepNames[held]}, held for every state and map" : "the step following each run's frame times";
            Console.WriteLine($"Engine: planted {engine.Areas} areas with {engine.Flowers} flowers in {engine.PlantingFrames} frames; drawn at {engine.SupersampleFactor}x ({step})");
            Console.WriteLine($"Scene: {scene.World.Count} mesh renderers, {scene.World.Select(w => w.Mesh).Distinct().Count()} meshes, " +
                $"{scene.Ui.Count} interface elements ({string.Join(", ", scene.Ui.GroupBy(u => u.Kind).Select(g => $"{g.Count()} {g.Key.ToString().ToLowerInvariant()}"))}), window {scene.Width} x {scene.Height}");
            Console.WriteLine($"Bare frames in the engine's window, blocks of {options.Block} frames alternating with the engine's");
            for (var m = 0; m < maps.Count; m++)
            {
                var (what, (_, data)) = maps[m];
                var run = runs[m]!;
                Console.WriteLine();
                Console.WriteLine($"{what} {data.Uid} ({Path.GetFileName(data.FileName)}): {data.Areas.Count} areas, palette of {data.PaletteSize}, {data.Borders.Count} border decorations; planted {run.Areas} areas with {run.Flowers} flowers");
                foreach (var ((state, models), (calls, instances, triangles)) in run.BareScenes)
                    Console.WriteLine($"  bare {state,-10} {models,-4}: {calls} draw calls for {instances} instances, {triangles} triangles");
                Report(run);
                if (m > 0) CompareLevels(engine, run, level, data);
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Each state's engine frame on another map (the atlas's largest, a file) against the level's: median and p90, other / level.</summary>
    private static void CompareLevels(EngineRun level, EngineRun atlas, LevelData levelData, LevelData atlasData)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine($"{atlasData.Uid} ({atlasData.Areas.Count} areas) against {levelData.Uid} ({levelData.Areas.Count} areas), engine frame, {atlasData.Uid} / level:");
        foreach (var state in Enum.GetValues<BenchState>())
            foreach (var models in level.ModelSets)
            {
                var l = level.Results.FirstOrDefault(s => s.State == state && s.Models == models && !s.Bare)?.Samples.Stats();
                var a = atlas.Results.FirstOrDefault(s => s.State == state && s.Models == models && !s.Bare)?.Samples.Stats();
                if (l is not { } ls || a is not { } at) continue;
                Console.WriteLine(string.Format(c, "  {0,-10} {1,-4} median {2:F2} / {3:F2} ms = {4:F3}, p90 {5:F2} / {6:F2} ms = {7:F3}; main thread {8:F2} / {9:F2} ms = {10:F3}, its share {11:F2} / {12:F2}",
                    state, models, at.MedianMs, ls.MedianMs, at.MedianMs / ls.MedianMs, at.P90Ms, ls.P90Ms, at.P90Ms / ls.P90Ms,
                    at.MainThreadMs, ls.MainThreadMs, at.MainThreadMs / ls.MainThreadMs, at.MainThreadShare, ls.MainThreadShare));
            }
    }

    private static void Report(EngineRun run)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine(string.Format(c, "{0,-10} {1,-5} {2,7} {3,11} {4,9} {5,11} {6,9} {7,9} {8,9} {9,11} {10,-15} {11,6} {12,9} {13,6}",
            "state", "model", "frames", "engine med", "p90", "bare med", "p90", "ratio med", "p90", "alloc B/fr", "step start>end", "calls", "main med", "share"));
        foreach (var state in Enum.GetValues<BenchState>())
        {
            foreach (var models in run.ModelSets)
            {
                var engine = run.Results.FirstOrDefault(s => s.State == state && s.Models == models && !s.Bare)?.Samples.Stats();
                var bare = run.Results.FirstOrDefault(s => s.State == state && s.Models == models && s.Bare)?.Samples.Stats();
                if (engine is not { } e) continue;
                var b = bare ?? new FrameStats(0, double.NaN, double.NaN, 0, 0, 0);
                var step = run.Steps.TryGetValue(state, out var st) ? $"{st.start}>{st.end}" : "";
                Console.WriteLine(string.Format(c, "{0,-10} {1,-5} {2,7} {3,11:F2} {4,9:F2} {5,11:F2} {6,9:F2} {7,9:F3} {8,9:F3} {9,11:F1} {10,-15} {11,6} {12,9:F2} {13,6:F2}",
                    state, models, e.Frames, e.MedianMs, e.P90Ms, b.MedianMs, b.P90Ms, e.MedianMs / b.MedianMs, e.P90Ms / b.P90Ms, e.MeanBytes, step,
                    run.EngineDrawCalls.GetValueOrDefault(state), e.MainThreadMs, e.MainThreadShare));
            }
        }
        if (run.ModelSets.Count == 2)
        {
            Console.WriteLine();
            Console.WriteLine(run.Options.OldShadows
                ? "the frame as it ships against the frame as it was (close-up models, layered shadows), engine frame, new / old:"
                : "map cuts against the full models (shadows in one pass in both), engine frame, new / old:");
            foreach (var state in Enum.GetValues<BenchState>())
            {
                var map = run.Results.First(s => s.State == state && s.Models == ModelDetail.Map && !s.Bare).Samples.Stats();
                var full = run.Results.First(s => s.State == state && s.Models == ModelDetail.Full && !s.Bare).Samples.Stats();
                Console.WriteLine(string.Format(c, "  {0,-9} median {1:F2} / {2:F2} ms = {3:F3}, p90 {4:F2} / {5:F2} ms = {6:F3}",
                    state, map.MedianMs, full.MedianMs, map.MedianMs / full.MedianMs, map.P90Ms, full.P90Ms, map.P90Ms / full.P90Ms));
            }
        }
        if (run.Options.InterfaceCache == CacheChoice.Both)
        {
            Console.WriteLine();
            Console.WriteLine("still interface layers composited against every layer drawn, engine frame, on / off:");
            foreach (var state in Enum.GetValues<BenchState>())
                foreach (var models in run.ModelSets)
                {
                    var on = run.Results.First(s => s.State == state && s.Models == models && !s.Bare && s.InterfaceCache).Samples.Stats();
                    var off = run.Results.First(s => s.State == state && s.Models == models && !s.Bare && !s.InterfaceCache).Samples.Stats();
                    var textures = run.InterfaceTextures.GetValueOrDefault(state);
                    Console.WriteLine(string.Format(c, "  {0,-9} {1,-4} median {2:F2} / {3:F2} ms = {4:F3}, p90 {5:F2} / {6:F2} ms = {7:F3}; textures composited {8:F2}, drawn {9:F3} a frame",
                        state, models, on.MedianMs, off.MedianMs, on.MedianMs / off.MedianMs, on.P90Ms, off.P90Ms, on.P90Ms / off.P90Ms, textures.composited, textures.filled));
                }
        }
        var idle = run.Results.First(s => s.State == BenchState.Idle && !s.Bare && s.InterfaceCache).Samples.Stats();
        if (run.Results.FirstOrDefault(s => s.State == BenchState.Wide && s.Models == ModelDetail.Map && !s.Bare)?.Samples.Stats() is { } wide
            && run.Results.FirstOrDefault(s => s.State == BenchState.Idle && s.Models == ModelDetail.Map && !s.Bare)?.Samples.Stats() is { } portrait)
            Console.WriteLine(string.Format(c, "the wide frame ({0} x {1}) against the portrait one ({2} x {3}), idle, engine frame: median {4:F2} / {5:F2} ms = {6:F3}, p90 {7:F2} / {8:F2} ms = {9:F3}",
                EngineRun.WideWidth, EngineRun.WideHeight, run.Options.Width, run.Options.Height, wide.MedianMs, portrait.MedianMs, wide.MedianMs / portrait.MedianMs,
                wide.P90Ms, portrait.P90Ms, wide.P90Ms / portrait.P90Ms));
        Console.WriteLine(string.Format(c, "engine allocated bytes per idle frame: mean {0:F1}, max {1} (target 0); gen-0 collections while measuring: {2}",
            idle.MeanBytes, idle.MaxBytes, idle.Gen0Collections));
    }
}
