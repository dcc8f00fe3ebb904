using System.Security.Cryptography;
using System.Text;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.IO;
using Flowerbed.Game.Art;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// The maps the player brought into the game, kept in the <c>maps</c> folder of the data folder
/// in the atlas's own form: an <c>index.txt</c> (id, name and file a line, separated by tabs) and
/// a level file per map. They are read like the atlas (<see cref="Atlas.Read"/>) on a background
/// thread, and they play like atlas maps, their progress under the atlas key by their own id.
/// A map is added by writing its level file, then the index; removed by writing the index without
/// it, then deleting its file: a kill at any moment leaves at worst a level file no line names.
/// Every write replaces its file in one step (<see cref="OutputFile"/>). Index lines this build
/// cannot read are kept as they stand.
/// </summary>
public static class PlayerMaps
{
    public const string FolderName = "maps";
    /// <summary>Every id of a player's map begins so, apart from the atlas's own ids.</summary>
    public const string IdPrefix = "my_";
    /// <summary>The most maps kept: the picker shows them all on one screen with the atlas.</summary>
    public const int MaxMaps = 8;
    /// <summary>The longest name a map is given (from its file's name).</summary>
    public const int MaxNameLength = 48;

    private static readonly object Gate = new();
    private static Task<(List<AtlasMap> Maps, List<string> Faults)>? _load;
    private static string? _loadFolder;
    private static List<AtlasMap>? _maps;
    private static int _version;

    public static string Folder => Path.Combine(Application.PersistentDataPath, FolderName);
    private static string IndexPath => Path.Combine(Folder, Atlas.IndexFile);

    /// <summary>Grows by one whenever a map is added or removed, so a picker knows to show them again.</summary>
    public static int Version
    {
        get
        {
            lock (Gate) return _version;
        }
    }

    /// <summary>Starts reading the maps in the background, unless they are read or being read.</summary>
    public static void BeginLoad()
    {
        lock (Gate) LoadLocked();
    }

    private static Task<(List<AtlasMap> Maps, List<string> Faults)> LoadLocked()
    {
        if (_load == null || _loadFolder != Folder)
        {
            _maps = null;
            var folder = _loadFolder = Folder;
            // Nothing kept (most players): nothing to wait for.
            _load = DataFile.Exists(Path.Combine(folder, Atlas.IndexFile))
                ? Task.Run(() => Read(folder))
                : Task.FromResult((new List<AtlasMap>(), new List<string>()));
        }
        return _load;
    }

    /// <summary>The maps once read (the faults logged now, once), else none yet.</summary>
    public static IReadOnlyList<AtlasMap>? Maps
    {
        get
        {
            Task<(List<AtlasMap> Maps, List<string> Faults)> load;
            lock (Gate)
            {
                if (_maps != null && _loadFolder == Folder) return _maps;
                load = LoadLocked();
            }
            return load.IsCompleted ? Take(load) : null;
        }
    }

    /// <summary>The maps, waiting for the reading to end (the command line and tests).</summary>
    public static IReadOnlyList<AtlasMap> WaitForMaps()
    {
        for (var tries = 0; ; tries++)
        {
            Task<(List<AtlasMap> Maps, List<string> Faults)> load;
            lock (Gate)
            {
                if (_maps != null && _loadFolder == Folder) return _maps;
                load = LoadLocked();
            }
            load.Wait();
            // A map added or removed while it was read starts the reading again.
            if (Take(load) is { } maps) return maps;
            if (tries > 3) return new List<AtlasMap>();
        }
    }

    /// <summary>The player's map <paramref name="id"/>, waiting for the reading; none when there is no such map.</summary>
    public static AtlasMap? Find(string id) => WaitForMaps().FirstOrDefault(m => m.Id == id);

    // The maps a finished reading found, kept and their faults logged once; none when the reading was overtaken by a change.
    private static List<AtlasMap>? Take(Task<(List<AtlasMap> Maps, List<string> Faults)> load)
    {
        var (maps, faults) = load.GetAwaiter().GetResult();
        lock (Gate)
        {
            if (_load != load) return _maps;
            if (_maps != null) return _maps;
            _maps = maps;
        }
        foreach (var fault in faults) Log.Error("Your maps: " + fault);
        if (maps.Count > 0) Log.Info($"Your maps: {maps.Count}");
        return maps;
    }

    // After a change: the list read is changed to match, or a reading under way is started again.
    private static void ChangedLocked(Func<List<AtlasMap>, List<AtlasMap>> change)
    {
        if (_maps != null && _loadFolder == Folder) _maps = change(_maps);
        else
        {
            _load = null;
            _maps = null;
        }
        _version++;
    }

    /// <summary>Reads the maps of <paramref name="folder"/>; none, and no fault, when nothing was ever kept there.</summary>
    public static (List<AtlasMap> Maps, List<string> Faults) Read(string folder)
    {
        if (!DataFile.Exists(Path.Combine(folder, Atlas.IndexFile))) return (new List<AtlasMap>(), new List<string>());
        return Atlas.Read(folder);
    }

