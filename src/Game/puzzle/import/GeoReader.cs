using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Flowerbed.Game.Puzzle;

namespace Flowerbed.Game.Puzzle.Import;

/// <summary>A point of the source map: longitude and latitude, or the source's own projected x and y.</summary>
public readonly record struct GeoPoint(double X, double Y);

/// <summary>One ring of a polygon as the arcs it runs along: arc k forwards, or ~k (that is -k - 1) backwards.</summary>
public sealed class GeoRing(List<int> arcs)
{
    public List<int> Arcs { get; } = arcs;
}

/// <summary>One region of the source: its name, id and polygons (each an outer ring, then its holes).</summary>
public sealed class GeoRegion
{
    public string Name { get; set; } = "";
    public string Id { get; set; } = "";
    public List<List<GeoRing>> Polygons { get; } = new();
}

/// <summary>A map as shared borders: every border line is one arc, and the regions' rings run along the arcs.</summary>
public sealed class GeoTopology
{
    public List<GeoPoint[]> Arcs { get; } = new();
    public List<GeoRegion> Regions { get; } = new();

    /// <summary>The points of an arc reference, in the direction it is walked.</summary>
    public IEnumerable<GeoPoint> Walk(int arc)
    {
        var points = Arcs[arc < 0 ? ~arc : arc];
        if (arc >= 0)
            for (int i = 0; i < points.Length; i++) yield return points[i];
        else
            for (int i = points.Length - 1; i >= 0; i--) yield return points[i];
    }
}

/// <summary>A source file that cannot be imported, and why.</summary>
public sealed class GeoFormatException(string message) : Exception(message);

/// <summary>
/// Reads GeoJSON (a FeatureCollection, a Feature or a bare geometry) and TopoJSON (arcs, with or
/// without a quantising transform, decoded through a <see cref="GeoTopology"/>) into whole
/// shapes, one list of polygons per region. Only Polygon and MultiPolygon
/// geometries are taken; every other kind is skipped and counted. The text is treated as hostile:
/// its size, nesting, feature count and point count are capped, and every number is checked.
/// </summary>
public static class GeoReader
{
    public const long MaxBytes = 48L * 1024 * 1024;
    public const int MaxDepth = 24;
    public const int MaxRegions = 20_000;

    /// <summary>Most points an import reads: what the import's stages hold within a gigabyte of memory.</summary>
    public const long MaxPoints = 1_000_000;

    /// <summary>
    /// Most JSON values (numbers, texts, lists, objects) a source may hold, counted before any is
    /// kept: a point is three (its list and two numbers), so this lets the point cap be reached.
    /// </summary>
    public const long MaxValues = 3 * MaxPoints + 200_000;

    /// <summary>
    /// Reads a source as whole shapes, one list of polygons (each its outer ring, then its holes)
    /// per region. A ring with fewer than three distinct positions is kept, for the caller to leave
    /// out with a report line instead of refusing the source.
    /// </summary>
    public static List<(GeoRegion Region, List<List<GeoPoint[]>> Polygons)> ReadShapes(string text, string? objectName, List<string> report)
    {
        var (topo, shapes) = Parse(text, objectName, report);
        if (shapes != null) return shapes;
        var result = new List<(GeoRegion, List<List<GeoPoint[]>>)>();
        foreach (var region in topo!.Regions)
            result.Add((region, region.Polygons.Select(p => p.Select(ring => ring.Arcs.SelectMany(topo.Walk).ToArray()).ToList()).ToList()));
        return result;
    }

    private static (GeoTopology? Topology, List<(GeoRegion Region, List<List<GeoPoint[]>> Polygons)>? Shapes) Parse(string text, string? objectName, List<string> report)
    {
        if (text.Length > MaxBytes) throw new GeoFormatException($"the text holds more than {MaxBytes} characters");
        JToken root;
        try
        {
            CountValues(text);
            using var reader = new JsonTextReader(new StringReader(text))
            {
                MaxDepth = MaxDepth,
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
            };
            root = JToken.ReadFrom(reader);
            while (reader.Read())
                if (reader.TokenType != JsonToken.Comment)
                    throw new GeoFormatException($"not valid JSON: unexpected text after the end, line {reader.LineNumber}");
        }
        catch (JsonException e) when (e.Message.Contains("MaxDepth", StringComparison.Ordinal))
        {
            throw new GeoFormatException($"nested deeper than {MaxDepth} levels");
        }
        catch (JsonException e)
        {
            throw new GeoFormatException("not valid JSON (truncated or damaged): " + e.Message);
        }
        if (root is not JObject obj) throw new GeoFormatException("the file is not a JSON object");
        var type = (string?)(obj["type"] as JValue);
        if (type == "Topology") return (ReadTopo(obj, objectName, report), null);
        return (null, ReadGeo(obj, report));
    }

