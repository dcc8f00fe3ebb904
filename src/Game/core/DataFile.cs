using System.Globalization;
using System.Text;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.IO;

namespace Flowerbed.Game.Core;

/// <summary>How reading one of the game's files went.</summary>
public enum ReadOutcome
{
    /// <summary>Nothing stands at the path.</summary>
    Missing,
    /// <summary>A regular file (or a link to one) within the size cap was read.</summary>
    Read,
    /// <summary>What stands there is not a small regular file, or not UTF-8 text: set it aside.</summary>
    Damaged,
    /// <summary>It could not be looked at or opened: leave it as it is and do not write it this run.</summary>
    Unreadable,
}

/// <summary>Why a write failed, as the player is told.</summary>
public enum WriteFaultKind { DiskFull, ReadOnly, Denied, Unreadable, Other }

/// <summary>A failed write: its kind and the file system's words.</summary>
public sealed record WriteFailure(WriteFaultKind Kind, string Message)
{
    // On Linux and macOS an IOException carries the errno; on Windows the HRESULT of the error.
    private const int Enospc = 28;
    private const int Erofs = 30;
    private const int Edquot = 122;
    private const int DiskFullWindows = unchecked((int)0x80070070);
    private const int HandleDiskFullWindows = unchecked((int)0x80070027);

    public static WriteFailure From(Exception e) => e switch
    {
        UnauthorizedAccessException => new(WriteFaultKind.Denied, e.Message),
        IOException { HResult: Enospc or Edquot or DiskFullWindows or HandleDiskFullWindows } => new(WriteFaultKind.DiskFull, e.Message),
        IOException { HResult: Erofs } => new(WriteFaultKind.ReadOnly, e.Message),
        _ => new(WriteFaultKind.Other, e.Message),
    };
}

