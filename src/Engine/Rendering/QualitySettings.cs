namespace Flowerbed.Engine.Rendering;

/// <summary>How the picture is traded against speed.</summary>
public enum GraphicsQuality
{
    /// <summary>The sharpest picture at all times, however long a frame takes.</summary>
    Quality,
    /// <summary>The renderer watches its frame times and lowers or raises the picture's resolution to keep up.</summary>
    Balanced,
    /// <summary>As balanced, but never above the window's own resolution.</summary>
    Performance,
}

/// <summary>The run's graphics choice; the renderer reads it every frame.</summary>
public static class QualitySettings
{
    public const GraphicsQuality Default = GraphicsQuality.Balanced;

    public static GraphicsQuality Graphics { get; set; } = Default;

    /// <summary>The choice named by <paramref name="text"/> ("quality", "balanced", "performance"), any case.</summary>
    public static bool TryParse(string? text, out GraphicsQuality quality)
    {
        quality = Default;
        switch (text?.Trim().ToLowerInvariant())
        {
            case "quality": quality = GraphicsQuality.Quality; return true;
            case "balanced": quality = GraphicsQuality.Balanced; return true;
            case "performance": quality = GraphicsQuality.Performance; return true;
            default: return false;
        }
    }

    public static void ResetToDefaults() => Graphics = Default;
}