    /// <summary>
    /// Reads the text once without keeping anything, so that a file of more values than the
    /// import may hold is refused before the values take their memory.
    /// </summary>
    private static void CountValues(string text)
    {
        using var counter = new JsonTextReader(new StringReader(text))
        {
            MaxDepth = MaxDepth,
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
        };
        long values = 0;
        while (counter.Read())
            if (counter.TokenType is not (JsonToken.EndArray or JsonToken.EndObject or JsonToken.PropertyName or JsonToken.Comment) && ++values > MaxValues)
                throw new GeoFormatException($"more than {MaxValues} JSON values; an import reads at most {MaxPoints} points");
    }

    // ---- TopoJSON ----

    private static GeoTopology ReadTopo(JObject root, string? objectName, List<string> report)
    {
        var topo = new GeoTopology();
        double sx = 1, sy = 1, tx = 0, ty = 0;
        bool quantised = false;
        if (root["transform"] is JObject transform)
        {
            var scale = Numbers(transform["scale"], 2, "the transform's scale");
            var translate = Numbers(transform["translate"], 2, "the transform's translate");
            (sx, sy, tx, ty) = (scale[0], scale[1], translate[0], translate[1]);
            if (sx == 0 || sy == 0) throw new GeoFormatException("the transform's scale is 0");
            quantised = true;
        }
        if (root["arcs"] is not JArray arcs) throw new GeoFormatException("the topology has no \"arcs\" list");
        long points = 0;
        for (int i = 0; i < arcs.Count; i++)
        {
            if (arcs[i] is not JArray list || list.Count < 2) throw new GeoFormatException($"arc {i} is not a list of at least 2 points");
            points += list.Count;
            if (points > MaxPoints) throw new GeoFormatException($"more than {MaxPoints} points; an import reads at most that");
            var arc = new GeoPoint[list.Count];
            double x = 0, y = 0;
            for (int k = 0; k < list.Count; k++)
            {
                var xy = Numbers(list[k], 2, $"arc {i}, point {k}", allowMore: true);
                if (quantised)
                {
                    x += xy[0];
                    y += xy[1];
                    arc[k] = new GeoPoint(x * sx + tx, y * sy + ty);
                }
                else arc[k] = new GeoPoint(xy[0], xy[1]);
            }
            topo.Arcs.Add(arc);
        }
        if (root["objects"] is not JObject objects || objects.Count == 0) throw new GeoFormatException("the topology has no \"objects\"");
        JToken? chosen;
        if (objectName != null)
        {
            chosen = objects[objectName];
            if (chosen == null) throw new GeoFormatException($"no object \"{objectName}\"; the topology has {string.Join(", ", objects.Properties().Select(p => p.Name))}");
        }
        else chosen = objects.Properties().First().Value;
        int skipped = 0;
        foreach (var geometry in Geometries(chosen))
        {
            var kind = (string?)(geometry["type"] as JValue);
            var polygons = kind switch
            {
                "Polygon" => new[] { geometry["arcs"] },
                "MultiPolygon" => (geometry["arcs"] as JArray ?? throw new GeoFormatException("a MultiPolygon has no \"arcs\" list")).ToArray(),
                _ => null,
            };
            if (polygons == null)
            {
                skipped++;
                continue;
            }
            var region = NewRegion(geometry, topo.Regions.Count);
            foreach (var polygon in polygons)
            {
                if (polygon is not JArray rings || rings.Count == 0) throw new GeoFormatException($"region {region.Name}: a polygon is not a list of rings");
                var read = new List<GeoRing>();
                foreach (var ring in rings)
                {
                    if (ring is not JArray refs || refs.Count == 0) throw new GeoFormatException($"region {region.Name}: a ring is not a list of arcs");
                    var list = new List<int>();
                    foreach (var r in refs)
                    {
                        if (r is not JValue { Type: JTokenType.Integer } v || v.Value is System.Numerics.BigInteger) throw new GeoFormatException($"region {region.Name}: an arc reference is not a whole number");
                        long a = Convert.ToInt64(v.Value, CultureInfo.InvariantCulture);
                        long index = a < 0 ? ~a : a;
                        if (index >= topo.Arcs.Count) throw new GeoFormatException($"region {region.Name}: arc {a} does not exist");
                        list.Add((int)a);
                    }
                    read.Add(new GeoRing(list));
                }
                region.Polygons.Add(read);
            }
            AddRegion(topo, region);
        }
        if (skipped > 0) report.Add($"skipped {skipped} geometr{(skipped == 1 ? "y" : "ies")} that are not polygons");
        return topo;
    }

    private static IEnumerable<JObject> Geometries(JToken? token)
    {
        if (token is not JObject obj) throw new GeoFormatException("an object of the topology is not a JSON object");
        if ((string?)(obj["type"] as JValue) == "GeometryCollection")
        {
            if (obj["geometries"] is not JArray list) throw new GeoFormatException("a GeometryCollection has no \"geometries\" list");
            foreach (var g in list)
                if (g is JObject o) yield return o;
                else throw new GeoFormatException("a geometry is not a JSON object");
        }
        else yield return obj;
    }

    // ---- GeoJSON ----

