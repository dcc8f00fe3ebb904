using BenchmarkDotNet.Running;

namespace Flowerbed.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // "hints": the slowest hint of the busiest level, timed slice by slice (not a BenchmarkDotNet run);
        // "hints AREAS": the same on a generated map of that many areas.
        if (args is ["hints"])
        {
            HintBench.Run();
            return;
        }
        // "planting-bytes": the bytes a planting writes, to the settings file as before and to the journal.
        if (args is ["planting-bytes"])
        {
            PlantingCostBenchmarks.PrintBytes();
            PlantingCostBenchmarks.PrintScenePlanting();
            return;
        }
        if (args is ["hints", var areas] && int.TryParse(areas, out var count) && count > 0)
        {
            HintBench.Run(count);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
