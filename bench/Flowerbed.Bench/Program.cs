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
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
