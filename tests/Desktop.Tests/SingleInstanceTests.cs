using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>The built game, headless, started twice on one data folder.</summary>
public sealed class SingleInstanceTests
{
    private const int AlreadyRunningExitCode = 75;

    [Fact]
    public void A_second_game_on_the_same_data_folder_is_refused_and_a_killed_one_blocks_nothing()
    {
        var dll = DesktopRun.Metadata("Flowerbed");
        Assert.True(File.Exists(dll), $"The game is not built at {dll}");
        var dir = Directory.CreateTempSubdirectory("flowerbed-lock-");
        try
        {
            var data = Path.Combine(dir.FullName, "data with space");
            var (exit, _, stderr) = Run(dll, "--headless", "--autoplay", "1", "--data-dir", data);
            Assert.True(exit == 0, $"exit code {exit}\n{stderr}");

            // The first game idles on its start screen, holding the folder.
            using var first = Start(dll, "--headless", "--data-dir", data);
            try
            {
                Assert.True(WaitForLine(first, "Game Loaded", TimeSpan.FromSeconds(60)), "the first game did not load its save");
                var before = SettledSnapshot(data);

                (exit, var stdout, stderr) = Run(dll, "--headless", "--frames", "1", "--data-dir", data);
                Assert.Equal(AlreadyRunningExitCode, exit);
                Assert.Equal($"Flowerbed is already running with the data folder {data}", (stdout + stderr).Trim());
                Assert.Equal(before, Snapshot(data));
            }
            finally
            {
                // SIGKILL: the game gets no chance to let go of anything itself.
                first.Kill();
                first.WaitForExit();
            }

            (exit, _, stderr) = Run(dll, "--headless", "--frames", "1", "--data-dir", data);
            Assert.True(exit == 0, $"exit code {exit} after the first game was killed\n{stderr}");
            Assert.Contains("Game Loaded: fakeLevel 1", stderr);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    // The first game writes its reminders just after it loads: wait until the folder holds still.
    private static Dictionary<string, (long, DateTime, string)> SettledSnapshot(string folder)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        Dictionary<string, (long, DateTime, string)>? last = null;
        while (DateTime.UtcNow < deadline)
        {
            if (!Directory.EnumerateFiles(folder, "*.tmp", SearchOption.AllDirectories).Any())
            {
                try
                {
                    var now = Snapshot(folder);
                    if (last != null && Same(last, now)) return now;
                    last = now;
                }
                catch (IOException)
                {
                    last = null;
                }
            }
            Thread.Sleep(300);
        }
        throw new TimeoutException("the first game's data folder never settled");
    }

    private static bool Same(Dictionary<string, (long, DateTime, string)> a, Dictionary<string, (long, DateTime, string)> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    // Size, time and contents of each file, those in its folders (the beds' journals) too; the lock
    // file only by size and time, since the running game's lock keeps other readers out.
    private static Dictionary<string, (long, DateTime, string)> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(p => p, p =>
            (new FileInfo(p).Length, File.GetLastWriteTimeUtc(p),
             Path.GetFileName(p) == "flowerbed.lock" ? "" : Convert.ToBase64String(File.ReadAllBytes(p))));

    private static Process Start(string dll, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    private static (int exit, string stdout, string stderr) Run(string dll, params string[] args)
    {
        using var process = Start(dll, args);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill();
            throw new TimeoutException($"{string.Join(' ', args)} did not finish");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    private static bool WaitForLine(Process process, string text, TimeSpan timeout)
    {
        var found = new ManualResetEventSlim();
        process.ErrorDataReceived += (_, e) => { if (e.Data?.Contains(text) == true) found.Set(); };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return found.Wait(timeout);
    }
}
