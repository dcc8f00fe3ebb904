/*
 * Turns a list of paths into one MapSource. Read expands folders into files, then sends each file
 * by its extension to ReadShapefile or ReadJson, and both append to the same region list. The
 * running point total is passed by reference through them, so Count caps the import as a whole
 * rather than each file. Faults found in the files are thrown as GeoFormatException and give up
 * the whole read, while smaller losses, such as a skipped shape, only add a line to the report.
 */
using System.Text;
using Flowerbed.Game.Puzzle;
using NetTopologySuite.Geometries;
using NetTopologySuite.IO.Esri.Shapefiles.Readers;

namespace Flowerbed.Game.Puzzle.Import;

/// <summary>One region read from a source: its name, id and polygons, in the source's coordinates.</summary>
public sealed record SourceRegion(string Name, string Id, Geometry Shape);

/// <summary>What the sources of one map hold: their regions, and whether any says it is projected.</summary>
public sealed class MapSource
{
    public List<SourceRegion> Regions { get; } = new();

    /// <summary>True when a shapefile's projection file names a projected coordinate system.</summary>
    public bool Projected { get; set; }
}

/// <summary>
/// Reads the files of one map: GeoJSON, TopoJSON and shapefiles (the .shp with its .dbf for the
/// names, its .cpg for their encoding and its .prj for the coordinate system), one file, several
/// or a folder of them. Every file is checked before it is opened, and the caps on regions and
/// points hold over all of them together.
/// </summary>
public static class MapSources
{
    /// <summary>
    /// Both readers build with this factory, so shapes from JSON and from shapefiles share one
    /// floating precision model and SRID 0.
    /// </summary>
    public static readonly GeometryFactory Factory = new(new PrecisionModel(), 0);

    /// <summary>
    /// Filters only what is found inside a folder. A file named directly skips this list, and Read
    /// treats it as JSON unless it ends in .shp.
    /// </summary>
    private static readonly string[] Kinds = { ".json", ".geojson", ".topojson", ".shp" };

    /// <summary>
    /// An empty path list gives a source without regions, which the import job refuses. The
    /// objectName reaches only the JSON reader; shapefiles ignore it.
    /// </summary>
    public static MapSource Read(IReadOnlyList<string> paths, string? objectName, List<string> report)
    {
        var files = new List<string>();
        foreach (var path in paths)
        {
            if (Directory.Exists(path))
            {
                // Subfolders are not searched. The ordinal sort keeps the region order independent
                // of the order in which the file system lists the files.
                var inside = Directory.EnumerateFiles(path).Where(f => Kinds.Contains(Path.GetExtension(f).ToLowerInvariant()))
                    .OrderBy(f => f, StringComparer.Ordinal).ToList();
                if (inside.Count == 0) throw new GeoFormatException($"{Path.GetFileName(path)}: the folder holds no map file (.json, .geojson, .topojson or .shp)");
                files.AddRange(inside);
            }
            else files.Add(path);
        }
        var source = new MapSource();
        long points = 0;
        foreach (var file in files)
        {
            // Regions left out by a reader are never added, so the difference from this count is
            // what the file really contributed.
            var before = source.Regions.Count;
            if (Path.GetExtension(file).Equals(".shp", StringComparison.OrdinalIgnoreCase)) ReadShapefile(file, source, report, ref points);
            else ReadJson(file, objectName, source, report, ref points);
            if (files.Count > 1) report.Add($"{Path.GetFileName(file)}: {source.Regions.Count - before} region{(source.Regions.Count - before == 1 ? "" : "s")}");
        }
        return source;
    }

    /// <summary>
    /// Probe gives null for an acceptable file, otherwise words that complete the sentence begun by
    /// the file name. The size limit holds for each file by itself, and a file of exactly MaxBytes
    /// passes.
    /// </summary>
    private static void Check(string path)
    {
        var kind = RegularFile.Probe(path, out long length);
        if (kind != null) throw new GeoFormatException($"{Path.GetFileName(path)} {kind}");
        if (length > GeoReader.MaxBytes) throw new GeoFormatException($"{Path.GetFileName(path)} is {length} bytes; an import may read at most {GeoReader.MaxBytes}");
    }

