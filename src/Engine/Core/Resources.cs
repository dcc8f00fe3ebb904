namespace Flowerbed.Engine.Core;

/// <summary>Text resources read by path from the content folder ("Localization/Localization" and the like).</summary>
public static class Resources
{
    private static readonly string[] Extensions = { "", ".txt", ".csv", ".json" };

    /// <summary>The text of a resource, or null when there is none (logged as a warning).</summary>
    public static string? LoadText(string path)
    {
        var full = Find(path);
        if (full == null)
        {
            Log.Warning($"Resource '{path}' not found under {Application.ContentRoot}");
            return null;
        }
        return File.ReadAllText(full);
    }

    public static string? Find(string path)
    {
        if (path.Contains("..")) return null;
        foreach (var ext in Extensions)
        {
            var candidate = Path.Combine(Application.ContentRoot, path + ext);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
