namespace Flowerbed.Engine.IO;

/// <summary>
/// The one rule for the files written where the player or a developer points (the layout dump, a
/// screenshot, F12's pictures, the sound recording, the level tool's output):
/// <list type="bullet">
/// <item>only nothing or a regular file is written over; a folder, a named pipe, a device or a
/// socket is refused by name, and so is a symbolic link, which is left as it is with its target
/// untouched (the folders on the way to the file may be links);</item>
/// <item>nothing is opened that could wait: a file is written to a fresh temporary file beside it
/// (created only where nothing stands, so an open never reaches a pipe put there), flushed to the
/// disk and renamed over the path; a file written as it goes is opened for reading too, so a pipe
/// put there since the look does not wait for a reader, and is checked again as opened;</item>
/// <item>every failure is told as a text naming the fault (the caller names the path); none is reported as written.</item>
/// </list>
/// </summary>
public static class OutputFile
{
    /// <summary>The suffix of the temporary file a write goes to before it is renamed over the path.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Why nothing may be written at <paramref name="path"/>, or null when nothing or a regular file stands there.</summary>
    public static string? Refusal(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "no file path is given";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"it is not a usable path ({e.Message})";
        }
        if (Path.EndsInDirectorySeparator(path) || Path.GetFileName(full).Length == 0) return "it names a folder, not a file";
        var entry = FileSystem.Inspect(full, followLinks: false);
        return entry.Kind switch
        {
            FileKind.Missing or FileKind.Regular => null,
            FileKind.Link => $"it is a symbolic link{LinkTarget(full)}, which is left as it is: name the file itself",
            FileKind.Unknown => "it cannot be looked at",
            _ => FileSystem.Describe(entry),
        };
    }

    /// <summary>
    /// Why files may not be written into <paramref name="folder"/>, or null once it is a folder
    /// (made when missing, with the folders above it). A link there, even to a folder, is refused
    /// like a link at a file's path.
    /// </summary>
    public static string? PrepareFolder(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) return "no folder is given";
        try
        {
            var full = Path.GetFullPath(folder);
            var entry = FileSystem.Inspect(full, followLinks: false);
            switch (entry.Kind)
            {
                case FileKind.Directory:
                    return null;
                case FileKind.Missing:
                    Directory.CreateDirectory(full);
                    return null;
                case FileKind.Link:
                    return $"it is a symbolic link{LinkTarget(full)}, not a folder, and is left as it is";
                case FileKind.Regular:
                    return "it is a file, not a folder";
                case FileKind.Unknown:
                    return "it cannot be looked at";
                default:
                    return entry.Kind switch
                    {
                        FileKind.Pipe => "it is a named pipe, not a folder",
                        FileKind.Socket => "it is a socket, not a folder",
                        FileKind.CharacterDevice or FileKind.BlockDevice => "it is a device, not a folder",
                        _ => "it is not a folder",
                    };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"it could not be made: {e.Message}";
        }
    }

    /// <inheritdoc cref="TryWrite(string, ReadOnlySpan{byte}, out string)"/>
    public static bool TryWriteText(string path, string text, out string error) =>
        TryWrite(path, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text), out error);

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> in one step, making its folder
    /// when missing: a fresh temporary file beside it, flushed to the disk, renamed over it, then the
    /// folder flushed. False, with <paramref name="error"/> naming the fault, when the
    /// path is refused (see <see cref="Refusal"/>), something other than a leftover regular file
    /// stands at the temporary path, or a write, the flush or the rename fails; then no temporary
    /// file of this write is left.
    /// </summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes, out string error)
    {
        if (Refusal(path) is { } refused)
        {
            error = refused;
            return false;
        }
        var full = Path.GetFullPath(path);
        var temp = full + TempSuffix;
        var created = false;
        try
        {
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (!ClearTemp(temp, path + TempSuffix, out error)) return false;
            // CreateNew fails where anything stands (a pipe or a link put there since included): it never opens one.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                created = true;
                stream.Write(bytes);
                FileSystem.Flush(stream);
            }
            // The rename replaces whatever entry stands at the path, so it is looked at again just before.
            if (Refusal(path) is { } late)
            {
                error = late;
                DeleteQuietly(temp);
                return false;
            }
            File.Move(temp, full, overwrite: true);
            created = false;
            FileSystem.SyncFolder(full);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            if (created) DeleteQuietly(temp);
            return false;
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for writing from its start (made when missing, emptied when a
    /// regular file), for a file written as it goes; its folder must exist. Null, with
    /// <paramref name="error"/> naming the fault, when the path is refused (see
    /// <see cref="Refusal"/>) or what was opened turns out not to be a regular file.
    /// </summary>
    public static FileStream? Create(string path, out string error)
    {
        if (Refusal(path) is { } refused)
        {
            error = refused;
            return null;
        }
        FileStream? stream = null;
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (folder != null && !Directory.Exists(folder))
            {
                error = $"the folder {folder} does not exist";
                return null;
            }
            // Opened for reading too, so a pipe put there since the look does not wait for a reader;
            // nothing is emptied before the opened file is known to be a regular one.
            stream = new FileStream(full, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 4096, FileOptions.None);
            var opened = FileSystem.Inspect(stream.SafeFileHandle).Kind;
            if (!stream.CanSeek || opened is not (FileKind.Regular or FileKind.Unknown) || Refusal(path) is not null)
            {
                stream.Dispose();
                error = "it is not a regular file (it changed as it was opened)";
                return null;
            }
            stream.SetLength(0);
            error = "";
            return stream;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stream?.Dispose();
            error = e.Message;
            return null;
        }
    }

    /// <summary>A regular file at the temporary path is what a write cut short left: it goes. Anything else stays and the write is refused.</summary>
    private static bool ClearTemp(string temp, string named, out string error)
    {
        error = "";
        var entry = FileSystem.Inspect(temp, followLinks: false);
        switch (entry.Kind)
        {
            case FileKind.Missing:
                return true;
            case FileKind.Regular:
                File.Delete(temp);
                return true;
            case FileKind.Link:
                error = $"its temporary file {named} is a symbolic link, which is left as it is";
                return false;
            default:
                error = $"its temporary file {named} is there and left as it is: {FileSystem.Describe(entry)}";
                return false;
        }
    }

    private static string LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is { } target ? $" (to {target})" : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