    private static void Count(MapSource source, ref long points, long more)
    {
        points += more;
        if (points > GeoReader.MaxPoints) throw new GeoFormatException($"more than {GeoReader.MaxPoints} points; an import reads at most that");
        if (source.Regions.Count > GeoReader.MaxRegions) throw new GeoFormatException($"more than {GeoReader.MaxRegions} regions");
    }

    private static void ReadJson(string file, string? objectName, MapSource source, List<string> report, ref long points)
    {
        Check(file);
        var shapes = GeoReader.ReadShapes(File.ReadAllText(file), objectName, report);
        foreach (var (region, polygons) in shapes)
        {
            var built = new List<Polygon>();
            int degenerate = 0;
            foreach (var polygon in polygons)
            {
                // Counts the raw positions, repeated and closing ones included, before any ring is
                // built, so an oversized import stops early.
                Count(source, ref points, polygon.Sum(r => r.Length));
                var rings = new List<LinearRing>();
                // Ring 0 is the outline and the rest are holes. A bad hole is dropped alone, but a
                // bad outline breaks off with no rings, so its holes go too and the polygon counts
                // once: a 2-point outline with 3 holes adds 1 to degenerate, not 4.
                for (int k = 0; k < polygon.Count; k++)
                {
                    if (Ring(polygon[k]) is { } ring) rings.Add(ring);
                    else if (k == 0) break;
                    else degenerate++;
                }
                if (rings.Count == 0)
                {
                    degenerate++;
                    continue;
                }
                built.Add(Factory.CreatePolygon(rings[0], rings.Skip(1).ToArray()));
            }
            if (degenerate > 0)
                report.Add($"{region.Name}: {degenerate} ring{(degenerate == 1 ? "" : "s")} of fewer than 3 distinct positions left out");
            if (built.Count > 0) source.Regions.Add(new SourceRegion(region.Name, region.Id, Factory.CreateMultiPolygon(built.ToArray())));
            else report.Add($"{region.Name}: left out, no ring of it has 3 distinct positions");
        }
    }

    /// <summary>
    /// Drops positions equal to the one just before and the closing one, then closes the ring
    /// again, since a LinearRing must end where it starts. A, A, B, C, A becomes A, B, C and is
    /// built as A, B, C, A; A, B, A shrinks to A, B and gives null.
    /// </summary>
    private static LinearRing? Ring(GeoPoint[] points)
    {
        var coords = new List<Coordinate>(points.Length + 1);
        foreach (var p in points)
            if (coords.Count == 0 || coords[^1].X != p.X || coords[^1].Y != p.Y) coords.Add(new Coordinate(p.X, p.Y));
        if (coords.Count > 1 && coords[0].Equals2D(coords[^1])) coords.RemoveAt(coords.Count - 1);
        if (coords.Count < 3) return null;
        coords.Add(coords[0].Copy());
        return Factory.CreateLinearRing(coords.ToArray());
    }

