using System.Text.RegularExpressions;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Art;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Ui.Localization;

namespace Flowerbed.Game.Puzzle;

/// <summary>One map of the atlas: its id and English name from the index, its level, grade and picture.</summary>
public sealed record AtlasMap(string Id, string Name, string File, LevelData Level, int Grade, Sprite Picture)
{
    /// <summary>The key of the map's name in the text table.</summary>
    public string NameKey => "atlas_map_" + Id;

    /// <summary>The map's name in the current language; the index's name where the table has none.</summary>
    public string LocalizedName()
    {
        var text = LocalizationSystem.Localize(NameKey);
        return text == NameKey || string.IsNullOrWhiteSpace(text) ? Name : text;
    }
}

/// <summary>
/// The atlas: the maps listed in <c>content/atlas/index.txt</c> (one a line: id, name and file,
/// separated by tabs), each read, checked for play, graded and drawn once, on a background thread
/// (<see cref="BeginLoad"/>), so a frame never waits for it. A line or file at fault is named in the
/// log (on the main thread, once) and left out.
/// </summary>
public static partial class Atlas
{
    public const string IndexFile = "index.txt";
    /// <summary>The longest id the index may give (letters, digits, '_' and '-').</summary>
    public const int MaxIdLength = 64;
    /// <summary>Lines of the index read at most; the rest are named and left out.</summary>
    public const int MaxMaps = 200;

    private static readonly object Gate = new();
    private static Task<(List<AtlasMap> Maps, List<string> Faults)>? _load;
    private static string? _loadFolder;
    private static List<AtlasMap>? _maps;

    /// <summary>Where the atlas is read from; set before the first load to read another folder.</summary>
    public static string? FolderOverride { get; set; }

    public static string Folder => FolderOverride ?? Path.Combine(Application.ContentRoot, "atlas");

    /// <summary>
    /// Whether the atlas is read only once something asks for it (the picker, <c>--atlas</c>)
    /// rather than ahead, as the start screen is built (<see cref="BeginLoadAhead"/>): set for a run
    /// without a window, where a run that never opens the picker would read, grade and draw every
    /// map for nothing.
    /// </summary>
    public static bool ReadWhenAsked { get; set; }

    /// <summary>Whether the atlas is read or being read.</summary>
    internal static bool LoadBegun
    {
        get
        {
            lock (Gate) return _load != null && _loadFolder == Folder;
        }
    }

    /// <summary>Begins the reading ahead of the picker (<see cref="BeginLoad"/>), unless <see cref="ReadWhenAsked"/>.</summary>
    public static void BeginLoadAhead()
    {
        if (!ReadWhenAsked) BeginLoad();
    }

    /// <summary>Starts reading the atlas in the background, unless it is read or being read.</summary>
    public static void BeginLoad()
    {
        lock (Gate)
        {
            if (_load != null && _loadFolder == Folder) return;
            _maps = null;
            _loadFolder = Folder;
            var folder = Folder;
            _load = Task.Run(() => Read(folder));
        }
    }

    /// <summary>The maps once read (the faults logged now, once), else none yet.</summary>
    public static IReadOnlyList<AtlasMap>? Maps
    {
        get
        {
            if (_maps != null) return _maps;
            BeginLoad();
            return _load!.IsCompleted ? Take() : null;
        }
    }

    /// <summary>The maps, waiting for the reading to end (the command line and tests).</summary>
    public static IReadOnlyList<AtlasMap> WaitForMaps()
    {
        if (_maps != null) return _maps;
        BeginLoad();
        _load!.Wait();
        return Take();
    }

    /// <summary>The map of <paramref name="id"/>, waiting for the reading; none when the atlas has no such map.</summary>
    public static AtlasMap? Find(string id) => WaitForMaps().FirstOrDefault(m => m.Id == id);

    /// <summary>Forgets the read atlas (tests that read another folder).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _load = null;
            _loadFolder = null;
            _maps = null;
        }
        FolderOverride = null;
    }

    private static List<AtlasMap> Take()
    {
        var (maps, faults) = _load!.GetAwaiter().GetResult();
        if (_maps != null) return _maps;
        foreach (var fault in faults) Log.Error(fault);
        Log.Info($"Atlas: {maps.Count} maps");
        return _maps = maps;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex IdPattern();

    [GeneratedRegex(@"^[A-Za-z0-9_-]+\.json$")]
    private static partial Regex FilePattern();

    /// <summary>Reads the index and its maps; touches no shared state, so it runs on any thread.</summary>
    public static (List<AtlasMap> Maps, List<string> Faults) Read(string folder)
    {
        var maps = new List<AtlasMap>();
        var faults = new List<string>();
        var index = Path.Combine(folder, IndexFile);
        if (!LevelFile.TryReadText(index, out var text, out var error))
        {
            faults.Add($"The atlas index {index} cannot be read: {error}");
            return (maps, faults);
        }
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            var where = $"Atlas index line {n + 1}";
            if (maps.Count >= MaxMaps)
            {
                faults.Add($"{where} and after left out: the atlas holds at most {MaxMaps} maps");
                break;
            }
            var fields = line.Split('\t');
            if (fields.Length != 3) { faults.Add($"{where} left out: it needs an id, a name and a file, separated by tabs"); continue; }
            var (id, name, file) = (fields[0].Trim(), fields[1].Trim(), fields[2].Trim());
            if (id.Length > MaxIdLength || !IdPattern().IsMatch(id)) { faults.Add($"{where} left out: the id '{Shorten(id)}' is not letters, digits, '_' and '-' (up to {MaxIdLength})"); continue; }
            if (maps.Any(m => m.Id == id)) { faults.Add($"{where} left out: the id {id} is listed twice"); continue; }
            if (name.Length == 0 || name.Length > 200) { faults.Add($"{where} left out: the map {id} has no name (or one over 200 characters)"); continue; }
            // A file of this folder only: no path, no way out of it.
            if (!FilePattern().IsMatch(file)) { faults.Add($"{where} left out: the file '{Shorten(file)}' is not a level file name of the atlas folder"); continue; }
            if (!LevelFile.TryLoadPlayable(Path.Combine(folder, file), out var level, out var fileError))
            {
                faults.Add($"Atlas map {id} left out: {fileError!.File}: {fileError.Error}");
                continue;
            }
            var grade = LevelGrade.Measure(level!).Grade;
            maps.Add(new AtlasMap(id, name, file, level!, grade, AtlasPictures.Thumbnail(level!, id)));
        }
        return (maps, faults);
    }

    private static string Shorten(string s) => s.Length > 40 ? s[..40] + "…" : s;
}

/// <summary>An atlas map as a guest of the game scene: the same rules, coins and gift as a level, paid on its first win.</summary>
public sealed class AtlasGuest(AtlasMap map) : GuestBed
{
    public AtlasMap Map => map;

    public override LevelData Level => map.Level;
    public override int Grade => map.Grade;
    public override string LogLine => $"Atlas map {map.Id}";
    /// <summary>Kept by the map's id: an atlas map under "atlas", a player's own map under "map".</summary>
    public override BedKey Key => new(map.Id.StartsWith(PlayerMaps.IdPrefix, StringComparison.Ordinal) ? "map" : "atlas", map.Id);

    /// <summary>Only the first win of a map pays; later wins keep the best time.</summary>
    public override bool WinPays => !AtlasProgress.IsWon(map.Id);

    public override void RecordWin(double seconds) => AtlasProgress.RecordWin(map.Id, seconds);

    public override string Caption() => map.LocalizedName();

}