    private static List<(GeoRegion Region, List<List<GeoPoint[]>> Polygons)> ReadGeo(JObject root, List<string> report)
    {
        var regions = new List<(GeoRegion Region, List<List<GeoPoint[]>> Polygons)>();
        int skipped = 0;
        long points = 0;
        void Take(JObject feature, JObject? geometry)
        {
            var kind = (string?)(geometry?["type"] as JValue);
            JToken[]? polygons = kind switch
            {
                "Polygon" => new[] { geometry!["coordinates"]! },
                "MultiPolygon" => (geometry!["coordinates"] as JArray ?? throw new GeoFormatException("a MultiPolygon has no \"coordinates\" list")).ToArray(),
                _ => null,
            };
            if (polygons == null)
            {
                skipped++;
                return;
            }
            var region = NewRegion(feature, regions.Count);
            var read = new List<List<GeoPoint[]>>();
            foreach (var polygon in polygons)
            {
                if (polygon is not JArray rings || rings.Count == 0) throw new GeoFormatException($"region {region.Name}: a polygon is not a list of rings");
                var list = new List<GeoPoint[]>();
                foreach (var ring in rings)
                {
                    if (ring is not JArray coords || coords.Count < 4) throw new GeoFormatException($"region {region.Name}: a ring is not a list of at least 4 positions");
                    points += coords.Count;
                    if (points > MaxPoints) throw new GeoFormatException($"more than {MaxPoints} points; an import reads at most that");
                    var pts = new List<GeoPoint>(coords.Count);
                    foreach (var c in coords)
                    {
                        var xy = Numbers(c, 2, $"region {region.Name}, a position", allowMore: true);
                        var p = new GeoPoint(xy[0], xy[1]);
                        if (pts.Count == 0 || pts[^1] != p) pts.Add(p);
                    }
                    if (pts.Count > 1 && pts[0] == pts[^1]) pts.RemoveAt(pts.Count - 1);
                    list.Add(pts.ToArray());
                }
                read.Add(list);
            }
            if (regions.Count >= MaxRegions) throw new GeoFormatException($"more than {MaxRegions} regions");
            regions.Add((region, read));
        }
        switch ((string?)(root["type"] as JValue))
        {
            case "FeatureCollection":
                if (root["features"] is not JArray features) throw new GeoFormatException("a FeatureCollection has no \"features\" list");
                foreach (var f in features)
                {
                    if (f is not JObject feature) throw new GeoFormatException("a feature is not a JSON object");
                    Take(feature, feature["geometry"] as JObject);
                }
                break;
            case "Feature":
                Take(root, root["geometry"] as JObject);
                break;
            case "Polygon" or "MultiPolygon":
                Take(root, root);
                break;
            default:
                throw new GeoFormatException("neither GeoJSON (a FeatureCollection, a Feature, a Polygon or a MultiPolygon) nor TopoJSON (a Topology)");
        }
        if (skipped > 0) report.Add($"skipped {skipped} feature{(skipped == 1 ? "" : "s")} that are not polygons");
        return regions;
    }

    // ---- shared ----

    private static GeoRegion NewRegion(JObject source, int index)
    {
        var region = new GeoRegion();
        if (source["id"] is JValue id && id.Value != null) region.Id = Convert.ToString(id.Value, CultureInfo.InvariantCulture) ?? "";
        if (source["properties"] is JObject props)
        {
            foreach (var key in new[] { "name", "NAME", "name_en", "NAME_EN", "admin", "ADMIN" })
                if (props[key] is JValue { Type: JTokenType.String } v && ((string?)v) is { Length: > 0 } text)
                {
                    region.Name = text;
                    break;
                }
        }
        if (region.Name.Length > LevelFile.MaxNameLength) region.Name = region.Name[..LevelFile.MaxNameLength];
        if (region.Name.Length == 0) region.Name = region.Id.Length > 0 ? region.Id : $"region {index}";
        return region;
    }

    private static void AddRegion(GeoTopology topo, GeoRegion region)
    {
        if (topo.Regions.Count >= MaxRegions) throw new GeoFormatException($"more than {MaxRegions} regions");
        topo.Regions.Add(region);
    }

    private static double[] Numbers(JToken? token, int count, string what, bool allowMore = false)
    {
        if (token is not JArray list || list.Count < count || (!allowMore && list.Count != count))
            throw new GeoFormatException($"{what} is not {count} numbers");
        var values = new double[count];
        for (int i = 0; i < count; i++)
        {
            if (list[i] is not JValue v || (v.Type != JTokenType.Integer && v.Type != JTokenType.Float))
                throw new GeoFormatException($"{what} is not {count} numbers");
            double d = v.Value is System.Numerics.BigInteger big ? (double)big : Convert.ToDouble(v.Value, CultureInfo.InvariantCulture);
            if (!double.IsFinite(d) || Math.Abs(d) > 1e12) throw new GeoFormatException($"{what} holds a number that is not finite or is out of range");
            values[i] = d;
        }
        return values;
    }
}
