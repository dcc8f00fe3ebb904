using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Game.Puzzle;

namespace Flowerbed.Game.Puzzle.Import;

/// <summary>
/// One map brought into the game from the player's files (dropped onto the window, or named by
/// <c>--import</c>): read, converted to a level, checked as the game's loader checks a level, graded
/// and kept in <see cref="PlayerMaps"/>. <see cref="Start"/> runs it on a background thread; the
/// game's thread reads <see cref="Stage"/> for its progress and, once <see cref="Done"/>, the map or
/// the reason it was refused. Every fault of the files ends the job with a reason naming them;
/// none escapes it.
/// </summary>
public sealed class MapImportJob
{
    /// <summary>The steps of a job, in order, with the share of the bar each one ends at.</summary>
    public enum ImportStage { Waiting, Reading, Converting, Checking, Keeping, Finished }

    /// <summary>The share of the bar reached when each step ends (by <see cref="ImportStage"/>).</summary>
    public static readonly float[] StepEnds = { 0f, 0.15f, 0.8f, 0.92f, 1f, 1f };

    /// <summary>What may be brought in: map files, or a folder of them; a shapefile's companions come along with it.</summary>
    public static readonly string[] MapKinds = { ".json", ".geojson", ".topojson", ".shp" };
    private static readonly string[] Companions = { ".dbf", ".shx", ".prj", ".cpg", ".qix", ".sbn", ".sbx", ".xml" };

    private readonly List<string> _paths;
    private volatile int _step;
    private Task? _task;

    public MapImportJob(IEnumerable<string> paths)
    {
        _paths = paths.Where(p => !string.IsNullOrEmpty(p)).Take(Input.MaxDroppedFiles).ToList();
        Source = _paths.Count switch
        {
            0 => "",
            1 => Path.GetFileName(Path.TrimEndingDirectorySeparator(_paths[0])),
            _ => $"{Path.GetFileName(Path.TrimEndingDirectorySeparator(_paths[0]))} (+{_paths.Count - 1})",
        };
    }

    /// <summary>The files as the player knows them: the first file's name, and how many came with it.</summary>
    public string Source { get; }

    public IReadOnlyList<string> Paths => _paths;

    public ImportStage Stage => (ImportStage)_step;

    public bool Done => Stage == ImportStage.Finished;

    /// <summary>The map kept, once done and sound.</summary>
    public AtlasMap? Map { get; private set; }

    /// <summary>Whether the map was kept already (the same files brought in before).</summary>
    public bool Existed { get; private set; }

    /// <summary>Why the files were refused, once done and refused: it names the file and the fault.</summary>
    public string? Failure { get; private set; }

    /// <summary>The importer's report lines (what was repaired, merged or dropped), for the log.</summary>
    public List<string> Report { get; } = new();

    /// <summary>Starts the job on a background thread.</summary>
    public MapImportJob Start()
    {
        _task ??= Task.Run(Run);
        return this;
    }

    /// <summary>Waits for a started job to end (the command line and tests).</summary>
    public void Wait() => _task?.Wait();

    /// <summary>Runs the job on this thread, to its end; it never throws.</summary>
    public void Run()
    {
        try
        {
            Failure = Convert();
        }
        catch (Exception e)
        {
            // Whatever the files do to the reader or the importer ends this job, not the game.
            Failure = $"{Source}: the file could not be read ({e.GetType().Name}: {e.Message})";
        }
        if (Failure != null) Map = null;
        _step = (int)ImportStage.Finished;
        IdleSchedule.Poke();
    }

    private string? Convert()
    {
        if (_paths.Count == 0) return "no file was given";
        _step = (int)ImportStage.Reading;
        var files = new List<string>();
        foreach (var path in _paths)
        {
            var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(path));
            if (Directory.Exists(path))
            {
                files.Add(path);
                continue;
            }
            var kind = Path.GetExtension(path).ToLowerInvariant();
            if (MapKinds.Contains(kind))
            {
                files.Add(path);
                continue;
            }
            // A shapefile's .dbf and .prj dropped with its .shp are read through it.
            if (Companions.Contains(kind)) continue;
            return kind == ".zip"
                ? $"{name}: a zip archive is not read; unpack it and bring in the .shp, .geojson or .topojson file inside"
                : $"{name}: not a map file this game reads (GeoJSON, TopoJSON or a shapefile's .shp)";
        }
        if (files.Count == 0) return $"{Source}: a shapefile needs its .shp file; only its other parts were given";

        var readReport = new List<string>();
        MapSource source;
        try
        {
            source = MapSources.Read(files, null, readReport);
        }
        catch (GeoFormatException e)
        {
            return $"{Source}: {e.Message}";
        }
        if (source.Regions.Count == 0) return $"{Source}: the file holds no regions with an outline";

        _step = (int)ImportStage.Converting;
        var options = new ImportOptions { Uid = PlayerMaps.IdPrefix + "map" };
        ImportResult result;
        try
        {
            result = CoverageImport.Run(source, options, readReport);
        }
        catch (GeoFormatException e)
        {
            return $"{Source}: {e.Message}";
        }
        Report.AddRange(result.Report);
        if (result.Faults.Count > 0) return $"{Source}: the map made of it would not play ({result.Faults[0]})";

        _step = (int)ImportStage.Checking;
        var name0 = _paths.Count == 1 || Directory.Exists(_paths[0])
            ? Path.GetFileNameWithoutExtension(Path.TrimEndingDirectorySeparator(_paths[0]))
            : Path.GetFileNameWithoutExtension(files[0]);
        var mapName = PlayerMaps.CleanName(name0);
        var level = result.Level;
        var id = PlayerMaps.IdFor(mapName, LevelFile.Write(level));
        level.Uid = id;
        var text = LevelFile.Write(level);
        // The level is read back as the game's loader reads it: what it would refuse is not kept.
        if (LevelFile.LoadFault(text, id + ".json") is { } fault) return $"{Source}: the map made of it would not load ({fault})";
        if (!LevelFile.TryParse(text, id + ".json", out var loaded, out var parseError)) return $"{Source}: the map made of it would not load ({parseError})";
        var grade = LevelGrade.Measure(loaded!).Grade;

        _step = (int)ImportStage.Keeping;
        if (!PlayerMaps.TryAdd(id, mapName, text, loaded!, grade, out var map, out var existed, out var keepError))
            return $"{Source}: the map could not be kept: {keepError}";
        Map = map;
        Existed = existed;
        return null;
    }
}

/// <summary>
/// The imports of this run: those the command line asked for (<c>--import</c>), waiting for the
/// game scene to start them, and what became of each, told once to whoever listens (the command
/// line prints the id it gave).
/// </summary>
public static class MapImports
{
    private static readonly List<MapImportJob> _requested = new();

    /// <summary>Raised on the game's thread when a job has ended, sound or refused.</summary>
    public static event Action<MapImportJob>? Finished;

    /// <summary>The command line's jobs not yet taken by the game scene; the last is played once kept.</summary>
    public static void Request(MapImportJob job) => _requested.Add(job);

    /// <summary>Whether the command line asked for jobs not yet taken.</summary>
    public static bool HasRequests => _requested.Count > 0;

    /// <summary>Takes the jobs the command line asked for.</summary>
    public static List<MapImportJob> TakeRequested()
    {
        var jobs = _requested.ToList();
        _requested.Clear();
        return jobs;
    }

    /// <summary>Tells the listeners that <paramref name="job"/> has ended.</summary>
    public static void Tell(MapImportJob job) => Faults.Raise(Finished, job, null, "MapImports.Finished");

    public static void Reset()
    {
        _requested.Clear();
        Finished = null;
    }
}