/// <summary>
/// The one way the game reads and writes its files: in the data folder the settings, the ad
/// settings, the reminders and the analytics, and an audio recording wherever it is asked for;
/// the level files and the text table it only reads:
/// <list type="bullet">
/// <item>a read looks at what stands at the path first and opens only a regular file (or a link to
/// one) of at most the file's cap, so a pipe, a device or a huge file never stalls the game;</item>
/// <item>a damaged file is moved aside as "NAME.bad-&lt;UTC stamp&gt;", never deleted;</item>
/// <item>a write replaces the file in one step (a temporary file beside it, flushed, renamed over
/// it, then the folder flushed so the rename survives a power cut);</item>
/// <item>a log-like file is appended to a whole line at a time and rolls over at its cap;</item>
/// <item>a failed write is reported once per run of failures by the file's <see cref="DataFileWriter"/>.</item>
/// </list>
/// </summary>
public static class DataFile
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Opens a file for reading; tests replace it to simulate a file that cannot be read.</summary>
    internal static Func<string, Stream> OpenForReading = DefaultOpenForReading;

    internal static void ResetForTests() => OpenForReading = DefaultOpenForReading;

    /// <summary>
    /// Reads at most <paramref name="cap"/> bytes of the file at <paramref name="path"/>. Only a
    /// regular file, or a link to one, is opened; anything else is <see cref="ReadOutcome.Damaged"/>
    /// with <paramref name="fault"/> naming what it is. An empty file is not opened at all (where
    /// the kind of an entry cannot be told, pipes and devices look empty).
    /// </summary>
    public static ReadOutcome Read(string path, long cap, out byte[] bytes, out string fault, Func<string, Stream>? open = null)
    {
        bytes = Array.Empty<byte>();
        fault = "";
        try
        {
            var entry = FileSystem.Inspect(path);
            switch (entry.Kind)
            {
                case FileKind.Missing:
                    return ReadOutcome.Missing;
                case FileKind.Unknown:
                    fault = "it cannot be looked at";
                    return ReadOutcome.Unreadable;
                case FileKind.Regular when entry.Size > cap:
                    fault = $"it is {entry.Size} bytes, more than the {cap} bytes it may hold";
                    return ReadOutcome.Damaged;
                case FileKind.Regular when entry.Size == 0:
                    return ReadOutcome.Read;
                case FileKind.Regular:
                    break;
                default:
                    fault = FileSystem.Describe(entry);
                    return ReadOutcome.Damaged;
            }
            using var stream = (open ?? OpenForReading)(path);
            if (!SafeFile.TryReadCapped(stream, cap, out bytes))
            {
                fault = $"it holds more than the {cap} bytes it may hold";
                return ReadOutcome.Damaged;
            }
            return ReadOutcome.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            fault = e.Message;
            return ReadOutcome.Unreadable;
        }
    }

    /// <summary>As <see cref="Read"/>, decoded as UTF-8 (a byte order mark is dropped); bytes that are not UTF-8 make the file damaged.</summary>
    public static ReadOutcome ReadText(string path, long cap, out string text, out string fault, Func<string, Stream>? open = null)
    {
        text = "";
        var outcome = Read(path, cap, out var bytes, out fault, open);
        if (outcome != ReadOutcome.Read) return outcome;
        try
        {
            var skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            text = StrictUtf8.GetString(bytes, skip, bytes.Length - skip);
            return ReadOutcome.Read;
        }
        catch (DecoderFallbackException)
        {
            fault = "it is not UTF-8 text";
            return ReadOutcome.Damaged;
        }
    }

    /// <summary>The name a damaged file is moved to: "NAME.bad-&lt;UTC stamp&gt;", with a number added when that is taken.</summary>
    public static string BadPath(string path)
    {
        var stamp = Flowerbed.Engine.Core.Calendar.Now.ToUniversalTime().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var candidate = $"{path}.bad-{stamp}";
        for (var n = 1; Exists(candidate); n++) candidate = $"{path}.bad-{stamp}-{n}";
        return candidate;
    }

    /// <summary>
    /// Moves whatever stands at <paramref name="path"/> (a file, a folder, a link as the link, a
    /// pipe) to its <see cref="BadPath"/>. False, with the reason, when it cannot be moved.
    /// </summary>
    public static bool SetAside(string path, out string badPath, out string error)
    {
        badPath = BadPath(path);
        error = "";
        try
        {
            if (FileSystem.Inspect(path, followLinks: false).Kind == FileKind.Directory) Directory.Move(path, badPath);
            else File.Move(path, badPath);
            SyncFolder(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Writes <paramref name="text"/> as a ".bad-" file beside <paramref name="path"/> (a copy of contents that are about to be dropped); its path, or null.</summary>
    public static string? KeepCopy(string path, string text, out string error)
    {
        var badPath = BadPath(path);
        error = "";
        try
        {
            Replace(badPath, text);
            return badPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="text"/> in one step and flushes the
    /// folder; throws the file system's exception when it cannot (no temporary file is left).
    /// </summary>
    public static void Replace(string path, string text, Action<string, string>? beforeReplace = null)
    {
        SafeFile.Replace(path, text, beforeReplace);
        SyncFolder(path);
    }

    /// <summary>Removes a temporary file that a killed write left beside <paramref name="path"/>.</summary>
    public static void RemoveLeftoverTemp(string path, string what)
    {
        var temp = path + ".tmp";
        try
        {
            if (FileSystem.Inspect(temp, followLinks: false).Kind == FileKind.Missing) return;
            File.Delete(temp);
            Log.Info($"Removed an unfinished write of {what} '{temp}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for writing from its start (made when missing, emptied when
    /// there) if it is a regular file or nothing; a pipe (whose open would wait for a reader), a
    /// device, a socket or a folder is refused with <paramref name="error"/> naming it.
    /// </summary>
    public static FileStream? CreateForWriting(string path, out string error)
    {
        error = "";
        try
        {
            var entry = FileSystem.Inspect(path);
            if (entry.Kind is not (FileKind.Missing or FileKind.Regular))
            {
                error = $"{path}: {FileSystem.Describe(entry)}";
                return null;
            }
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder != null && !Directory.Exists(folder))
            {
                error = $"the folder {folder} does not exist";
                return null;
            }
            // Opened for reading too, so a pipe put there since does not wait for a reader, and the
            // handle is looked at again: what cannot seek is not a regular file.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 4096, FileOptions.None);
            if (!stream.CanSeek)
            {
                stream.Dispose();
                error = $"{path}: it is not a regular file";
                return null;
            }
            stream.SetLength(0);
            return stream;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Appends <paramref name="line"/> and a line break to a log-like file with one write, flushed.
    /// A file that does not end in a line break (a write cut short by a kill) gets one first. When
    /// the file would grow past <paramref name="rollOverBytes"/>, it is renamed to "NAME.1" (the
    /// one older file kept, replacing the one before) and a new file begins. Only a regular file
    /// or nothing is written: anything else throws an <see cref="IOException"/> naming it.
    /// </summary>
    public static void AppendLine(string path, string line, long rollOverBytes)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var entry = FileSystem.Inspect(path);
        if (entry.Kind is not (FileKind.Missing or FileKind.Regular)) throw new IOException(FileSystem.Describe(entry));
        var bytes = Utf8.GetBytes(line + "\n");
        if (entry.Kind == FileKind.Regular && entry.Size > 0 && entry.Size + bytes.Length > rollOverBytes)
        {
            File.Move(path, path + ".1", overwrite: true);
            SyncFolder(path);
        }

        // Opened for reading too: that also keeps a named pipe put there since from waiting for a
        // reader, and what cannot seek (a pipe, a device) is refused rather than written to.
        using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 1);
        if (!stream.CanSeek) throw new IOException("it is not a regular file");
        var length = stream.Length;
        if (length > 0)
        {
            stream.Seek(length - 1, SeekOrigin.Begin);
            if (stream.ReadByte() != '\n') bytes = Utf8.GetBytes("\n" + line + "\n");
        }
        stream.Seek(0, SeekOrigin.End);
        stream.Write(bytes, 0, bytes.Length);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Whether something (a file, a folder, a link, even a broken one) stands at the path.</summary>
    public static bool Exists(string path) => FileSystem.Inspect(path, followLinks: false).Kind != FileKind.Missing;

    /// <summary>Flushes the folder that holds <paramref name="path"/> (Linux and macOS; where the file system refuses, nothing happens).</summary>
    public static void SyncFolder(string path) => FileSystem.SyncFolder(path);

    private static Stream DefaultOpenForReading(string path) =>
        new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
}

/// <summary>
/// The writes of one file: each replaces it through <see cref="DataFile.Replace"/>, a failure is
/// logged once until a write succeeds again (and a success after failures is logged), and the
/// last failure is kept for whoever tells the player. Blocked writes (a file that could not be
/// read is left as it is for the run) fail without touching the file.
/// </summary>
public sealed class DataFileWriter(string what)
{
    /// <summary>What the file is, for the log ("the settings file").</summary>
    public string What { get; } = what;

    /// <summary>Set when the file could not be read: it is then never overwritten this run.</summary>
    public bool Blocked { get; private set; }

    /// <summary>Why the last write failed; null when it succeeded (or none was made).</summary>
    public WriteFailure? LastFailure { get; private set; }

    public void Block(string reason)
    {
        Blocked = true;
        LastFailure = new WriteFailure(WriteFaultKind.Unreadable, reason);
    }

    /// <summary>Replaces the file; false when it could not (then <paramref name="consequence"/> follows the fault in the one error logged).</summary>
    public bool TryReplace(string path, string text, string consequence, Action<string, string>? beforeReplace = null)
    {
        if (Blocked) return false;
        try
        {
            DataFile.Replace(path, text, beforeReplace);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Failed(path, e, consequence);
            return false;
        }
        Succeeded(path);
        return true;
    }

    /// <summary>Records a failed write of <paramref name="path"/>; the first of a run of failures is logged.</summary>
    public void Failed(string path, Exception e, string consequence)
    {
        var first = LastFailure == null;
        LastFailure = WriteFailure.From(e);
        if (first) Log.Error($"Could not write {What} '{path}': {e.Message}. {consequence}");
    }

    /// <summary>Records a write that went through; after failures that is logged too.</summary>
    public void Succeeded(string path)
    {
        if (LastFailure != null) Log.Info($"{char.ToUpperInvariant(What[0])}{What[1..]} '{path}' is written again");
        LastFailure = null;
    }

    public void Reset()
    {
        Blocked = false;
        LastFailure = null;
    }
}
