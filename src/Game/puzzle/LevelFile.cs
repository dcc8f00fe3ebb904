using System.Globalization;
using System.Numerics;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Flowerbed.Engine.IO;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Puzzle;

/// <summary>One border decoration of a level: a named template and its local transform.</summary>
public sealed class BorderData
{
    public string Template { get; set; } = "";
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
}

/// <summary>The contents of one level file.</summary>
public sealed class LevelData
{
    public string Uid { get; set; } = "";

    /// <summary>3 or 4; 0 when the file sets no size.</summary>
    public int PaletteSize { get; set; }

    public List<BorderData> Borders { get; set; } = new();

    /// <summary>Area outlines in area order, points in the x-z plane.</summary>
    public List<Vector3[]> Areas { get; set; } = new();

    /// <summary>
    /// Each area's further outlines (its islands), in area order: planted, drawn and picked with
    /// the area. Empty when the file has none; otherwise one entry per area, most of them empty.
    /// </summary>
    public List<Vector3[][]> Islands { get; set; } = new();

    /// <summary>Each area's name (a region of a real map), in area order; empty when the file has none.</summary>
    public List<string> Names { get; set; } = new();

    /// <summary>The outlines of area <paramref name="area"/>: its main outline first, then its islands.</summary>
    public Vector3[][] Pieces(int area)
    {
        var islands = area < Islands.Count ? Islands[area] : Array.Empty<Vector3[]>();
        var pieces = new Vector3[1 + islands.Length][];
        pieces[0] = Areas[area];
        islands.CopyTo(pieces, 1);
        return pieces;
    }

    /// <summary>Every point of each area, its islands' too: what the neighbour rule compares.</summary>
    public List<Vector3[]> AreaPoints()
    {
        if (Islands.Count == 0) return Areas;
        var all = new List<Vector3[]>(Areas.Count);
        for (int i = 0; i < Areas.Count; i++) all.Add(Pieces(i).SelectMany(p => p).ToArray());
        return all;
    }

    /// <summary>
    /// The given areas of a puzzle bed: area index to kind, the kind a palette position counted
    /// from 0. Planted from the start and never changed by the player; empty for a bed without givens.
    /// </summary>
    public SortedDictionary<int, int> Givens { get; set; } = new();

    /// <summary>The givens as one entry per area: the kind, or -1 where the player chooses.</summary>
    public int[] GivenKinds()
    {
        var kinds = new int[Areas.Count];
        Array.Fill(kinds, -1);
        foreach (var (area, kind) in Givens)
            if (area >= 0 && area < kinds.Length) kinds[area] = kind;
        return kinds;
    }

    /// <summary>The name of area <paramref name="area"/>, or null when the file names none.</summary>
    public string? NameOf(int area) => area >= 0 && area < Names.Count && Names[area].Length > 0 ? Names[area] : null;

    /// <summary>Name of the file the level was read from (not stored in the file).</summary>
    public string FileName { get; set; } = "";

    /// <summary>What the check before play let through and took off, for the log (not stored in the file).</summary>
    public List<string> Warnings { get; } = new();
}

/// <summary>A level file that could not be read, and why.</summary>
public sealed record LevelFileError(string File, string Error);

/// <summary>The sound levels of a folder in play order, and the files that were skipped.</summary>
public sealed class LevelFolder
{
    public List<LevelData> Levels { get; } = new();
    public List<LevelFileError> Errors { get; } = new();
}

/// <summary>
/// Reads and writes level files:
/// { "uid": ..., "paletteSize": 3, "borders": [ { "template", "position", "rotation", "scale" } ], "areas": [ [[x, y, z], ...], ... ] }.
/// Nothing here throws; faults come back as error texts.
/// </summary>
public static class LevelFile
{
    public const string Extension = ".json";

    /// <summary>What LevelTool order adds to a level file's name while it moves the file.</summary>
    public const string SetAsideSuffix = ".moving";

