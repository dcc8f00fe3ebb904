using System.Diagnostics;
using Xunit;

namespace TestFiles;

/// <summary>
/// Entries that are not regular files, put where a test expects the game to write: a named pipe, a
/// device, a symbolic link (to a regular file beside it) and a folder. Each is checked afterwards
/// to stand as it was made, the link's target with its words untouched.
/// </summary>
internal static class SpecialFiles
{
    public const string Fifo = "fifo";
    public const string Device = "device";
    public const string Link = "link";
    public const string Folder = "folder";

    /// <summary>The four kinds, for theories.</summary>
    public static readonly TheoryData<string> Kinds = new() { Fifo, Device, Link, Folder };

    private const string TargetText = "the link's own file";

    /// <summary>The words the refusal of an entry of <paramref name="kind"/> names it by.</summary>
    public static string Named(string kind) => kind switch
    {
        Fifo => "named pipe",
        Device => "device",
        Link => "symbolic link",
        _ => "folder",
    };

    /// <summary>
    /// Makes an entry of <paramref name="kind"/> at <paramref name="path"/> and returns the path it
    /// stands at. A device can only be made by root (a copy of /dev/null's node); otherwise the
    /// test uses /dev/null itself, which no other user can replace.
    /// </summary>
    public static string Make(string kind, string path)
    {
        switch (kind)
        {
            case Fifo:
                Run("mkfifo", path);
                return path;
            case Device:
                if (Environment.IsPrivilegedProcess && TryRun("mknod", path, "c", "1", "3")) return path;
                return "/dev/null";
            case Link:
                var target = path + ".target";
                File.WriteAllText(target, TargetText);
                File.CreateSymbolicLink(path, target);
                return path;
            default:
                Directory.CreateDirectory(path);
                return path;
        }
    }

    /// <summary>Asserts that the entry <see cref="Make"/> put at <paramref name="path"/> is still there, as it was.</summary>
    public static void AssertUnchanged(string kind, string path)
    {
        var info = new FileInfo(path);
        switch (kind)
        {
            case Fifo:
                Assert.True(Kind(path) == 'p', $"{path} is no longer a named pipe");
                break;
            case Device:
                Assert.True(Kind(path) == 'c', $"{path} is no longer a device");
                break;
            case Link:
                Assert.Equal(path + ".target", info.LinkTarget);
                Assert.Equal(TargetText, File.ReadAllText(path + ".target"));
                break;
            default:
                Assert.True(Directory.Exists(path) && info.LinkTarget == null, $"{path} is no longer a folder");
                Assert.Empty(Directory.EnumerateFileSystemEntries(path));
                break;
        }
    }

    /// <summary>Runs <paramref name="work"/> and fails the test, rather than hanging it, when it does not finish in time.</summary>
    public static T Within<T>(TimeSpan limit, Func<T> work)
    {
        var task = Task.Run(work);
        Assert.True(task.Wait(limit), $"still waiting after {limit.TotalSeconds} s (an open blocked)");
        return task.Result;
    }

    // The file's type as stat(1) tells it, without opening it: 'p' pipe, 'c' character device, '-' regular.
    private static char Kind(string path)
    {
        var info = new ProcessStartInfo("stat", new[] { "-c", "%A", path }) { UseShellExecute = false, RedirectStandardOutput = true };
        using var stat = Process.Start(info)!;
        var mode = stat.StandardOutput.ReadToEnd();
        stat.WaitForExit();
        return mode.Length > 0 ? mode[0] : '?';
    }

    private static void Run(string program, params string[] args) =>
        Assert.True(TryRun(program, args), $"{program} {string.Join(' ', args)} failed");

    private static bool TryRun(string program, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(program, args) { UseShellExecute = false, RedirectStandardError = true })!;
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0;
    }
}