    /// <summary>Forgets what was read, as a fresh process would.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _load = null;
            _loadFolder = null;
            _maps = null;
            _version = 0;
        }
    }

    /// <summary>
    /// The id a map is kept under: the prefix, the letters and digits of its name (at most 24), and
    /// the start of its level's hash, so the same file brought in twice is the same map, and a
    /// name can never reach outside the folder.
    /// </summary>
    public static string IdFor(string name, string levelText)
    {
        var slug = new StringBuilder();
        foreach (var c in name.ToLowerInvariant())
        {
            if (slug.Length >= 24) break;
            if (c is >= 'a' and <= 'z' or >= '0' and <= '9') slug.Append(c);
            else if (slug.Length > 0 && slug[^1] != '_') slug.Append('_');
        }
        var stem = slug.ToString().Trim('_');
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(levelText)))[..8];
        return IdPrefix + (stem.Length > 0 ? stem : "map") + "_" + hash;
    }

    /// <summary>A name fit for the index and the card: no control characters or tabs, trimmed, at most <see cref="MaxNameLength"/>.</summary>
    public static string CleanName(string name)
    {
        var sb = new StringBuilder();
        foreach (var c in name)
            sb.Append(char.IsControl(c) ? ' ' : c);
        var clean = string.Join(' ', sb.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries));
        if (clean.Length > MaxNameLength) clean = clean[..MaxNameLength].TrimEnd();
        // A cut must not leave half a surrogate pair.
        if (clean.Length > 0 && char.IsHighSurrogate(clean[^1])) clean = clean[..^1];
        return clean.Length > 0 ? clean : "Map";
    }

    /// <summary>
    /// Keeps a map: its level file (the text the game's loader accepted), then its line in the
    /// index. When a map of the same id is kept already, that one is the answer and nothing is
    /// written. Safe on any thread. False, with <paramref name="error"/> naming the fault, when the
    /// folder is full or a write fails; then the index is as it was.
    /// </summary>
    public static bool TryAdd(string id, string name, string levelText, LevelData level, int grade, out AtlasMap? map, out bool existed, out string error)
    {
        map = null;
        existed = false;
        lock (Gate)
        {
            if (OutputFile.PrepareFolder(Folder) is { } refused)
            {
                error = $"the folder {Folder} cannot hold it: {refused}";
                return false;
            }
            if (!ReadIndexLines(out var lines, out error)) return false;
            if (lines.Any(l => IdOf(l) == id))
            {
                existed = true;
                map = Snapshot()?.FirstOrDefault(m => m.Id == id) ?? new AtlasMap(id, name, id + ".json", level, grade, AtlasPictures.Thumbnail(level, id));
                error = "";
                return true;
            }
            if (lines.Count(l => l.Trim().Length > 0) >= MaxMaps)
            {
                error = $"Your maps holds at most {MaxMaps} maps: remove one first";
                return false;
            }
            var file = id + ".json";
            if (!OutputFile.TryWriteText(Path.Combine(Folder, file), levelText, out var writeError))
            {
                error = $"{Path.Combine(Folder, file)} could not be written: {writeError}";
                return false;
            }
            lines.Add($"{id}\t{name}\t{file}");
            if (!WriteIndex(lines, out error))
            {
                SafeFile.DeleteQuietly(Path.Combine(Folder, file));
                return false;
            }
            map = new AtlasMap(id, name, file, level, grade, AtlasPictures.Thumbnail(level, id));
            var added = map;
            ChangedLocked(maps => maps.Append(added).ToList());
            return true;
        }
    }

    /// <summary>
    /// Takes the map <paramref name="id"/> out of the index, then deletes its level file; what the
    /// player won on it stays in the atlas progress. False, with <paramref name="error"/>, when the
    /// index could not be written (then nothing changed).
    /// </summary>
    public static bool Remove(string id, out string error)
    {
        lock (Gate)
        {
            if (!ReadIndexLines(out var lines, out error)) return false;
            var gone = lines.Where(l => IdOf(l) == id).ToList();
            if (gone.Count == 0)
            {
                error = $"Your maps holds no map {id}";
                return false;
            }
            lines.RemoveAll(l => IdOf(l) == id);
            if (!WriteIndex(lines, out error)) return false;
            foreach (var line in gone)
            {
                var file = line.Split('\t') is { Length: 3 } f ? f[2].Trim() : "";
                // Only the file the atlas's own rule accepts as a name of this folder.
                if (file == id + ".json") SafeFile.DeleteQuietly(Path.Combine(Folder, file));
            }
            ChangedLocked(maps => maps.Where(m => m.Id != id).ToList());
            Log.Info($"Your maps: {id} removed");
            return true;
        }
    }

    private static List<AtlasMap>? Snapshot() => _maps != null && _loadFolder == Folder ? _maps : null;

    private static string IdOf(string line) => line.Split('\t')[0].Trim();

    private static bool ReadIndexLines(out List<string> lines, out string error)
    {
        lines = new List<string>();
        error = "";
        if (!DataFile.Exists(IndexPath)) return true;
        if (!LevelFile.TryReadText(IndexPath, out var text, out var fault))
        {
            error = $"the index {IndexPath} cannot be read ({fault}), so it is left as it is";
            return false;
        }
        lines.AddRange(text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Trim().Length > 0));
        return true;
    }

    private static bool WriteIndex(List<string> lines, out string error)
    {
        var text = string.Concat(lines.Select(l => l + "\n"));
        if (OutputFile.TryWriteText(IndexPath, text, out var fault))
        {
            error = "";
            return true;
        }
        error = $"{IndexPath} could not be written: {fault}";
        return false;
    }
}
