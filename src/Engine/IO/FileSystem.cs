using System.Runtime.InteropServices;

namespace Flowerbed.Engine.IO;

/// <summary>The kind of a directory entry; <see cref="Link"/> only when links are not followed.</summary>
public enum FileKind { Missing, Regular, Directory, Link, Pipe, CharacterDevice, BlockDevice, Socket, BrokenLink, Unknown }

/// <summary>What stands at a path, and its size.</summary>
public readonly record struct FileEntry(FileKind Kind, long Size, bool IsLink);

/// <summary>
/// The few file-system questions the game asks that .NET does not answer, and the only native
/// calls outside the backend. <see cref="Inspect"/> tells what kind of entry stands at a path
/// without opening it (opening a named pipe for reading blocks until a writer comes, and a device
/// can be endless): on Linux from statx(2), elsewhere from the file attributes, which know folders
/// and links only. <see cref="SyncFolder"/> flushes a folder, so a rename in it survives a power cut.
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
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int ModeOffset = 28;
    private const int SizeOffset = 40;
    private const int Enoent = 2;
    private const int Enotdir = 20;

    private static bool _statxMissing;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirFd, string path, int flags, uint mask, [Out] byte[] buffer);

    private static bool TryStatx(string path, bool followLinks, out FileKind kind, out long size, out bool missing)
    {
        kind = FileKind.Unknown;
        size = 0;
        missing = false;
        if (_statxMissing) return false;
        var buffer = new byte[256];
        try
        {
            if (Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxSize, buffer) != 0)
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

    // ---- flushing a folder: a rename is only on disk once its folder is ----

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    private static bool _noLibc;

    /// <summary>Flushes the folder that holds <paramref name="path"/> (Linux and macOS; where the file system refuses, nothing happens).</summary>
    public static void SyncFolder(string path)
    {
        if (_noLibc || OperatingSystem.IsWindows()) return;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (string.IsNullOrEmpty(folder)) return;
        try
        {
            var fd = Open(folder, 0);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _noLibc = true;
        }
    }
}
