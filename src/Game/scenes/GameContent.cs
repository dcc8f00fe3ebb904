using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Services;

namespace Flowerbed.Game.Scenes;

/// <summary>
/// The game's configuration assets, built once per process: the levels read from
/// <c>content/levels</c> in file-name order and the sixteen flower skins made from the art.
/// <para>
/// Start-up asks only whether a level can be played (<see cref="HasPlayableLevel"/>): the files
/// are read in order until one sound level is found, and the rest are read on a background
/// thread while the window opens. The library takes them when it is first built; a file that
/// fails is logged with its fault then, in file order, and skipped.
/// </para>
/// </summary>
public static class GameContent
{
    private static ConfigLibrary? _library;
    private static LevelLoad? _load;

    /// <summary>The library installed at the game's entry point (built on first use).</summary>
    public static ConfigLibrary Library => _library ??= Build(Path.Combine(Application.ContentRoot, "levels"));

    /// <summary>Where the levels are read from; set before the first use to play another folder.</summary>
    public static string? LevelFolderOverride { get; set; }

    /// <summary>The folder the levels are read from: the override, else the content's own.</summary>
    public static string LevelFolder => LevelFolderOverride ?? Path.Combine(Application.ContentRoot, "levels");

    /// <summary>Forgets the built library and any level reading under way (tests that load another level folder).</summary>
    public static void Reset()
    {
        _library = null;
        _load = null;
    }

    /// <summary>
    /// Whether the level folder holds a playable level. Reads the files in order only until the
    /// first sound one (logging those skipped on the way) and leaves the rest to a background
    /// thread; with none, every file was read and logged, and so is the empty folder.
    /// </summary>
    /// <param name="readThreads">How many threads read the rest: one beside a window that opens meanwhile; a headless start, which waits for them at once, takes four.</param>
    public static bool HasPlayableLevel(int readThreads = 1)
    {
        if (_library != null) return _library.LoadAll<LevelConfig>().Length > 0;
        var folder = LevelFolder;
        if (_load == null || _load.Folder != folder) _load = LevelLoad.Begin(folder, readThreads: readThreads);
        if (_load.FirstPlayable) return true;
        // Every file was read on the way: the library is complete (and the folder's fault logged).
        _library = Build(folder);
        return false;
    }

    public static ConfigLibrary Build(string levelFolder)
    {
        var library = new ConfigLibrary();
        foreach (var level in LoadLevels(LevelFolderOverride ?? levelFolder)) library.AddConfig(level.Uid, level);
        foreach (var flower in FlowerSkins.Build()) library.AddConfig(flower.Uid, flower);
        foreach (var sound in SoundContent.Build()) library.AddConfig(sound.Uid, sound);
        library.AddConfig(PushConfig.DefaultUid, new PushConfig(PushConfig.DefaultUid));
        return library;
    }

    /// <summary>
    /// The playable levels of a folder, in play order. A file that cannot be read (not a regular
    /// file, too large, malformed) or whose level cannot be finished is skipped and logged with its fault.
    /// </summary>
    public static List<LevelConfig> LoadLevels(string folder)
    {
        var load = _load != null && _load.Folder == folder ? _load : LevelLoad.Begin(folder, background: false);
        _load = null;
        var result = new List<LevelConfig>();
        if (load.FolderMissing) return result;
        foreach (var data in load.Finish()) result.Add(ToConfig(data));
        if (result.Count == 0) Log.Error($"No playable level in {folder}");
        return result;
    }

    /// <summary>
    /// The reading of one level folder: the head (up to the first playable file) at once, on the
    /// calling thread, and the rest in the background. Errors reach the log on the calling thread,
    /// each once, in file order.
    /// </summary>
    private sealed class LevelLoad
    {
        private readonly List<LevelData> _head = new();
        private string[] _rest = Array.Empty<string>();
        private Task<(LevelData? Level, LevelFileError? Error)[]>? _restTask;

        private LevelLoad(string folder) => Folder = folder;

        public string Folder { get; }
        public bool FirstPlayable => _head.Count > 0;
        public bool FolderMissing { get; private set; }

        public static LevelLoad Begin(string folder, bool background = true, int readThreads = 1)
        {
            var load = new LevelLoad(folder);
            if (!Directory.Exists(folder))
            {
                load.FolderMissing = true;
                Log.Error($"Level folder {folder} does not exist");
                return load;
            }
            var errors = new List<LevelFileError>();
            var files = LevelFile.ListFolder(folder, errors);
            LogSkipped(errors);
            var next = 0;
            while (next < files.Length && load._head.Count == 0)
            {
                if (LevelFile.TryLoadPlayable(files[next++], out var level, out var error))
                {
                    LogWarnings(level!);
                    load._head.Add(level!);
                }
                else LogSkipped(error!);
            }
            load._rest = files[next..];
            if (background && load._rest.Length > 0) load._restTask = Task.Run(() => ReadAll(load._rest, readThreads));
            return load;
        }

        /// <summary>Every playable level of the folder in file order; the rest's faults are logged now.</summary>
        public List<LevelData> Finish()
        {
            var levels = new List<LevelData>(_head);
            var rest = _restTask?.GetAwaiter().GetResult() ?? ReadAll(_rest, 1);
            foreach (var (level, error) in rest)
            {
                if (level != null)
                {
                    LogWarnings(level);
                    levels.Add(level);
                }
                else LogSkipped(error!);
            }
            return levels;
        }

        /// <summary>The files read and checked by up to <paramref name="threads"/> threads, the results in file order.</summary>
        private static (LevelData?, LevelFileError?)[] ReadAll(string[] files, int threads)
        {
            // Beside a window one thread, in file order, has the time the window takes to open, and
            // more would only add to the memory a start takes.
            var results = new (LevelData?, LevelFileError?)[files.Length];
            void Read(int i)
            {
                LevelFile.TryLoadPlayable(files[i], out var level, out var error);
                results[i] = (level, error);
            }
            if (threads <= 1)
                for (var i = 0; i < files.Length; i++) Read(i);
            else Parallel.For(0, files.Length, new ParallelOptions { MaxDegreeOfParallelism = threads }, Read);
            return results;
        }

        private static void LogSkipped(LevelFileError error) => Log.Error($"Skipping level file {error.File}: {error.Error}");

        private static void LogWarnings(LevelData level)
        {
            foreach (var warning in level.Warnings) Log.Warning($"Level file {level.FileName}: {warning}");
        }

        private static void LogSkipped(List<LevelFileError> errors)
        {
            foreach (var error in errors) LogSkipped(error);
        }
    }

    public static LevelConfig ToConfig(LevelData data)
    {
        var borders = new List<Element>();
        foreach (var b in data.Borders)
        {
            var template = Decor.Template(b.Template);
            if (template == null)
            {
                Log.Warning($"Level {data.Uid}: unknown border decoration '{b.Template}' left out");
                continue;
            }
            borders.Add(new Element { Template = template, Position = b.Position, Rotation = b.Rotation, Scale = b.Scale });
        }
        var areas = new PolygonColliderPoints[data.Areas.Count];
        for (var i = 0; i < areas.Length; i++)
        {
            areas[i] = new PolygonColliderPoints(data.Areas[i]) { name = data.NameOf(i) };
            if (i < data.Islands.Count && data.Islands[i].Length > 0) areas[i].islands = data.Islands[i];
        }
        return new LevelConfig(data.Uid, data.PaletteSize, borders.ToArray(), areas) { Givens = new Dictionary<int, int>(data.Givens) };
    }
}
