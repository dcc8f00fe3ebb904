using System.Text;

namespace Flowerbed.Game.Core;

/// <summary>
/// Reading and writing the game's own files as outside input deserves: reads stop at a size cap
/// (a file can grow while read, a device never ends), and a write replaces the file in one step
/// (a fresh temporary file beside it, flushed to disk, renamed over it), so a kill at any instant
/// leaves the old file or the new one.
/// </summary>
public static class SafeFile
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Reads at most <paramref name="cap"/> bytes of <paramref name="stream"/>; false when it holds more.</summary>
    public static bool TryReadCapped(Stream stream, long cap, out byte[] bytes)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, cap + 1 - buffer.Length))) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > cap)
            {
                bytes = Array.Empty<byte>();
                return false;
            }
        }
        bytes = buffer.ToArray();
        return true;
    }

    /// <inheritdoc cref="TryReadCapped(Stream, long, out byte[])"/>
    public static bool TryReadCapped(string path, long cap, out byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        return TryReadCapped(stream, cap, out bytes);
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="text"/> (UTF-8) in one step; the
    /// folder is made when missing. Throws the file system's exception when it cannot, having
    /// removed its temporary file; <paramref name="beforeReplace"/> sees the temporary and final
    /// paths just before the rename (a seam for tests that stop a write half-way).
    /// </summary>
    public static void Replace(string path, string text, Action<string, string>? beforeReplace = null)
    {
        var temp = path + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // A fresh file every time: whatever stands at the temporary path (a pipe would block) is never opened.
            DeleteQuietly(temp);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = Utf8.GetBytes(text);
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke(temp, path);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            DeleteQuietly(temp);
            throw;
        }
    }

    /// <summary>Removes a file if it can; a file that cannot be removed is left.</summary>
    public static void DeleteQuietly(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
