using System.Diagnostics;

namespace Desktop.Tests;

public sealed class HomeFolderTests
{
    // A headless run with HOME set to a folder that does not exist and no XDG folders, started in
    // its own working folder, with the temporary folder at tmp.
    private static (int exit, string stderr) Run(string root, string workingFolder, string tmp, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingFolder };
        foreach (var name in new[] { "XDG_DATA_HOME", "XDG_STATE_HOME", "XDG_CONFIG_HOME", "DISPLAY", "WAYLAND_DISPLAY" }) info.Environment.Remove(name);
        info.Environment["HOME"] = Path.Combine(root, "no-such-home");
        info.Environment["TMPDIR"] = tmp;
        // The dotnet host itself wants a home for its own files.
        info.Environment["DOTNET_CLI_HOME"] = Path.Combine(root, "dotnet-home");
        info.ArgumentList.Add(DesktopRun.Metadata("Flowerbed"));
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void A_home_folder_that_does_not_exist_keeps_the_game_in_one_folder_named_in_the_log_wherever_it_starts()
    {
        var root = Directory.CreateTempSubdirectory("flowerbed-nohome-").FullName;
        try
        {
            var tmp = Directory.CreateDirectory(Path.Combine(root, "tmp")).FullName;
            var first = Directory.CreateDirectory(Path.Combine(root, "first")).FullName;
            var second = Directory.CreateDirectory(Path.Combine(root, "second")).FullName;

            var (exit, log) = Run(root, first, tmp, "--headless", "--autoplay", "1");
            Assert.True(exit == 0, $"exit code {exit}\n{log}");
            var data = Assert.Single(Directory.GetDirectories(tmp, "flowerbed-*"));
            Assert.True(File.Exists(Path.Combine(data, "SettingsData.json")), log);
            Assert.Contains(Path.Combine(root, "no-such-home"), log);
            Assert.Contains(data, log);

            // Started from elsewhere, the same game is found; neither working folder holds anything.
            (exit, log) = Run(root, second, tmp, "--headless", "--frames", "5");
            Assert.True(exit == 0, $"exit code {exit}\n{log}");
            Assert.Contains("Game Loaded: fakeLevel 1", log);
            Assert.Empty(Directory.GetFileSystemEntries(first));
            Assert.Empty(Directory.GetFileSystemEntries(second));
            Assert.False(Directory.Exists(Path.Combine(root, "no-such-home")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
