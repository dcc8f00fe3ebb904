using Engine;

namespace Utils;

/// <summary>
/// Keeps one running game per data folder. The lock is an open handle on "flowerbed.lock" in the
/// folder that shares nothing: on Linux and macOS an exclusive flock(2), on Windows a sharing
/// lock. The system drops it when the process ends in any way, so a killed game never leaves a
/// lock behind; the file itself stays and means nothing while no process holds it.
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
            Log.Warning($"The data folder '{folder}' cannot be locked ({e.Message}); a second game started on it would not be stopped");
            return new DataFolderLock(folder, null);
        }
    }

    private static FileStream Open(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException)
        {
            // A lock file that may not be written still locks when opened for reading.
            if (!File.Exists(path)) throw;
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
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
