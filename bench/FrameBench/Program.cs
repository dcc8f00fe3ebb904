using System.Globalization;
using Engine;

namespace FrameBench;

public sealed class BenchOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public int Frames { get; set; } = 600;
    public int Warmup { get; set; } = 120;
    public int Seed { get; set; } = 1234;
    /// <summary>When set, the last frame of each run is saved there (engine.png, bare.png) to compare the pictures.</summary>
    public string? ScreenshotDir { get; set; }
    /// <summary>
    /// Draws the bare frames in the engine's window, in blocks alternating with the engine's (the
    /// default); false runs them afterwards in a second window of the same kind.
    /// </summary>
    public bool Interleave { get; set; } = true;
    /// <summary>Frames per block when interleaving.</summary>
    public int Block { get; set; } = 25;

    public const string Usage = "usage: FrameBench [--window WxH] [--frames N] [--warmup N] [--seed N] [--screenshots DIR] [--block N | --sequential]   (run under xvfb-run or on a desktop)";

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
                case "--sequential":
                    o.Interleave = false;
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

    private static bool TryWindow(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2 && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height) && width > 0 && height > 0;
    }
}

/// <summary>
/// The frame benchmark: the busiest level in the real window through the whole engine, then the
/// same meshes and interface drawn by a bare raylib loop; prints both, their ratio and the
/// engine's managed allocation per frame. It measures and never fails on a figure.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = BenchOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        var root = Path.Combine(Path.GetTempPath(), "flowerbed-framebench-" + Guid.NewGuid().ToString("N")[..10]);
        Application.persistentDataPath = Path.Combine(root, "data");
        Directory.CreateDirectory(Application.persistentDataPath);
        try
        {
            var (folder, level) = EngineRun.BusiestLevel(Path.Combine(Application.contentRoot, "levels"), Path.Combine(root, "levels"));
            Console.WriteLine($"Level {level.Uid} ({Path.GetFileName(level.FileName)}): {level.Areas.Count} areas, palette of {level.PaletteSize}, {level.Borders.Count} border decorations");
            Console.WriteLine($"Window {options.Width} x {options.Height}, vsync off, {options.Warmup} warm-up frames, {options.Frames} measured frames");

            var engine = new EngineRun(options);
            if (!engine.Run(folder) || engine.Snapshot == null)
            {
                Console.Error.WriteLine($"Engine run failed: {engine.Failure ?? "no steady state was reached"}");
                return 2;
            }
            var scene = engine.Snapshot;
            Console.WriteLine($"Engine: planted {engine.Areas} areas with {engine.Flowers} flowers in {engine.PlantingFrames} frames; " +
                $"steady state after the end-of-level moment, {engine.TweensAtStart} tweens still running (idle bounces)");
            Console.WriteLine($"Scene: {scene.World.Count} mesh renderers, {scene.World.Select(w => w.Mesh).Distinct().Count()} meshes, " +
                $"{scene.Ui.Count} interface elements ({string.Join(", ", scene.Ui.GroupBy(u => u.Kind).Select(g => $"{g.Count()} {g.Key.ToString().ToLowerInvariant()}"))}), drawn at {scene.Width} x {scene.Height}");

            FrameSamples? bare;
            int drawCalls, instances;
            if (options.Interleave)
            {
                bare = engine.BareSamples;
                drawCalls = engine.BareDrawCalls;
                instances = engine.BareInstances;
            }
            else bare = BareScene.RunInOwnWindow(scene, options, out drawCalls, out instances);
            if (bare == null)
            {
                Console.Error.WriteLine("Bare run failed: the window could not be opened");
                return 3;
            }
            Console.WriteLine($"Bare: {drawCalls} draw calls for {instances} instances, " +
                (options.Interleave ? $"in the engine's window, blocks of {options.Block} frames alternating with the engine's" : "in a second window after the engine's"));

            Report(engine.Samples.Stats(), bare.Stats());
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void Report(FrameStats engine, FrameStats bare)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine(string.Format(c, "{0,-8} {1,7} {2,12} {3,10}", "run", "frames", "median ms", "p90 ms"));
        Console.WriteLine(string.Format(c, "{0,-8} {1,7} {2,12:F3} {3,10:F3}", "engine", engine.Frames, engine.MedianMs, engine.P90Ms));
        Console.WriteLine(string.Format(c, "{0,-8} {1,7} {2,12:F3} {3,10:F3}", "bare", bare.Frames, bare.MedianMs, bare.P90Ms));
        Console.WriteLine(string.Format(c, "ratio engine/bare: median {0:F3}, p90 {1:F3} (target at most 1.15)", engine.MedianMs / bare.MedianMs, engine.P90Ms / bare.P90Ms));
        Console.WriteLine(string.Format(c, "engine allocated bytes per frame: mean {0:F1}, max {1} (target 0); gen-0 collections while measuring: {2}",
            engine.MeanBytes, engine.MaxBytes, engine.Gen0Collections));
    }
}
