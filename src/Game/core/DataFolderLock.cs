using System.Security.Cryptography;
using System.Text;
using Flowerbed.Engine.Core;

namespace Flowerbed.Game.Core;

/// <summary>
/// Keeps one running game per data folder. The lock is an open handle on "flowerbed.lock" in the
/// folder that shares nothing: on Linux and macOS an exclusive flock(2), on Windows a sharing
/// lock. The system drops it when the process ends in any way, so a killed game never leaves a
/// lock behind; the file itself stays and means nothing while no process holds it.
/// <para>
/// A folder where the lock file cannot be made (a read-only folder) is locked instead through a
/// file named for the folder in the user's runtime folder (<c>$XDG_RUNTIME_DIR</c>, else the
/// temporary folder), so one game per data folder holds there too.
/// </para>
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "flowerbed.lock";

    private FileStream? _handle;

    private DataFolderLock(string folder, FileStream? handle)
    {
        Folder = folder;
        _handle = handle;
    }

    public string Folder { get; }

    /// <summary>The file whose handle is the lock: in the folder, or the runtime folder's stand-in.</summary>
    public string? LockPath => _handle?.Name;

    /// <summary>Opens a lock file; tests replace it to act as a read-only file system.</summary>
    internal static Func<string, FileMode, FileAccess, FileStream> OpenLockFile = DefaultOpen;

    /// <summary>Where the stand-in locks of folders that cannot hold one are made; null for the default.</summary>
    internal static string? RuntimeFolderOverride;

    internal static void ResetForTests()
    {
        OpenLockFile = DefaultOpen;
        RuntimeFolderOverride = null;
    }

    private static FileStream DefaultOpen(string path, FileMode mode, FileAccess access) => new(path, mode, access, FileShare.None);

    /// <summary>Whether this process holds the lock (false when the folder did not allow one).</summary>
    public bool Held => _handle != null;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>, creating the folder if needed. Returns null
    /// when another process holds it; then nothing in the folder was created or changed. When the
    /// lock cannot be taken for another reason (a read-only folder, a folder in the lock's
    /// place), a warning names the fault and an unheld lock is returned, so the game still runs.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        Exception fault;
        try
        {
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
            return new DataFolderLock(folder, Open(path));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            fault = e;
        }

        // The folder cannot hold its lock: a stand-in named for it, in the runtime folder.
        var standIn = StandInPath(folder);
        try
        {
            var standInFolder = Path.GetDirectoryName(standIn)!;
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(standInFolder);
            else Directory.CreateDirectory(standInFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var handle = OpenLockFile(standIn, FileMode.OpenOrCreate, FileAccess.ReadWrite);
            Log.Info($"The data folder '{folder}' cannot hold its lock ({fault.Message}); it is locked through '{standIn}'");
            return new DataFolderLock(folder, handle);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"The data folder '{folder}' cannot be locked ({fault.Message}; nor through '{standIn}': {e.Message}); a second game started on it would not be stopped");
            return new DataFolderLock(folder, null);
        }
    }

    /// <summary>
    /// The stand-in lock of a folder: "flowerbed/&lt;hash of its full path&gt;.lock" in the user's
    /// runtime folder, or "flowerbed-&lt;user&gt;/..." in the temporary folder shared by all users.
    /// </summary>
    public static string StandInPath(string folder)
    {
        var runtime = RuntimeFolderOverride ?? Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var own = "flowerbed";
        if (string.IsNullOrEmpty(runtime) || !Path.IsPathFullyQualified(runtime))
        {
            runtime = Path.GetTempPath();
            own = "flowerbed-" + Environment.UserName;
        }
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..24].ToLowerInvariant();
        return Path.Combine(runtime, own, hash + ".lock");
    }

    private const int Erofs = 30;

    private static FileStream Open(string path)
    {
        try
        {
            return OpenLockFile(path, FileMode.OpenOrCreate, FileAccess.ReadWrite);
        }
        catch (Exception e) when (e is UnauthorizedAccessException || (e is IOException { HResult: Erofs } && e.GetType() == typeof(IOException)))
        {
            // A lock file that may not be written (a read-only folder) still locks when opened for reading.
            if (!File.Exists(path)) throw;
            return OpenLockFile(path, FileMode.Open, FileAccess.Read);
        }
    }

    // A sharing violation: EWOULDBLOCK from flock on Linux (11) and macOS (35), or the Windows
    // sharing and lock violations.
    private static bool IsHeldElsewhere(IOException e) =>
        e.GetType() == typeof(IOException) && e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
    }
}
