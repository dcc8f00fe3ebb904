/*
 * Starts the built game in a child process with a reminder flag and checks what it prints and what
 * it leaves in its data folder. The test writes a pending list to notifications.json, lists it
 * with --reminders, delivers with --deliver-due, then lists again. The order matters, because each
 * run reads the file as the one before left it. Run sets up the bare environment and collects the
 * exit code and both output streams; FindDotnet supplies the host when the environment names none.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>The executable's reminder flags, run as a user's timer runs them: no window, no display.</summary>
public sealed class ReminderFlagTests
{
    /// <summary>
    /// The entries stand out of time order (3, 1, 2), so a sorted listing can be told from file
    /// order. Reminder 1 is due at 12:00+02:00, which is 10:00 UTC, and has a line break in its
    /// body. Reminder 2 has a title shaped like an option and a body shaped like a shell command,
    /// and both must come out as plain text.
    /// </summary>
    private const string File1 = """
        {
          "version": 1,
          "nextId": 4,
          "channels": [],
          "pending": [
            { "id": 3, "fireAtUtc": "2099-05-02T10:00:00Z", "scheduledFor": "2099-05-02T10:00:00+00:00", "channel": "game_channel0",
              "title": "Later", "body": "Not yet", "smallIcon": null, "largeIcon": null, "badge": null, "reschedule": false },
            { "id": 1, "fireAtUtc": "2001-01-01T10:00:00Z", "scheduledFor": "2001-01-01T12:00:00+02:00", "channel": "game_channel0",
              "title": "Your garden misses you", "body": "A new flowerbed\nis waiting", "smallIcon": null, "largeIcon": null, "badge": null, "reschedule": false },
            { "id": 2, "fireAtUtc": "2001-01-02T10:00:00Z", "scheduledFor": "2001-01-02T10:00:00+00:00", "channel": "game_channel0",
              "title": "-u critical", "body": "$(touch pwned)", "smallIcon": null, "largeIcon": null, "badge": null, "reschedule": false }
          ]
        }
        """;

    private static (int exit, string stdout, string stderr) Run(string dataDir, string flag)
    {
        var dll = DesktopRun.Metadata("Flowerbed");
        Assert.True(File.Exists(dll), $"The game is not built at {dll}");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : FindDotnet();
        var info = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dataDir };
        foreach (var a in new[] { dll, flag, "--data-dir", dataDir }) info.ArgumentList.Add(a);
        // No notify-send to be found and no display: the timer's plainest setting.
        info.Environment["PATH"] = dataDir;
        info.Environment.Remove("DISPLAY");
        // Pins the child's zone, so the times expected below do not hang on where the tests run.
        info.Environment["TZ"] = "UTC";
        using var process = Process.Start(info)!;
        // Both reads start before the wait: a child that fills a pipe nobody reads would block
        // until the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            process.Kill();
            throw new TimeoutException($"Flowerbed {flag} did not finish");
        }
        process.WaitForExit();
        // Result waits for the end of each stream. Only stdout has its line ends evened out, as it
        // is compared whole.
        return (process.ExitCode, stdout.Result.Replace("\r\n", "\n"), stderr.Result);
    }

    private static string FindDotnet()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
            if (dir.Length > 0 && File.Exists(candidate)) return candidate;
        }
        return "dotnet";
    }

    [Fact]
    public void Reminders_lists_the_pending_ones_and_deliver_due_prints_the_past_ones_and_keeps_the_rest()
    {
        var dir = Directory.CreateTempSubdirectory("flowerbed-reminders-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "notifications.json"), File1);

            var (exit, stdout, stderr) = Run(dir.FullName, "--reminders");
            Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");
            // Earliest first, tabs between fields, and the line break in the first body turned
            // into a space so that each reminder keeps to one line.
            Assert.Equal(
                "2001-01-01 10:00\tgame_channel0\tYour garden misses you\tA new flowerbed is waiting\n" +
                "2001-01-02 10:00\tgame_channel0\t-u critical\t$(touch pwned)\n" +
                "2099-05-02 10:00\tgame_channel0\tLater\tNot yet\n", stdout);

            (exit, stdout, stderr) = Run(dir.FullName, "--deliver-due");
            Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");
            Assert.Equal("Reminder: Your garden misses you: A new flowerbed is waiting\nReminder: -u critical: $(touch pwned)\n", stdout);
            Assert.False(File.Exists(Path.Combine(dir.FullName, "pwned")));
            Assert.False(File.Exists(Path.Combine(dir.FullName, "SettingsData.json")), "the game was started");

            (exit, stdout, _) = Run(dir.FullName, "--reminders");
            Assert.Equal(0, exit);
            // Delivery took reminders 1 and 2 out of the file, so a later timer run does not
            // repeat them.
            Assert.Equal("2099-05-02 10:00\tgame_channel0\tLater\tNot yet\n", stdout);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
