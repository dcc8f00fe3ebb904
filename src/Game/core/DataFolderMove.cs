using Flowerbed.Engine.Core;

namespace Flowerbed.Game.Core;

/// <summary>
/// Brings the data an earlier version of the game kept in an older place (see
/// <see cref="PlatformFolders.Older"/>) into today's data folder at start, so the saved game, the
/// reminders and the screenshots go on where they were left.
/// <para>
/// The older folder is moved whole when the data folder holds nothing yet; across file systems it
/// is copied and the older one left as it was. A data folder that already holds a game is never
/// mixed with an older one: the older folder is left alone and named in the log. While another
/// game runs on the older folder, this run takes that folder, so the running-game check names it.
/// </para>
/// </summary>
public static class DataFolderMove
{
    /// <summary>Moves older data into <paramref name="folders"/>' data folder when it has none; returns the folder to play with.</summary>
    public static string Adopt(PlatformFolders folders)
    {
        var target = folders.Data;
        foreach (var older in folders.Older)
        {
            if (SameFolder(older, target) || !HoldsData(older)) continue;
            if (HoldsData(target))
            {
                Log.Warning($"Data of an earlier version is left in {older}: {target} already holds a game");
                continue;
            }
            using (var held = DataFolderLock.TryAcquire(older))
                if (held == null) return older;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(target))!);
                // An empty data folder (a lock file at most) gives way; one with anything else in it stops the move.
                if (Directory.Exists(target))
                {
                    File.Delete(Path.Combine(target, DataFolderLock.FileName));
                    Directory.Delete(target);
                }
                Directory.Move(older, target);
                Log.Info($"Moved the data of an earlier version from {older} to {target}");
                return target;
            }
            catch (IOException) when (Directory.Exists(older) && !Directory.Exists(target))
            {
                // Another file system: copied, and the older folder kept.
                return CopyOrKeep(older, target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The data of an earlier version in {older} could not be moved to {target} ({e.Message}); this run plays with {older}");
                return older;
            }
        }
        return target;
    }

    private static string CopyOrKeep(string older, string target)
    {
        var staging = target + ".moving";
        try
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
            CopyTree(older, staging);
            Directory.Move(staging, target);
            Log.Info($"Copied the data of an earlier version from {older} to {target}; {older} is kept as it was");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The data of an earlier version in {older} could not be copied to {target} ({e.Message}); this run plays with {older}");
            try { if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return older;
        }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
        {
            var name = Path.GetFileName(file);
            if (name == DataFolderLock.FileName) continue;
            File.Copy(file, Path.Combine(to, name));
        }
        foreach (var dir in Directory.EnumerateDirectories(from))
            CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>Whether <paramref name="folder"/> holds anything but the lock file.</summary>
    private static bool HoldsData(string folder)
    {
        try
        {
            return Directory.Exists(folder)
                   && Directory.EnumerateFileSystemEntries(folder).Any(e => Path.GetFileName(e) != DataFolderLock.FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
}