    /// <summary>
    /// Parses one level file. On success <paramref name="error"/> is empty; on failure
    /// <paramref name="data"/> is null and <paramref name="error"/> names the fault
    /// (the caller adds the file name). A missing "uid" is taken from the file name.
    /// </summary>
    public static bool TryParse(string text, string fileName, out LevelData? data, out string error)
    {
        data = null;
        var level = new LevelData { FileName = fileName ?? "" };
        if (!TryReadRoot(text, out var root, out error)
            || !TryReadUid(root!, level, out error)
            || !TryReadPaletteSize(root!, level, out error)
            || !TryReadBorders(root!, level, out error)
            || !TryReadAreas(root!, level, out error)
            || !TryReadIslands(root!, level, out error)
            || !TryReadNames(root!, level, out error)
            || !TryReadGivens(root!, level, out error))
            return false;
        data = level;
        return true;
    }

    /// <summary>Reads the text as one JSON object; only comments may follow it.</summary>
    private static bool TryReadRoot(string text, out JObject? root, out string error)
    {
        root = null;
        error = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the file is empty";
            return false;
        }
        JToken token;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
            };
            token = JToken.ReadFrom(reader);
            if (LineOfTextAfterTheEnd(reader) is { } line)
            {
                error = $"not valid JSON: unexpected text after the end, line {line}";
                return false;
            }
        }
        catch (JsonException e)
        {
            error = "not valid JSON: " + e.Message;
            return false;
        }
        root = token as JObject;
        if (root == null)
        {
            error = "the file is not a JSON object";
            return false;
        }
        return true;
    }

    /// <summary>The line of the first token after the root that is not a comment, or null when there is none.</summary>
    private static int? LineOfTextAfterTheEnd(JsonTextReader reader)
    {
        while (reader.Read())
            if (reader.TokenType != JsonToken.Comment)
                return reader.LineNumber;
        return null;
    }

    /// <summary>The optional "uid": a non-empty text, or when absent or null the file name without its extension.</summary>
    private static bool TryReadUid(JObject root, LevelData level, out string error)
    {
        error = "";
        var uid = root["uid"];
        if (uid == null || uid.Type == JTokenType.Null)
            level.Uid = Path.GetFileNameWithoutExtension(level.FileName);
        else if (uid.Type == JTokenType.String && ((string?)uid) is { Length: > 0 } uidText)
            level.Uid = uidText;
        else
        {
            error = "\"uid\" is not a non-empty text";
            return false;
        }
        return true;
    }

    /// <summary>The optional "paletteSize": 3 or 4, or 0 for not set.</summary>
    private static bool TryReadPaletteSize(JObject root, LevelData level, out string error)
    {
        error = "";
        var palette = root["paletteSize"];
        if (palette == null || palette.Type == JTokenType.Null)
            return true;
        if (palette.Type != JTokenType.Integer || !TryInt(palette, out int size) || (size != 0 && size != 3 && size != 4))
        {
            error = $"\"paletteSize\" is {palette.ToString(Formatting.None)}; it must be 3 or 4 (0 or absent: not set)";
            return false;
        }
        level.PaletteSize = size;
        return true;
    }

    /// <summary>The optional "borders" list, each decoration in turn.</summary>
    private static bool TryReadBorders(JObject root, LevelData level, out string error)
    {
        error = "";
        var borders = root["borders"];
        if (borders == null || borders.Type == JTokenType.Null)
            return true;
        if (borders is not JArray borderList)
        {
            error = "\"borders\" is not a list";
            return false;
        }
        for (int i = 0; i < borderList.Count; i++)
        {
            if (!TryReadBorder(borderList[i], i, out var border, out error))
                return false;
            level.Borders.Add(border!);
        }
        return true;
    }

    /// <summary>The "areas" list, each outline in turn, counting the points against the level's cap as it goes.</summary>
    private static bool TryReadAreas(JObject root, LevelData level, out string error)
    {
        if (!TryReadAreaList(root, out var areaList, out error))
            return false;
        long points = 0;
        for (int i = 0; i < areaList!.Count; i++)
        {
            if (!TryReadOutline(areaList[i], i, ref points, out var outline, out error))
                return false;
            level.Areas.Add(outline!);
        }
        return true;
    }

    /// <summary>Longest region name a file may hold.</summary>
    public const int MaxNameLength = 120;

    /// <summary>
    /// The optional "islands": one list of further outlines per area, in area order. Their points
    /// count against the same cap as the areas' outlines.
    /// </summary>
    private static bool TryReadIslands(JObject root, LevelData level, out string error)
    {
        error = "";
        var token = root["islands"];
        if (token == null || token.Type == JTokenType.Null)
            return true;
        if (token is not JArray list)
        {
            error = "\"islands\" is not a list";
            return false;
        }
        if (list.Count != level.Areas.Count)
        {
            error = $"\"islands\" has {list.Count} entries; it needs one per area ({level.Areas.Count})";
            return false;
        }
        long points = level.Areas.Sum(a => (long)a.Length);
        int pieces = level.Areas.Count;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not JArray outlines)
            {
                error = $"the islands of area {i} are not a list of outlines";
                return false;
            }
            pieces += outlines.Count;
            if (pieces > LevelRules.MaxAreas)
            {
                error = $"more than {LevelRules.MaxAreas} outlines with the islands; a level may have at most {LevelRules.MaxAreas}";
                return false;
            }
            var read = new Vector3[outlines.Count][];
            for (int k = 0; k < outlines.Count; k++)
            {
                if (!TryReadOutline(outlines[k], i, ref points, out var piece, out error))
                {
                    error = $"island {k} of " + error;
                    return false;
                }
                read[k] = piece!;
            }
            level.Islands.Add(read);
        }
        return true;
    }

    /// <summary>The optional "names": one text per area, in area order.</summary>
    private static bool TryReadNames(JObject root, LevelData level, out string error)
    {
        error = "";
        var token = root["names"];
        if (token == null || token.Type == JTokenType.Null)
            return true;
        if (token is not JArray list)
        {
            error = "\"names\" is not a list";
            return false;
        }
        if (list.Count != level.Areas.Count)
        {
            error = $"\"names\" has {list.Count} entries; it needs one per area ({level.Areas.Count})";
            return false;
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Type != JTokenType.String || ((string?)list[i])!.Length > MaxNameLength)
            {
                error = $"name {i} is not a text of at most {MaxNameLength} characters";
                return false;
            }
            level.Names.Add((string)list[i]!);
        }
        return true;
    }

    /// <summary>
    /// The optional "givens": an object of area index (its decimal text) to kind (a palette
    /// position from 0 to <see cref="LevelRules.MaxPaletteSize"/> - 1), at most one per area.
    /// </summary>
    private static bool TryReadGivens(JObject root, LevelData level, out string error)
    {
        error = "";
        var token = root["givens"];
        if (token == null || token.Type == JTokenType.Null)
            return true;
        if (token is not JObject map)
        {
            error = "\"givens\" is not an object of area index to kind";
            return false;
        }
        foreach (var property in map.Properties())
        {
            var key = property.Name;
            if (key.Length == 0 || key.Length > 9 || !key.All(char.IsAsciiDigit) || (key.Length > 1 && key[0] == '0')
                || !int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var area) || area >= level.Areas.Count)
            {
                error = $"the given \"{(key.Length > 20 ? key[..20] + "..." : key)}\" is not the index of an area (0 to {level.Areas.Count - 1})";
                return false;
            }
            if (!TryInt(property.Value, out var kind) || kind < 0 || kind >= LevelRules.MaxPaletteSize)
            {
                error = $"the given kind of area {area} is {property.Value.ToString(Formatting.None)}; it must be a palette position from 0 to {LevelRules.MaxPaletteSize - 1}";
                return false;
            }
            level.Givens[area] = kind;
        }
        return true;
    }

    /// <summary>The "areas" entry itself: a list of at least one and at most <see cref="LevelRules.MaxAreas"/> entries.</summary>
    private static bool TryReadAreaList(JObject root, out JArray? areaList, out string error)
    {
        areaList = null;
        error = "";
        var areas = root["areas"];
        if (areas == null || areas.Type == JTokenType.Null)
            error = "no \"areas\" list";
        else if (areas is not JArray list)
            error = "\"areas\" is not a list";
        else if (list.Count == 0)
            error = "\"areas\" is empty";
        else if (list.Count > LevelRules.MaxAreas)
            error = $"{list.Count} areas; a level may have at most {LevelRules.MaxAreas}";
        else
            areaList = list;
        return areaList != null;
    }

    /// <summary>
    /// One area's outline: a list of at least 3 points, each three numbers. Its points are added to
    /// <paramref name="points"/> and checked against <see cref="LevelRules.MaxPoints"/> before any is read.
    /// </summary>
    private static bool TryReadOutline(JToken token, int area, ref long points, out Vector3[]? outline, out string error)
    {
        outline = null;
        error = "";
        if (token is not JArray pointList)
        {
            error = $"area {area} is not a list of points";
            return false;
        }
        if (pointList.Count < 3)
        {
            error = $"area {area} has {pointList.Count} point{(pointList.Count == 1 ? "" : "s")}; an area needs at least 3";
            return false;
        }
        points += pointList.Count;
        if (points > LevelRules.MaxPoints)
        {
            error = $"more than {LevelRules.MaxPoints} outline points; a level may have at most {LevelRules.MaxPoints}";
            return false;
        }
        var read = new Vector3[pointList.Count];
        for (int j = 0; j < pointList.Count; j++)
        {
            if (!TryReadFloats(pointList[j], 3, out var xyz, out var why))
            {
                error = $"area {area}, point {j} is not three numbers: {why}";
                return false;
            }
            read[j] = new Vector3(xyz[0], xyz[1], xyz[2]);
        }
        outline = read;
        return true;
    }

    /// <summary>Reads every level file (*.json) of a folder, in ordinal file-name order.</summary>
    public static LevelFolder LoadFolder(string dir)
    {
        var result = new LevelFolder();
        var files = ListFolder(dir, result.Errors);
        foreach (var path in files)
        {
            if (TryLoad(path, out var level, out var error)) result.Levels.Add(level!);
            else result.Errors.Add(error!);
        }
        return result;
    }

    /// <summary>
    /// The level files of a folder in play order (file-name order), without opening any of them;
    /// a folder that is missing or cannot be listed is added to <paramref name="errors"/>. Every
    /// entry named like a level file is listed, a folder or a pipe too, so that reading it names
    /// what it is instead of passing it over in silence.
    /// </summary>
    public static string[] ListFolder(string dir, List<LevelFileError> errors)
    {
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir))
        {
            errors.Add(new LevelFileError(dir ?? "", "the level folder does not exist"));
            return Array.Empty<string>();
        }
        try
        {
            var entries = Directory.GetFileSystemEntries(dir);
            // A level file renamed aside by a reordering of the pack that was stopped half-way
            // is missing from the pack until the reordering is finished: named, not passed over.
            foreach (var aside in entries.Where(f => f.EndsWith(Extension + SetAsideSuffix, StringComparison.OrdinalIgnoreCase)).Order(StringComparer.Ordinal))
                errors.Add(new LevelFileError(Path.GetFileName(aside), "a level file set aside by an interrupted LevelTool order; run LevelTool order on the folder to put the pack right"));
            return entries
                .Where(f => string.Equals(Path.GetExtension(f), Extension, StringComparison.OrdinalIgnoreCase))
                .OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal)
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(new LevelFileError(dir, "the level folder cannot be listed: " + e.Message));
            return Array.Empty<string>();
        }
    }

    /// <summary>Reads and parses one level file; on failure <paramref name="error"/> names the file and the fault.</summary>
    public static bool TryLoad(string path, out LevelData? level, out LevelFileError? error)
    {
        var name = Path.GetFileName(path);
        level = null;
        error = null;
        if (!TryReadText(path, out var text, out var fault) || !TryParse(text, name, out level, out fault))
        {
            error = new LevelFileError(name, fault);
            return false;
        }
        return true;
    }

    /// <summary>
    /// As <see cref="TryLoad"/>, and the level must be playable (<see cref="LevelCheck.CheckForPlay"/>:
    /// sound outlines, colourable with its palette); what the check let through is in the level's
    /// <see cref="LevelData.Warnings"/>. Safe to call from any thread: it reads only the file and
    /// touches no shared state.
    /// </summary>
    public static bool TryLoadPlayable(string path, out LevelData? level, out LevelFileError? error)
    {
        if (!TryLoad(path, out level, out error)) return false;
        if (LevelCheck.CheckForPlay(level!, level!.Warnings) is { } fault)
        {
            error = new LevelFileError(level!.FileName, fault);
            level = null;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Why the loader would refuse a level file holding <paramref name="text"/>, or null when it
    /// would play it: its size, its reading and the check before play, as for a file on disk.
    /// </summary>
    public static string? LoadFault(string text, string fileName)
    {
        long bytes = Encoding.UTF8.GetByteCount(text);
        if (bytes > LevelRules.MaxLevelFileBytes)
            return $"the file would be {bytes} bytes; a level file may hold at most {LevelRules.MaxLevelFileBytes} bytes";
        if (!TryParse(text, fileName, out var level, out var error)) return error;
        return LevelCheck.CheckForPlay(level!, new List<string>());
    }

    /// <summary>
    /// The levels of a folder that can be played: as <see cref="LoadFolder"/>, with every level
    /// that <see cref="LevelCheck"/> finds unplayable among the errors, in file order.
    /// </summary>
    public static LevelFolder LoadPlayableFolder(string dir)
    {
        var result = new LevelFolder();
        foreach (var path in ListFolder(dir, result.Errors))
        {
            if (TryLoadPlayable(path, out var level, out var error)) result.Levels.Add(level!);
            else result.Errors.Add(error!);
        }
        return result;
    }

    /// <summary>
    /// Reads a level file's text when it is a regular file of at most
    /// <see cref="LevelRules.MaxLevelFileBytes"/>; a pipe, device, socket or folder is named and not
    /// opened (opening a pipe would wait for a writer forever), and a larger file is not read.
    /// </summary>
    public static bool TryReadText(string path, out string text, out string error)
    {
        text = "";
        error = "";
        try
        {
            var kind = RegularFile.Probe(path, out long length);
            if (kind != null)
            {
                error = kind;
                return false;
            }
            if (length > LevelRules.MaxLevelFileBytes)
            {
                error = $"the file is {length} bytes; a level file may hold at most {LevelRules.MaxLevelFileBytes} bytes";
                return false;
            }
            switch (DataFile.Read(path, LevelRules.MaxLevelFileBytes, out var bytes, out var fault))
            {
                case ReadOutcome.Read:
                    break;
                case ReadOutcome.Damaged when fault.Contains("more than", StringComparison.Ordinal):
                    error = $"the file holds more than {LevelRules.MaxLevelFileBytes} bytes; a level file may hold at most that";
                    return false;
                default:
                    error = "cannot be read: " + (fault.Length > 0 ? fault : "it changed while it was read");
                    return false;
            }
            using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "cannot be read: " + e.Message;
            return false;
        }
    }

    /// <summary>
    /// Writes a level as indented JSON, one point or decoration per line. Numbers are written
    /// so that they read back as the very same floats.
    /// </summary>
    public static string Write(LevelData level)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"uid\": ").Append(JsonConvert.ToString(level.Uid ?? "")).Append(",\n");
        sb.Append("  \"paletteSize\": ").Append(level.PaletteSize.ToString(CultureInfo.InvariantCulture)).Append(",\n");

        sb.Append("  \"borders\": [");
        var borders = level.Borders ?? new List<BorderData>();
        for (int i = 0; i < borders.Count; i++)
        {
            var b = borders[i];
            sb.Append(i == 0 ? "\n" : ",\n");
            sb.Append("    { \"template\": ").Append(JsonConvert.ToString(b.Template ?? ""));
            sb.Append(", \"position\": ").Append(Vector(b.Position.X, b.Position.Y, b.Position.Z));
            sb.Append(", \"rotation\": ").Append(Vector(b.Rotation.X, b.Rotation.Y, b.Rotation.Z, b.Rotation.W));
            sb.Append(", \"scale\": ").Append(Vector(b.Scale.X, b.Scale.Y, b.Scale.Z));
            sb.Append(" }");
        }
        sb.Append(borders.Count == 0 ? "],\n" : "\n  ],\n");

        sb.Append("  \"areas\": [");
        var areas = level.Areas ?? new List<Vector3[]>();
        for (int i = 0; i < areas.Count; i++)
        {
            sb.Append(i == 0 ? "\n    [" : ",\n    [");
            var outline = areas[i] ?? Array.Empty<Vector3>();
            for (int j = 0; j < outline.Length; j++)
            {
                if (j > 0) sb.Append(", ");
                sb.Append(Vector(outline[j].X, outline[j].Y, outline[j].Z));
            }
            sb.Append(']');
        }
        var islands = level.Islands ?? new List<Vector3[][]>();
        var names = level.Names ?? new List<string>();
        var givens = level.Givens ?? new SortedDictionary<int, int>();
        bool more = islands.Count > 0 || names.Count > 0 || givens.Count > 0;
        sb.Append(areas.Count == 0 ? "]" : "\n  ]").Append(more ? ",\n" : "\n");
        if (islands.Count > 0)
        {
            sb.Append("  \"islands\": [");
            for (int i = 0; i < islands.Count; i++)
            {
                sb.Append(i == 0 ? "\n    [" : ",\n    [");
                var outlines = islands[i] ?? Array.Empty<Vector3[]>();
                for (int k = 0; k < outlines.Length; k++)
                {
                    sb.Append(k == 0 ? "[" : ", [");
                    sb.Append(string.Join(", ", outlines[k].Select(p => Vector(p.X, p.Y, p.Z))));
                    sb.Append(']');
                }
                sb.Append(']');
            }
            sb.Append("\n  ]").Append(names.Count > 0 || givens.Count > 0 ? ",\n" : "\n");
        }
        if (names.Count > 0)
        {
            sb.Append("  \"names\": [");
            for (int i = 0; i < names.Count; i++)
                sb.Append(i == 0 ? "\n    " : ",\n    ").Append(JsonConvert.ToString(names[i] ?? ""));
            sb.Append("\n  ]").Append(givens.Count > 0 ? ",\n" : "\n");
        }
        if (givens.Count > 0)
        {
            sb.Append("  \"givens\": { ");
            sb.Append(string.Join(", ", givens.Select(g => $"\"{g.Key.ToString(CultureInfo.InvariantCulture)}\": {g.Value.ToString(CultureInfo.InvariantCulture)}")));
            sb.Append(" }\n");
        }
        sb.Append("}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Rounds a coordinate to <see cref="LevelRules.CoordinateStep"/> and returns the float that
    /// its written text reads back as, so that a value computed once can be shared exactly.
    /// </summary>
    public static float Quantize(float value)
    {
        double steps = Math.Round(value / (double)LevelRules.CoordinateStep);
        string text = (steps * LevelRules.CoordinateStep).ToString("0.##", CultureInfo.InvariantCulture);
        float f = (float)double.Parse(text, CultureInfo.InvariantCulture);
        return f == 0f ? 0f : f;
    }

    /// <summary>The text of a float that this reader turns back into the same float.</summary>
    public static string FormatNumber(float value)
    {
        if (value == 0f)
            return "0";
        string s = value.ToString(CultureInfo.InvariantCulture);
        if (ReadsBack(s, value))
            return s;
        s = value.ToString("G9", CultureInfo.InvariantCulture);
        if (ReadsBack(s, value))
            return s;
        return ((double)value).ToString("R", CultureInfo.InvariantCulture);
    }

    private static bool ReadsBack(string s, float value) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && (float)d == value;

    private static string Vector(params float[] values) =>
        "[" + string.Join(", ", values.Select(FormatNumber)) + "]";

    private static bool TryReadBorder(JToken token, int index, out BorderData? border, out string error)
    {
        border = null;
        error = "";
        if (token is not JObject obj)
        {
            error = $"border {index} is not an object";
            return false;
        }
        var template = obj["template"];
        if (template == null || template.Type != JTokenType.String || string.IsNullOrWhiteSpace((string?)template))
        {
            error = $"border {index} has no template name";
            return false;
        }
        var b = new BorderData { Template = (string)template! };

        if (!TryReadOptional(obj, "position", 3, index, out var pos, out error)) return false;
        if (!TryReadOptional(obj, "rotation", 4, index, out var rot, out error)) return false;
        if (!TryReadOptional(obj, "scale", 3, index, out var scale, out error)) return false;
        if (pos != null) b.Position = new Vector3(pos[0], pos[1], pos[2]);
        if (rot != null) b.Rotation = new Quaternion(rot[0], rot[1], rot[2], rot[3]);
        if (scale != null) b.Scale = new Vector3(scale[0], scale[1], scale[2]);
        border = b;
        return true;
    }

    private static bool TryReadOptional(JObject obj, string key, int count, int index, out float[]? values, out string error)
    {
        values = null;
        error = "";
        var token = obj[key];
        if (token == null)
            return true;
        if (!TryReadFloats(token, count, out var v, out var why))
        {
            error = $"border {index}: \"{key}\" is not {(count == 3 ? "three" : "four")} numbers: {why}";
            return false;
        }
        values = v;
        return true;
    }

    private static bool TryReadFloats(JToken token, int count, out float[] values, out string why)
    {
        values = new float[count];
        why = "";
        if (token is not JArray list)
        {
            why = "not a list";
            return false;
        }
        if (list.Count != count)
        {
            why = $"{list.Count} value{(list.Count == 1 ? "" : "s")}";
            return false;
        }
        for (int k = 0; k < count; k++)
        {
            if (!TryFloat(list[k], out values[k]))
            {
                why = $"{list[k].ToString(Formatting.None)} is not a finite number";
                return false;
            }
        }
        return true;
    }

    private static bool TryFloat(JToken token, out float value)
    {
        value = 0f;
        if (token is not JValue v || (v.Type != JTokenType.Integer && v.Type != JTokenType.Float))
            return false;
        double d = v.Value switch
        {
            System.Numerics.BigInteger big => (double)big,
            IConvertible c => c.ToDouble(CultureInfo.InvariantCulture),
            _ => double.NaN,
        };
        value = (float)d;
        return float.IsFinite(value);
    }

    private static bool TryInt(JToken token, out int value)
    {
        value = 0;
        if (token is not JValue v || v.Type != JTokenType.Integer || v.Value is System.Numerics.BigInteger)
            return false;
        long l = Convert.ToInt64(v.Value, CultureInfo.InvariantCulture);
        if (l < int.MinValue || l > int.MaxValue)
            return false;
        value = (int)l;
        return true;
    }
}

/// <summary>
/// Tells a regular file from the special files a folder can hold, without opening it for reading
/// (see <see cref="FileSystem.Inspect(string, bool)"/>), naming what it is instead.
/// </summary>
public static class RegularFile
{
    /// <summary>Null for a regular file (with its length), otherwise the fault: what the path is instead.</summary>
    public static string? Probe(string path, out long length)
    {
        var entry = FileSystem.Inspect(path);
        length = entry.Size;
        return entry.Kind switch
        {
            // Without the file's type (no statx), pipes, sockets and devices show as empty files.
            FileKind.Regular when entry.Size == 0 => "is empty, or not a regular file (a pipe, a device or a socket)",
            FileKind.Regular => null,
            FileKind.Directory => "is a folder, not a file",
            FileKind.Pipe => "is a named pipe, not a regular file",
            FileKind.CharacterDevice => "is a character device, not a regular file",
            FileKind.BlockDevice => "is a block device, not a regular file",
            FileKind.Socket => "is a socket, not a regular file",
            FileKind.Missing or FileKind.BrokenLink or FileKind.Unknown =>
                "cannot be read: the file is missing, a broken link, or not accessible",
            _ => "is not a regular file",
        };
    }
}