    private static void ReadShapefile(string shp, MapSource source, List<string> report, ref long points)
    {
        Check(shp);
        string dbf = Sibling(shp, ".dbf"), cpg = Sibling(shp, ".cpg"), prj = Sibling(shp, ".prj");
        if (!File.Exists(dbf)) throw new GeoFormatException($"{Path.GetFileName(shp)}: its .dbf (the regions' names) is missing");
        Check(dbf);
        var encoding = Encoding.UTF8;
        if (File.Exists(cpg))
        {
            Check(cpg);
            // Without a .cpg the names are read as UTF-8; an unknown encoding refuses the import
            // rather than risk garbled names.
            encoding = CodePage(File.ReadAllText(cpg).Trim()) ?? throw new GeoFormatException($"{Path.GetFileName(cpg)}: the encoding \"{Clip(File.ReadAllText(cpg).Trim())}\" is not one the import reads (UTF-8, Latin-1, ASCII)");
        }
        if (File.Exists(prj))
        {
            Check(prj);
            var wkt = File.ReadAllText(prj);
            // Once one shapefile is projected the flag stays set for the whole source. PROJCS and
            // PROJCRS are the opening keywords of the older and newer WKT forms.
            source.Projected |= wkt.TrimStart().StartsWith("PROJCS", StringComparison.OrdinalIgnoreCase) || wkt.TrimStart().StartsWith("PROJCRS", StringComparison.OrdinalIgnoreCase);
        }
        int skipped = 0;
        try
        {
            using var reader = NetTopologySuite.IO.Esri.Shapefile.OpenRead(shp, new ShapefileReaderOptions { Encoding = encoding, Factory = Factory });
            int index = 0;
            foreach (var feature in reader)
            {
                // Raised before the skip test, so a fallback id is the record's place in the file:
                // if record 2 is skipped, the next gets "3".
                index++;
                var shape = feature.Geometry;
                if (shape is not (Polygon or MultiPolygon) || shape.IsEmpty)
                {
                    skipped++;
                    continue;
                }
                var names = feature.Attributes;
                // Columns are tried in table order, not key order, so name_en wins over name when
                // it stands first. Null or empty values pass the search on to the next matching
                // column.
                string? Text(params string[] keys)
                {
                    foreach (var key in names.GetNames())
                        if (keys.Any(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) && names[key] is { } v && v.ToString() is { Length: > 0 } t)
                            return t.Trim();
                    return null;
                }
                string id = Text("id", "fid", "code", "iso_a3", "adm1_code", "geoid") ?? index.ToString(System.Globalization.CultureInfo.InvariantCulture);
                string name = Text("name", "name_en", "nom", "nombre", "label") ?? id;
                if (name.Length > LevelFile.MaxNameLength) name = name[..LevelFile.MaxNameLength];
                // Added before Count runs, so the region cap includes this one.
                source.Regions.Add(new SourceRegion(name, id, shape));
                Count(source, ref points, shape.NumPoints);
            }
        }
        catch (GeoFormatException)
        {
            // Passed on unchanged, so a cap message from Count is not reworded below as an
            // unreadable shapefile.
            throw;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or ArgumentException or NotSupportedException or InvalidOperationException or IndexOutOfRangeException or OverflowException or EndOfStreamException)
        {
            throw new GeoFormatException($"{Path.GetFileName(shp)}: not a readable shapefile ({e.Message})");
        }
        if (skipped > 0) report.Add($"{Path.GetFileName(shp)}: skipped {skipped} shape{(skipped == 1 ? "" : "s")} that are not polygons");
    }

    /// <summary>
    /// Tries roads.dbf, then roads.DBF, which matters where file names are case-sensitive. With
    /// neither present it returns the lower-case path, and the caller's own File.Exists decides
    /// what that means.
    /// </summary>
    private static string Sibling(string path, string extension)
    {
        var plain = Path.ChangeExtension(path, extension);
        if (File.Exists(plain)) return plain;
        var upper = Path.ChangeExtension(path, extension.ToUpperInvariant());
        return File.Exists(upper) ? upper : plain;
    }

    /// <summary>
    /// Case, hyphens and underscores are ignored, so "iso-8859-1" matches as ISO88591. Null means
    /// unsupported.
    /// </summary>
    private static Encoding? CodePage(string name) => name.ToUpperInvariant().Replace("-", "", StringComparison.Ordinal).Replace("_", "", StringComparison.Ordinal) switch
    {
        "UTF8" or "65001" => Encoding.UTF8,
        "ISO88591" or "LATIN1" or "88591" or "28591" => Encoding.Latin1,
        "ASCII" or "USASCII" or "20127" => Encoding.ASCII,
        _ => null,
    };

    /// <summary>
    /// Keeps a long .cpg text from flooding the error message.
    /// </summary>
    private static string Clip(string text) => text.Length > 40 ? text[..40] + "..." : text;
}
