using System.Diagnostics;
using System.Globalization;

namespace StartBench;

/// <summary>
/// Start to the first drawn frame: runs the game with <c>--frames 1 --screenshot</c> and a bare
/// Raylib-cs program that opens the same kind of window and saves one frame (this program with
/// <c>--bare</c>), alternately, and prints the median wall time of each and the ratio to the bare
/// one. Several games may be given (an older build beside the new one) and run in the same rounds.
/// Run it on one display for all runs: <c>xvfb-run -a dotnet StartBench.dll --game PATH [--game PATH] [--runs N]</c>
/// (a game given as a <c>.dll</c> runs through the dotnet host, as this program and its bare one then do).
/// To measure the game as it ships, publish both for the platform (compiled ahead of time) and
/// run the published benchmark against the published game; see the README.
/// </summary>
public static class Program
{
    private const string Usage = "usage: StartBench --game PATH [--game PATH ...] [--runs N] [--window WxH]   (under xvfb-run -a or on a desktop); StartBench --bare OUT.png [--window WxH]";

    public static int Main(string[] args)
    {
        var games = new List<string>();
        var runs = 15;
        string window = "540x960";
        string? bareOut = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--game" when value != null: games.Add(Path.GetFullPath(value)); i++; break;
                case "--runs" when value != null && int.TryParse(value, out var n) && n > 0: runs = n; i++; break;
                case "--window" when value != null: window = value; i++; break;
                case "--bare" when value != null: bareOut = value; i++; break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 1;
            }
        }
        if (bareOut != null) return BareStart.Run(bareOut, window);
        if (games.Count == 0)
        {
            Console.Error.WriteLine(Usage);
            return 1;
        }
        return Measure(games, runs, window);
    }

    private static int Measure(List<string> games, int runs, string window)
    {
        // Run as `dotnet StartBench.dll`, the process is the dotnet host: the bare program runs the same way.
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("the benchmark cannot find its own executable");
        if (IsDotnetHost(self)) self = typeof(Program).Assembly.Location;
        var work = Path.Combine(Path.GetTempPath(), "flowerbed-startbench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        var names = new List<string> { "bare Raylib-cs" };
        names.AddRange(games);
        var times = names.Select(_ => new List<double>()).ToArray();
        try
        {
            // One round untimed, so that the file cache holds every program.
            for (var round = -1; round < runs; round++)
            {
                for (var p = 0; p < names.Count; p++)
                {
                    var shot = Path.Combine(work, $"shot-{p}.png");
                    File.Delete(shot);
                    double seconds;
                    if (p == 0) seconds = Time(self, ["--bare", shot, "--window", window], shot);
                    else
                    {
                        var data = Path.Combine(work, $"data-{p}-{round + 1}");
                        seconds = Time(games[p - 1], ["--frames", "1", "--screenshot", shot, "--window", window, "--data-dir", data], shot);
                    }
                    if (round >= 0) times[p].Add(seconds);
                }
            }
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }

        var bare = Median(times[0]);
        Console.WriteLine($"Start to the first drawn frame, {window}, median of {runs} alternating runs");
        for (var p = 0; p < names.Count; p++)
        {
            var median = Median(times[p]);
            var ratio = p == 0 ? "" : $"  ratio to bare {(median / bare).ToString("0.00", CultureInfo.InvariantCulture)}";
            Console.WriteLine($"  {Seconds(median)} s  (min {Seconds(times[p].Min())}, max {Seconds(times[p].Max())})  {names[p]}{ratio}");
        }
        return 0;
    }

    /// <summary>Wall time of one run, from starting the process to its exit; the screenshot must exist.</summary>
    /// <remarks>A <c>.dll</c> is started through the dotnet host (this process's own when it is one), an executable directly.</remarks>
    private static double Time(string exe, string[] args, string shot)
    {
        var dll = exe.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var host = Environment.ProcessPath is { } me && IsDotnetHost(me) ? me : "dotnet";
        var info = new ProcessStartInfo(dll ? host : exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (dll) info.ArgumentList.Add(exe);
        foreach (var a in args) info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{exe} could not be started");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(true);
            throw new InvalidOperationException($"{exe} did not finish within a minute");
        }
        var seconds = clock.Elapsed.TotalSeconds;
        if (process.ExitCode != 0 || !File.Exists(shot))
            throw new InvalidOperationException($"{exe} ended with {process.ExitCode} and {(File.Exists(shot) ? "a" : "no")} screenshot:\n{stdout.Result}{stderr.Result}");
        return seconds;
    }

    private static bool IsDotnetHost(string path) =>
        Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase);

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private static string Seconds(double s) => s.ToString("0.000", CultureInfo.InvariantCulture);
}
