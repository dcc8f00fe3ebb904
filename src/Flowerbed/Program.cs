using System.Runtime.InteropServices;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Art;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Puzzle.Import;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui.Windows;

namespace Flowerbed;

public static class Program
{
    public static int Main(string[] args)
    {
        if (OperatingSystem.IsWindows()) AttachToParentConsole();
        var options = Options.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return ExitCodes.BadCommandLine;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return ExitCodes.Ok;
        }
        if (options.Version)
        {
            Console.WriteLine($"Flowerbed {AboutWindow.GameVersion}");
            return ExitCodes.Ok;
        }

        // A puzzle's code is made or its bed written without the data folder.
        if (options.NewPuzzle) return PuzzleCommands.New(options.PuzzleAreas, options.PuzzleGrade, options.Seed, Console.Out);
        if (options.PuzzleCode != null && options.ExportPath != null) return PuzzleCommands.Export(options.PuzzleCode, options.ExportPath, Console.Out, Console.Error);

        if (options.DataDir != null) Application.PersistentDataPath = Path.GetFullPath(options.DataDir);
        else
        {
            // The platform's folders, with an earlier version's data brought in; a data folder
            // left at its default keeps crash reports in the platform's state folder.
            var folders = PlatformFolders.ForThisMachine();
            var usual = folders.Data;
            if (folders.Note != null) Log.Warning(folders.Note);
            // Another user may have put something at a name in the shared temporary folder first.
            if (folders.InTemporaryFolder && PlatformFolders.MakePrivate(folders.Data, out var refused) is var own && own != folders.Data)
            {
                Log.Warning(refused!);
                folders = folders with { Data = own, State = own };
            }
            var chosen = DataFolderMove.Adopt(folders);
            if (chosen != usual) Application.PersistentDataPath = chosen;
        }
        // Listing reads the reminders only; delivering rewrites them, so it waits for the folder's lock.
        if (options.Reminders) return ReminderCommands.List(Console.Out, Console.Error);
        // Held until the process ends: one data folder serves one running game.
        using var folderLock = DataFolderLock.TryAcquire(Application.PersistentDataPath);
        if (folderLock == null)
        {
            Console.Error.WriteLine($"Flowerbed is already running with the data folder {Application.PersistentDataPath}");
            return ExitCodes.AlreadyRunning;
        }
        if (options.DeliverDue) return ReminderCommands.DeliverDue(Console.Out, Console.Error);
        if (options.Seed != null) Flowerbed.Engine.Core.Random.InitState(options.Seed.Value);
        AdNetworkManager.AdsOffForRun = options.NoAds;
        LocalAdNetwork.PreviewOnStart = options.ShowAd;
        CameraZoom.StartZoom = options.Zoom ?? 1f;
        if (options.Daily) DailyPlay.Request(options.DailyDate ?? DailyPlay.Today);
        if (options.PuzzleCode != null) Flowerbed.Game.Puzzle.Generation.PuzzlePlay.Request(options.PuzzleCode);
        GraphicsChoice.RunOverride = options.Graphics;
        if (options.AtlasId != null)
        {
            if ((Atlas.Find(options.AtlasId) ?? PlayerMaps.Find(options.AtlasId)) is not { } map)
            {
                var known = Atlas.WaitForMaps().Concat(PlayerMaps.WaitForMaps()).Select(m => m.Id).ToList();
                Console.Error.WriteLine($"--atlas {options.AtlasId}: the atlas has no such map (its maps: {(known.Count > 0 ? string.Join(", ", known) : "none")})");
                return ExitCodes.BadCommandLine;
            }
            GuestPlay.Request(new AtlasGuest(map));
        }
        MapImportJob? import = null;
        if (options.ImportPaths != null)
        {
            import = new MapImportJob(options.ImportPaths.Select(Path.GetFullPath));
            MapImports.Finished += TellImport;
            if (options.Headless)
            {
                // Without a window no frame waits for it: the map is made first, then played.
                import.Run();
                TellImport(import);
                if (import.Map is not { } imported) return ExitCodes.ImportFailed;
                GuestPlay.Request(new AtlasGuest(imported));
            }
            else MapImports.Request(import);
        }
        // The start need not wait for the music (it plays once made); a recording has it from the first frame.
        // In a window it is made once the first frame is drawn: made while the window opened, its
        // large buffers held back the window and the first frame by about a sixth of the start.
        // Headless and unrecorded nobody hears it and no frame is drawn, so it is never made.
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (options.RecordAudioPath == null) SoundRecipes.BeginMusic(firstFrame.Task);
        SoundRecipes.Silent = options.Headless && options.RecordAudioPath == null;
        // Without a window nothing shows the picker unless the run opens it: the atlas waits to be asked for.
        Atlas.ReadWhenAsked = options.Headless;
        SoundRecipes.BeginEffects();
        if (!options.Headless) Warmup.Begin(screenshot: options.ScreenshotPath != null);
        if (options.LevelsDir != null) GameContent.LevelFolderOverride = Path.GetFullPath(options.LevelsDir);

        // Reads the level files only until a playable one is found; the rest load while the window opens.
        // In a window that first file is read while the window opens too, and the game starts once it is found.
        if (!options.Headless)
        {
            GameScene.Register();
            return ImportOutcome(Runner.Run(options, Task.Run(() => GameContent.HasPlayableLevel()), firstFrame), import);
        }
        if (!GameContent.HasPlayableLevel(readThreads: 4)) return NoLevels();
        // Made while the main thread waits for the other level files.
        Warmup.BeginHeadless();
        GameScene.Register();
        return Runner.Run(options);
    }

    // What became of --import's files, told once: the id on the standard output, or the reason.
    private static bool _importTold;

    private static void TellImport(MapImportJob job)
    {
        if (_importTold || job.Paths.Count == 0) return;
        _importTold = true;
        if (job.Map is { } map) Console.WriteLine($"imported {map.Id}");
        else Console.Error.WriteLine($"--import: {job.Failure}");
    }

    /// <summary>A windowed run whose --import did not make a map (or was closed before it ended) is not a run that ended well.</summary>
    private static int ImportOutcome(int code, MapImportJob? import)
    {
        if (import == null || code != ExitCodes.Ok || import.Map != null) return code;
        if (!import.Done) Console.Error.WriteLine("--import: the game was closed before the map was made");
        return ExitCodes.ImportFailed;
    }

    /// <summary>
    /// The Windows build is a windowed program, which gets no console of its own: started from a
    /// console (`Flowerbed.exe --version`), it writes to that one. Output sent to a file or a pipe
    /// is left where it goes.
    /// </summary>
    private static void AttachToParentConsole()
    {
        const int StdOutput = -11;
        const uint AttachParentProcess = 0xFFFFFFFF;
        try
        {
            var handle = GetStdHandle(StdOutput);
            if (handle != IntPtr.Zero && handle != new IntPtr(-1)) return;
            AttachConsole(AttachParentProcess);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No console to write to: the window is what the player sees.
        }
    }

    [DllImport("kernel32.dll", ExactSpelling = true)]
    private static extern IntPtr GetStdHandle(int which);

    [DllImport("kernel32.dll", ExactSpelling = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(uint processId);

    public static int NoLevels()
    {
        Console.Error.WriteLine("Flowerbed cannot start: no playable level was found (see the errors above).");
        return ExitCodes.NoLevels;
    }
}
