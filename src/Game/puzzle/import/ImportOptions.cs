namespace Flowerbed.Game.Puzzle.Import;

/// <summary>What to do with a region too small for the flowers an area needs.</summary>
public enum TinyRegions
{
    /// <summary>Merge it into the neighbour it shares the longest border with.</summary>
    Merge,

    /// <summary>Keep it while it has room for one flower (the game plants it at its widest spot); merge it only when it has none.</summary>
    Keep,
}

/// <summary>How a map is imported: which regions, the projection, the simplification, what becomes of tiny regions.</summary>
public sealed class ImportOptions
{
    public string Uid { get; set; } = "atlas";
    public int PaletteSize { get; set; } = 4;
    /// <summary>The TopoJSON object to read; the first one when null.</summary>
    public string? ObjectName { get; set; }
    /// <summary>Regions to take, by name or id; an entry ending in * matches a prefix. Empty: all.</summary>
    public List<string> Include { get; } = new();
    public List<string> Exclude { get; } = new();
    /// <summary>Pieces whose middle lies outside this box (in the source's coordinates) are left out.</summary>
    public (double MinX, double MinY, double MaxX, double MaxY)? Within { get; set; }
    /// <summary>"auto" (Lambert azimuthal equal-area for longitude and latitude, else the source's own), "laea", "equal-earth" or "source".</summary>
    public string Projection { get; set; } = "auto";
    /// <summary>A projected source whose y grows downwards (as on a screen).</summary>
    public bool YDown { get; set; }
    /// <summary>Largest distance, in board units, by which a simplified border may leave the source's line.</summary>
    public double Tolerance { get; set; } = 0.02;
    public TinyRegions Tiny { get; set; } = TinyRegions.Merge;
    /// <summary>The longitude the projection is centred on; the middle of the map's box when null.</summary>
    public double? Meridian { get; set; }
    /// <summary>Half the side of the square the map is fitted into.</summary>
    public double Fit { get; set; } = 4.5;
}

/// <summary>What an import made: the level, its report lines and what still keeps it from validating.</summary>
public sealed class ImportResult
{
    public LevelData Level { get; set; } = new();
    /// <summary>One line per thing the import did to the source: merges, pieces left out, regions kept small.</summary>
    public List<string> Report { get; } = new();
    /// <summary>What still keeps the level from validating; empty when it validates.</summary>
    public List<string> Faults { get; } = new();
    public string ProjectionText { get; set; } = "";
    public TimeSpan Elapsed { get; set; }
}
