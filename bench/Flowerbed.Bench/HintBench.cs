using System.Diagnostics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Puzzle.Generation;
using Flowerbed.Game.Scenes;

namespace Flowerbed.Bench;

/// <summary>
/// The hints of the busiest shipped level, timed slice by slice with the game's own budget per
/// frame (<see cref="HintController.DefaultWorkPerFrame"/>): every hint of a game played by hints
/// alone, as the game gives them (an earlier hint's completion reused while it holds) and each from
/// nothing (a fresh search every time), and a dead end made on the half-planted bed. Prints the
/// slowest hint (its time and frames) and the slowest frame's slice.
/// Run: <c>dotnet run -c Release --project bench/Flowerbed.Bench -- hints</c>.
/// </summary>
public static class HintBench
{
    /// <param name="gridAreas">A generated map of this many areas in place of the busiest level.</param>
    public static void Run(int? gridAreas = null)
    {
        var dataDir = BenchData.Begin();
        try
        {
            var shipped = Path.Combine(Application.ContentRoot, "levels");
            var levelsDir = Path.Combine(dataDir, "levels");
            Directory.CreateDirectory(levelsDir);
            LevelConfig level;
            if (gridAreas is { } count)
            {
                File.WriteAllText(Path.Combine(levelsDir, "level_001.json"), LevelFile.Write(GridMap.Build(count)));
                level = GameContent.LoadLevels(levelsDir).Single();
            }
            else
            {
                var levels = GameContent.LoadLevels(shipped);
                level = levels.OrderByDescending(l => l.ColliderPoints.Length).First();
                var files = Directory.GetFiles(shipped, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();
                File.Copy(files[levels.IndexOf(level)], Path.Combine(levelsDir, "level_001.json"));
            }
            GameContent.LevelFolderOverride = levelsDir;
            GameContent.Reset();
            GameScene.Register();
            SceneManager.LoadNow(GameController.SceneName);
            new HeadlessHost().Frame();
            var areas = GameController.Instance!.Areas;
            var adj = MapColouring.Adjacency(areas);
            var kinds = level.PaletteSize;
            var budget = HintController.NodesPerFrame(HintController.DefaultWorkPerFrame, areas.Count);
            Console.WriteLine($"{level.Uid}: {areas.Count} areas, {kinds} kinds, {budget} nodes a frame");

            // What a frame's budget costs in a long search: counting the level's colourings, slice by slice.
            for (var run = 0; run < 2; run++)
            {
                var counting = new ColouringSolver(adj, kinds, 2_000_000, stopAtFirst: false, countCap: long.MaxValue);
                double slowest = 0;
                var slices = 0;
                var all = Stopwatch.StartNew();
                while (true)
                {
                    var slice = Stopwatch.StartNew();
                    var over = counting.Step(budget);
                    slowest = Math.Max(slowest, slice.Elapsed.TotalMilliseconds);
                    slices++;
                    if (over) break;
                }
                if (run == 1)
                    Console.WriteLine($"  a long search ({counting.Nodes} nodes in {slices} slices of {budget}): {all.Elapsed.TotalMilliseconds / slices:0.000} ms a slice, the slowest {slowest:0.000} ms");
            }

            // Warm the JIT up on a whole game first.
            Play(adj, kinds, budget, reuse: true);
            foreach (var reuse in new[] { true, false })
            {
                var (worst, frames, slice, hints, bed) = Play(adj, kinds, budget, reuse);
                Console.WriteLine($"  by hints alone{(reuse ? "" : ", each hint searched afresh")}: {hints} hints; slowest {worst:0.000} ms over {frames} frame(s); slowest slice {slice:0.000} ms");
                if (reuse) continue;
                DeadEnd(adj, kinds, budget, bed);
                var dead = DeadEnd(adj, kinds, budget, bed);
                if (dead != null)
                    Console.WriteLine($"  a dead end on the half-planted bed: {dead.Value.outcome} in {dead.Value.ms:0.000} ms over {dead.Value.frames} frame(s); slowest slice {dead.Value.slice:0.000} ms");
            }
        }
        finally
        {
            BenchData.End(dataDir);
        }
    }

    // Plays the bed by hints; the slowest hint (ms, frames), the slowest slice, the count, and the bed half planted.
    private static (double worst, int frames, double slice, int hints, int[] half) Play(List<int>[] adj, int kinds, long budget, bool reuse)
    {
        var bed = Enumerable.Repeat(-1, adj.Length).ToArray();
        var recency = new List<int>();
        int[]? completion = null;
        double worst = 0, worstSlice = 0;
        var worstFrames = 0;
        var hints = 0;
        int[] half = (int[])bed.Clone();
        while (Array.IndexOf(bed, -1) >= 0)
        {
            var (hint, ms, frames, slice, found) = Time(new HintSearch(adj, kinds, bed, recency, knownCompletion: reuse ? completion : null), budget);
            if (!hint.Plants) throw new InvalidOperationException($"a hint gave {hint.Outcome}");
            completion = found;
            bed[hint.Area] = hint.Kind;
            recency.Insert(0, hint.Area);
            hints++;
            if (ms > worst) (worst, worstFrames) = (ms, frames);
            worstSlice = Math.Max(worstSlice, slice);
            if (hints == adj.Length / 2) half = (int[])bed.Clone();
        }
        return (worst, worstFrames, worstSlice, hints, half);
    }

    // Gives an empty bed of the half-planted map all the kinds around it, then asks for a hint.
    private static (HintOutcome outcome, double ms, int frames, double slice)? DeadEnd(List<int>[] adj, int kinds, long budget, int[] half)
    {
        for (var a = 0; a < adj.Length; a++)
        {
            if (half[a] != -1) continue;
            var empty = adj[a].Where(n => half[n] == -1).ToList();
            var held = adj[a].Where(n => half[n] >= 0).Select(n => half[n]).Distinct().ToList();
            var missing = Enumerable.Range(0, kinds).Except(held).ToList();
            if (missing.Count > empty.Count) continue;
            var bed = (int[])half.Clone();
            var recency = new List<int>();
            var ok = true;
            for (var i = 0; i < missing.Count && ok; i++)
            {
                var n = empty[i];
                ok = adj[n].All(m => bed[m] != missing[i]);
                bed[n] = missing[i];
                recency.Insert(0, n);
            }
            if (!ok) continue;
            var (hint, ms, frames, slice, _) = Time(new HintSearch(adj, kinds, bed, recency), budget);
            return (hint.Outcome, ms, frames, slice);
        }
        return null;
    }

    private static (Hint hint, double ms, int frames, double slice, int[]? completion) Time(HintSearch search, long budget)
    {
        var total = Stopwatch.StartNew();
        var frames = 0;
        double slowest = 0;
        while (true)
        {
            var slice = Stopwatch.StartNew();
            var done = search.Step(budget);
            slowest = Math.Max(slowest, slice.Elapsed.TotalMilliseconds);
            frames++;
            if (done) break;
        }
        return (search.Result!, total.Elapsed.TotalMilliseconds, frames, slowest, search.Completion);
    }
}
