using System.Runtime.InteropServices;

namespace Flowerbed.Engine.IO;

/// <summary>The kind of a directory entry; <see cref="Link"/> only when links are not followed.</summary>
public enum FileKind { Missing, Regular, Directory, Link, Pipe, CharacterDevice, BlockDevice, Socket, BrokenLink, Unknown }

/// <summary>What stands at a path, and its size.</summary>
public readonly record struct FileEntry(FileKind Kind, long Size, bool IsLink);

/// <summary>
/// The few file-system questions the game asks that .NET does not answer, and the only native
/// calls outside the backend. <see cref="Inspect(string, bool)"/> tells what kind of entry stands
/// at a path without opening it (opening a named pipe for reading blocks until a writer comes, and
/// a device can be endless): on Linux from statx(2), elsewhere from the file attributes, which know
/// folders and links only. <see cref="Flush"/> writes a file through to the disk and
/// <see cref="SyncFolder"/> a folder, so a rename in it survives a power cut; both throw when the
/// disk does not take the data.
/// </summary>
public static class FileSystem
{
    public static FileEntry Inspect(string path, bool followLinks = true)
    {
        var isLink = IsLink(path);
        if (OperatingSystem.IsLinux() && TryStatx(path, followLinks, out var kind, out var size, out var missing))
        {
            if (missing) return new FileEntry(isLink && followLinks ? FileKind.BrokenLink : FileKind.Missing, 0, isLink);
            return new FileEntry(kind, size, isLink);
        }
        return InspectPortable(path, followLinks, isLink);
    }

    /// <summary>
    /// What an open handle refers to (Linux; elsewhere <see cref="FileKind.Unknown"/>), so a file
    /// checked by its path and then opened can be checked again as opened.
    /// </summary>
    public static FileEntry Inspect(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux() || _statxMissing) return new FileEntry(FileKind.Unknown, 0, false);
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            var fd = (int)handle.DangerousGetHandle();
            return TryStatx(fd, "", AtEmptyPath, out var kind, out var size, out _)
                ? new FileEntry(kind, size, false)
                : new FileEntry(FileKind.Unknown, 0, false);
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    /// <summary>A short text that names what is wrong with an entry that is not a regular file.</summary>
    public static string Describe(FileEntry entry) => entry.Kind switch
    {
        FileKind.Directory => "it is a folder, not a file",
        FileKind.Pipe => "it is a named pipe, not a regular file",
        FileKind.CharacterDevice or FileKind.BlockDevice => entry.IsLink ? "it is a link to a device, not to a regular file" : "it is a device, not a regular file",
        FileKind.Socket => "it is a socket, not a regular file",
        FileKind.BrokenLink => "it is a link to nothing",
        FileKind.Link => "it is a link",
        FileKind.Missing => "it does not exist",
        FileKind.Regular => "it is a regular file",
        _ => "it is not a regular file",
    };

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private static FileEntry InspectPortable(string path, bool followLinks, bool isLink)
    {
        try
        {
            FileSystemInfo info = new FileInfo(path);
            if (isLink && followLinks)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target is null || !target.Exists) return new FileEntry(FileKind.BrokenLink, 0, true);
                info = target;
            }
            if (isLink && !followLinks) return new FileEntry(FileKind.Link, 0, true);
            if (Directory.Exists(info.FullName)) return new FileEntry(FileKind.Directory, 0, isLink);
            if (!info.Exists) return new FileEntry(FileKind.Missing, 0, isLink);
            if ((info.Attributes & FileAttributes.Device) != 0) return new FileEntry(FileKind.CharacterDevice, 0, isLink);
            return new FileEntry(FileKind.Regular, info is FileInfo file ? file.Length : 0, isLink);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return new FileEntry(FileKind.Unknown, 0, isLink);
        }
    }

    // ---- statx(2): its buffer layout is the same on every Linux architecture ----

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int ModeOffset = 28;
    private const int SizeOffset = 40;
    private const int Enoent = 2;
    private const int Enotdir = 20;

    private static bool _statxMissing;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirFd, string path, int flags, uint mask, [Out] byte[] buffer);

    private static bool TryStatx(string path, bool followLinks, out FileKind kind, out long size, out bool missing) =>
        TryStatx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, out kind, out size, out missing);

    private static bool TryStatx(int dirFd, string path, int flags, out FileKind kind, out long size, out bool missing)
    {
        kind = FileKind.Unknown;
        size = 0;
        missing = false;
        if (_statxMissing) return false;
        var buffer = new byte[256];
        try
        {
            if (Statx(dirFd, path, flags, StatxType | StatxSize, buffer) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno is Enoent or Enotdir)
                {
                    missing = true;
                    return true;
                }
                // Permission to look at the entry is missing, or the call is not supported here.
                return false;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _statxMissing = true;
            return false;
        }
        var mode = BitConverter.ToUInt16(buffer, ModeOffset);
        size = BitConverter.ToInt64(buffer, SizeOffset);
        kind = (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.Pipe,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0xC000 => FileKind.Socket,
            0xA000 => FileKind.Link,
            _ => FileKind.Unknown,
        };
        return true;
    }

    // ---- flushing to the disk ----
    // FileStream.Flush(true) is not used on Linux and macOS: there it returns normally when fsync(2)
    // fails, so a write the disk never took would pass for a saved one.

    private const int Eintr = 4;
    private const int Einval = 22;
    private const int OpenReadOnly = 0;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    private static bool _noLibc;

    /// <summary>
    /// Writes what <paramref name="stream"/> holds through to the disk. Throws an
    /// <see cref="IOException"/> naming the file when the disk refuses (its HResult is the errno on
    /// Linux and macOS); a file system that cannot flush at all (fsync's EINVAL) has nothing to do.
    /// </summary>
    public static void Flush(FileStream stream)
    {
        stream.Flush();
        if (_noLibc || OperatingSystem.IsWindows())
        {
            stream.Flush(flushToDisk: true);
            return;
        }
        var handle = stream.SafeFileHandle;
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            SyncDescriptor((int)handle.DangerousGetHandle(), stream.Name);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _noLibc = true;
            stream.Flush(flushToDisk: true);
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    /// <summary>
    /// Flushes the folder that holds <paramref name="path"/> (Linux and macOS), so a rename in it is
    /// on the disk; throws an <see cref="IOException"/> when the disk refuses. A folder that cannot
    /// be opened, or a file system that cannot flush folders, is left as it is.
    /// </summary>
    public static void SyncFolder(string path)
    {
        if (_noLibc || OperatingSystem.IsWindows()) return;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (string.IsNullOrEmpty(folder)) return;
        int fd;
        try
        {
            fd = Open(folder, OpenReadOnly);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _noLibc = true;
            return;
        }
        if (fd < 0) return;
        try
        {
            SyncDescriptor(fd, $"the folder {folder}");
        }
        finally
        {
            Close(fd);
        }
    }

    private static void SyncDescriptor(int fd, string what)
    {
        int errno;
        do
        {
            if (Fsync(fd) == 0) return;
            errno = Marshal.GetLastPInvokeError();
        } while (errno == Eintr);
        if (errno == Einval || errno == NotSupported) return;
        throw new IOException($"{what} could not be flushed to the disk: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
    }

    private static int NotSupported => OperatingSystem.IsLinux() ? 95 : 45;
}
