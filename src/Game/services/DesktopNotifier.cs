using System.Diagnostics;
using System.Text;
using Flowerbed.Engine.Core;

namespace Flowerbed.Game.Services;

/// <summary>
/// Shows a notification on the desktop through the notification service's client, "notify-send",
/// started directly with the title and the text as separate arguments (never through a shell,
/// and after "--" so a text cannot pass for an option). Where the client is not on the PATH, or
/// it fails or hangs, the notification is written to the console instead. All the client's runs
/// of one notifier share one time budget: once a client has hung, the notifier shows nothing more
/// (<see cref="TryShow"/> says so), so a delivery never waits on it more than once.
/// </summary>
public sealed class DesktopNotifier
{
    public const string ClientName = "notify-send";
    /// <summary>The longest the client may take, over all the notifications of one delivery.</summary>
    public static readonly TimeSpan DefaultBudget = TimeSpan.FromSeconds(10);

    private readonly TextWriter _console;
    private readonly string? _client;
    private readonly TimeSpan _budget;
    private readonly Stopwatch _spent = new();
    private bool _outOfTime;

    /// <param name="console">where notifications are written when they cannot be shown</param>
    /// <param name="searchPath">the folders searched for the client (the PATH by default)</param>
    /// <param name="budget">the time the client may take in all (<see cref="DefaultBudget"/> by default)</param>
    public DesktopNotifier(TextWriter console, string? searchPath = null, TimeSpan? budget = null)
    {
        _console = console;
        _client = FindOnPath(ClientName, searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "");
        _budget = budget ?? DefaultBudget;
    }

    /// <summary>The client found, or null when notifications are printed.</summary>
    public string? Client => _client;

    public void Show(PendingNotification notification)
    {
        if (!TryShow(notification)) Print(notification);
    }

    /// <summary>
    /// Shows the notification through the client, or prints it; false, having done neither, once
    /// the client has used up the time of this notifier (the notification is then still due).
    /// </summary>
    public bool TryShow(PendingNotification notification)
    {
        if (_client == null)
        {
            Print(notification);
            return true;
        }
        if (_outOfTime) return false;
        if (!TryClient(_client, notification.Title, notification.Body)) Print(notification);
        return true;
    }

    private void Print(PendingNotification notification) =>
        _console.WriteLine($"Reminder: {ReminderCommands.OneLine(notification.Title)}: {ReminderCommands.OneLine(notification.Body)}");

    private bool TryClient(string client, string title, string body)
    {
        var info = new ProcessStartInfo(client)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        info.ArgumentList.Add("--app-name=Flowerbed");
        info.ArgumentList.Add("--");
        info.ArgumentList.Add(title);
        info.ArgumentList.Add(body);
        try
        {
            _spent.Start();
            using var process = Process.Start(info);
            if (process == null) return false;
            var errors = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            var left = _budget - _spent.Elapsed;
            var finished = left > TimeSpan.Zero && process.WaitForExit(left);
            _spent.Stop();
            if (!finished)
            {
                _outOfTime = true;
                process.Kill(entireProcessTree: true);
                Log.Warning($"{ClientName} did not finish within {_budget.TotalSeconds} s; the reminder is printed instead and the rest are left for the next delivery");
                return false;
            }
            if (process.ExitCode == 0) return true;
            Log.Warning($"{ClientName} failed (exit code {process.ExitCode}: {ReminderCommands.OneLine(errors.Result)}); the reminder is printed instead");
            return false;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"{ClientName} could not be started ({e.Message}); the reminder is printed instead");
            return false;
        }
    }

    /// <summary>The first executable file of that name in the folders of a PATH-style list, or null.</summary>
    public static string? FindOnPath(string name, string searchPath)
    {
        foreach (var dir in searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(dir)) continue;
            var candidate = Path.Combine(dir, name);
            try
            {
                if (!File.Exists(candidate)) continue;
                if (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0)
                    return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }
}
