using Flowerbed.Engine.Core;

namespace Flowerbed.Bench;

/// <summary>
/// A fresh, quiet place for a benchmark's game to keep its saves: a new folder under the
/// system's temporary folder, with the log kept off the console so it does not disturb the
/// measurements.
/// </summary>
internal static class BenchData
{
    /// <summary>Makes the folder, points the game's data path at it and returns it.</summary>
    public static string Begin()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flowerbed-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        Log.EchoToConsole = false;
        Application.PersistentDataPath = dir;
        return dir;
    }

    /// <summary>Removes a folder made by <see cref="Begin"/>, as far as the system lets it.</summary>
    public static void End(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
