using BenchmarkDotNet.Running;

namespace Flowerbed.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // "hints": the slowest hint of the busiest level, timed slice by slice (not a BenchmarkDotNet run).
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
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
