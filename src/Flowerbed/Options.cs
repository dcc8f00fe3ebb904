using System.Globalization;
using Flowerbed.Engine.Desktop;
using Flowerbed.Engine.Rendering;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Ui.Localization;

namespace Flowerbed;

/// <summary>The command line of the game.</summary>
public sealed class Options
{
    public bool Help;
    public bool Version;
    public string? DataDir;
    public bool Headless;
    public int? Frames;
    public bool Autoplay;
    public int? AutoplayLevels;
    public bool AutoplayShop;
    /// <summary>Autoplay by the hint button alone.</summary>
    public bool AutoplayHints;
    public string? ScreenshotPath;
    public string? DumpUiPath;
    public int Width = 540;
    public int Height = 960;
    public bool Fullscreen;
    public int? Seed;
    public string? LevelsDir;
    public string? RecordAudioPath;
    public bool Reminders;
    public bool DeliverDue;
    public LocalizationSystem.Language? Language;
    public string? OpenWindow;

    /// <summary>The windows <c>--open</c> can show at start.</summary>
    public static readonly string[] OpenableWindows = Previews.Names;
    public bool NoAds;
    public string? ShowAd;
    public float? Zoom;
    /// <summary>Start with a daily bed: <see cref="DailyDate"/>'s, or today's when it is none.</summary>
    public bool Daily;
    public DateOnly? DailyDate;
    public int? TextSize;
    public bool Symbols;
    public bool ReducedMotion;
    public GraphicsQuality? Graphics;
    /// <summary>Start with this atlas map (its id in the atlas index, or one of the player's maps).</summary>
    public string? AtlasId;
    /// <summary>--puzzle new: make a puzzle bed's code, print it and exit.</summary>
    public bool NewPuzzle;
    /// <summary>--puzzle CODE: play (or with --export write) the puzzle bed of this code.</summary>
    public Flowerbed.Game.Puzzle.Generation.PuzzleCode? PuzzleCode;
    public int? PuzzleAreas;
    public int? PuzzleGrade;
    public string? ExportPath;
    /// <summary>Map files to bring into the player's maps, then play.</summary>
    public List<string>? ImportPaths;

    public const string Usage = """
        Flowerbed: a garden map-colouring puzzle.

        Usage: Flowerbed [options]

          --help               show this text and exit
          --version            show the game's version and exit
          --data-dir DIR       keep the saved game in DIR (default: the platform's data folder)
          --headless           run without a window, as fast as the machine allows
          --frames N           stop after N frames
          --autoplay [N]       play N levels by itself (default: forever), dragging like a player
          --autoplay-shop      with --autoplay: also buy a skin in the shop whenever the coins allow
          --autoplay-hints [N] play N levels (default: every level once) by pressing the hint button
                               alone, watching its video when the coins do not pay (the local ad
                               network's daily caps are lifted for the run); exit 0 when all are won
          --screenshot PATH    save the window's frame as PNG and exit, at the first of: frame N
                               of --frames N, the last autoplayed level's end-of-level window once
                               it has settled, the --open window once it has settled
          --dump-ui PATH       write the layout dump (every visible widget's name, kind, text and
                               screen rectangle, its window, the map's rectangle) as JSON at the
                               --screenshot moment; also without a window (--headless)
          --window WxH         window size in pixels (default 540x960)
          --fullscreen         start in fullscreen (F11 toggles)
          --seed N             seed the game's randomness (repeatable runs)
          --levels DIR         play the level files of DIR instead of the shipped ones
          --record-audio PATH  write what the game plays to PATH as a 16-bit stereo 48 kHz WAV file
          --reminders          list the pending reminders (local time, channel, title, body) and exit
          --deliver-due        show the reminders whose time has passed (notify-send, else printed),
                               take them off the list and exit; for a timer while the game is closed
          --lang CODE          play this run in a language (en, ru, fr, ger, cn) without saving it
          --open WINDOW        open a window at start, for screenshots: settings, settings-access
                               (the settings' accessibility page), about, licences
                               (the about window's licences, first page), rate,
                               rate-low (the rate prompt after two stars, with its comment block),
                               palette, palette-open (with a colour's list open), or
                               debriefing-gift (a won level whose gift opens; it changes the save,
                               so use a spare --data-dir; --screenshot catches the gift opening),
                               shop, shop-lottery or shop-presentation (with coins for this run),
                               hint (play begun and hints given until one names the only kind
                               that fits a bed; it plants, so use a spare --data-dir), atlas
                               (the map picker), puzzles (the puzzle picker), ask (the question
                               before a restart)
          --no-ads             play this run without interstitials and the banner (not saved)
          --show-ad KIND       preview: show a rewarded or interstitial ad at start (KIND: rewarded|interstitial)
          --graphics CHOICE    draw this run at quality, balanced or performance without saving the choice
          --zoom FACTOR        preview: show each level zoomed in FACTOR times (1 to 8) at the map's centre
          --daily [YYYY-MM-DD] start with today's daily bed (or that day's); the log names its id
          --text-size PERCENT  play this run with every text at 100, 125 or 150 percent (not saved)
          --symbols            play this run with the colour symbols on (not saved)
          --reduced-motion     play this run with reduced motion (fades for turns, no shake, few slow bursts), not saved
          --atlas ID           start with the atlas map ID (an id of content/atlas/index.txt, or of
                               a map brought in, as --import prints it)
          --import FILE...     bring map files (GeoJSON, TopoJSON, a shapefile's .shp, or a folder of
                               them; several make one map) into Your maps, print "imported ID", then
                               play the map; in a window the conversion shows its progress while the
                               game runs, --headless waits for it before the first frame
          --puzzle new         make a puzzle bed, print its code and exit (its seed from --seed N)
          --areas N            with --puzzle new: the bed's areas, 8 to 60 (default 30)
          --grade G            with --puzzle new: the reasoning it needs, 1 (forced areas only) to 4
                               (a guess); default 2
          --puzzle CODE        start with the puzzle bed of CODE (such as 30-2-K7Q2M9XA)
          --export FILE        with --puzzle CODE: write the bed as a level file with its givens and exit

        In a window, F11 toggles fullscreen and F12 saves a screenshot with its layout dump beside it
        into the screenshots folder of the data folder.

        Exit codes:
          0   the run ended well
          1   the command line could not be read
          2   no playable level was found
          3   the window could not be opened (no display)
          4   the screenshot (or the layout dump) was not written (a folder, named pipe, device or
              link at its path is refused by name and left as it is)
          5   autoplay stopped before it played what it was asked (the reason is logged)
          6   the sound could not be recorded to the --record-audio path (refused as for 4, or a
              write failed)
          7   the last save of the run could not be written, or the disk refused to flush it (the
              reason is logged)
          8   --reminders could not read the reminders file, or --deliver-due could not write it
          9   --import could not make a map of its files (the file and the reason are printed and logged)
          10  --export could not write the level file (refused as for 4, or a write failed), or no
              bed could be made for the code
          70  the game stopped on a fault of its own; a crash-<UTC time>.txt report is in the data folder
              (with --data-dir) or the platform's state folder ($XDG_STATE_HOME/flowerbed on Linux)
          75  another running game holds the data folder
        """;

    /// <summary>The longest window side the command line accepts (a window is also shrunk to fit its screen).</summary>
    public const int MaxWindowSide = DesktopHost.MaxWindowSide;
    public const int MinWindowSide = 100;
    /// <summary>The most files one --import takes (as many as one drop onto the window).</summary>
    public const int MaxImportFiles = Flowerbed.Engine.Host.Input.MaxDroppedFiles;

    // A path the file system can take: not blank, no NUL, and one that resolves.
    private static bool UsablePath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0')) return false;
        try
        {
            Path.GetFullPath(path);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            return false;
        }
    }

    /// <summary>Parses the arguments; returns null and an error text on a bad command line.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        var o = new Options();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--help" or "-h":
                    o.Help = true;
                    break;
                case "--version":
                    o.Version = true;
                    break;
                case "--data-dir":
                    o.DataDir = Next();
                    if (!UsablePath(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    if (!Directory.Exists(o.DataDir) && File.Exists(o.DataDir)) { error = $"--data-dir {o.DataDir} is a file, not a folder"; return null; }
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 0) { error = "--frames needs a number of frames"; return null; }
                    o.Frames = f;
                    break;
                case "--autoplay":
                    o.Autoplay = true;
                    // A number after it is its count, whatever its size: one that does not fit is named, not taken for an option.
                    if (i + 1 < args.Length && System.Text.RegularExpressions.Regex.IsMatch(args[i + 1], @"^[+-]?[0-9]+$"))
                    {
                        if (!int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1)
                        { error = $"--autoplay needs a number of levels from 1 to {int.MaxValue}"; return null; }
                        o.AutoplayLevels = n;
                        i++;
                    }
                    break;
                case "--autoplay-hints":
                    o.Autoplay = true;
                    o.AutoplayHints = true;
                    if (i + 1 < args.Length && System.Text.RegularExpressions.Regex.IsMatch(args[i + 1], @"^[+-]?[0-9]+$"))
                    {
                        if (!int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1)
                        { error = $"--autoplay-hints needs a number of levels from 1 to {int.MaxValue}"; return null; }
                        o.AutoplayLevels = n;
                        i++;
                    }
                    break;
                case "--autoplay-shop":
                    o.AutoplayShop = true;
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Next();
                    if (!UsablePath(o.ScreenshotPath)) { error = "--screenshot needs a file path"; return null; }
                    break;
                case "--dump-ui":
                    o.DumpUiPath = Next();
                    if (!UsablePath(o.DumpUiPath)) { error = "--dump-ui needs a file path"; return null; }
                    break;
                case "--window":
                    var size = Next()?.Split('x', 'X');
                    if (size is not { Length: 2 }
                        || !int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out o.Width)
                        || !int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out o.Height))
                    { error = "--window needs a size such as 540x960"; return null; }
                    if (o.Width < MinWindowSide || o.Height < MinWindowSide || o.Width > MaxWindowSide || o.Height > MaxWindowSide)
                    { error = $"--window {o.Width}x{o.Height} is out of range: each side must be from {MinWindowSide} to {MaxWindowSide} pixels"; return null; }
                    break;
                case "--fullscreen":
                    o.Fullscreen = true;
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) { error = "--seed needs a number"; return null; }
                    o.Seed = s;
                    break;
                case "--levels":
                    o.LevelsDir = Next();
                    if (!UsablePath(o.LevelsDir)) { error = "--levels needs a folder"; return null; }
                    break;
                case "--record-audio":
                    o.RecordAudioPath = Next();
                    if (string.IsNullOrWhiteSpace(o.RecordAudioPath)) { error = "--record-audio needs a file path"; return null; }
                    break;
                case "--reminders":
                    o.Reminders = true;
                    break;
                case "--deliver-due":
                    o.DeliverDue = true;
                    break;
                case "--lang":
                    if (!LocalizationSystem.TryParseCode(Next(), out var lang)) { error = "--lang needs a language code: en, ru, fr, ger or cn"; return null; }
                    o.Language = lang;
                    break;
                case "--open":
                    o.OpenWindow = Next();
                    if (!OpenableWindows.Contains(o.OpenWindow)) { error = $"--open needs a window: {string.Join(", ", OpenableWindows)}"; return null; }
                    break;
                case "--no-ads":
                    o.NoAds = true;
                    break;
                case "--show-ad":
                    o.ShowAd = Next();
                    if (o.ShowAd is not ("rewarded" or "interstitial")) { error = "--show-ad needs rewarded or interstitial"; return null; }
                    break;
                case "--graphics":
                    if (!QualitySettings.TryParse(Next(), out var graphics)) { error = "--graphics needs quality, balanced or performance"; return null; }
                    o.Graphics = graphics;
                    break;
                case "--zoom":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var zoom) || !float.IsFinite(zoom) || zoom < 1 || zoom > CameraZoom.MaxZoom)
                    { error = $"--zoom needs a factor from 1 to {CameraZoom.MaxZoom}"; return null; }
                    o.Zoom = zoom;
                    break;
                case "--daily":
                    o.Daily = true;
                    // A word after it that is no option is its date, and must be one.
                    if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        if (!DateOnly.TryParseExact(args[i + 1], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
                        { error = $"--daily takes a date as YYYY-MM-DD, such as 2026-12-25, or nothing for today (not '{args[i + 1]}')"; return null; }
                        o.DailyDate = day;
                        i++;
                    }
                    break;
                case "--text-size":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var ts) || !AccessSettings.IsTextSize(ts))
                    { error = "--text-size needs 100, 125 or 150"; return null; }
                    o.TextSize = ts;
                    break;
                case "--symbols":
                    o.Symbols = true;
                    break;
                case "--reduced-motion":
                    o.ReducedMotion = true;
                    break;
                case "--atlas":
                    o.AtlasId = Next();
                    if (o.AtlasId == null || !System.Text.RegularExpressions.Regex.IsMatch(o.AtlasId, "^[A-Za-z0-9_-]{1,64}$"))
                    { error = "--atlas needs a map id of the atlas index, such as atlas_02_europe"; return null; }
                    break;
                case "--puzzle":
                    var puzzle = Next();
                    if (puzzle == "new") o.NewPuzzle = true;
                    else if (!Flowerbed.Game.Puzzle.Generation.PuzzleCode.TryParse(puzzle, out o.PuzzleCode, out var codeFault))
                    { error = $"--puzzle needs new or a puzzle code: {codeFault}"; return null; }
                    break;
                case "--areas":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var puzzleAreas)
                        || puzzleAreas < Flowerbed.Game.Puzzle.Generation.PuzzleCode.MinAreas || puzzleAreas > Flowerbed.Game.Puzzle.Generation.PuzzleCode.MaxAreas)
                    { error = $"--areas needs a number of areas from {Flowerbed.Game.Puzzle.Generation.PuzzleCode.MinAreas} to {Flowerbed.Game.Puzzle.Generation.PuzzleCode.MaxAreas}"; return null; }
                    o.PuzzleAreas = puzzleAreas;
                    break;
                case "--grade":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var puzzleGrade) || puzzleGrade < 1 || puzzleGrade > 4)
                    { error = "--grade needs a grade from 1 to 4"; return null; }
                    o.PuzzleGrade = puzzleGrade;
                    break;
                case "--export":
                    o.ExportPath = Next();
                    if (!UsablePath(o.ExportPath)) { error = "--export needs a file path"; return null; }
                    break;
                case "--import":
                    // Every word after it up to the next option is a file.
                    o.ImportPaths ??= new List<string>();
                    while (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o.ImportPaths.Add(args[++i]);
                    if (o.ImportPaths.Count == 0 || !o.ImportPaths.All(UsablePath)) { error = "--import needs one or more map files"; return null; }
                    if (o.ImportPaths.Count > MaxImportFiles) { error = $"--import takes at most {MaxImportFiles} files"; return null; }
                    break;
                default:
                    error = $"Unknown option '{a}' (see --help)";
                    return null;
            }
        }
        if (o.Headless && o.ScreenshotPath != null) { error = "--screenshot needs a window; leave out --headless"; return null; }
        if (o.AutoplayShop && !o.Autoplay) { error = "--autoplay-shop needs --autoplay"; return null; }
        if (o.AutoplayShop && o.AutoplayHints) { error = "--autoplay-shop and --autoplay-hints cannot be combined"; return null; }
        if (o.Daily && o.AtlasId != null) { error = "--daily and --atlas cannot be combined"; return null; }
        if (o.ImportPaths != null && (o.Daily || o.AtlasId != null)) { error = "--import plays the map it brings in: leave out --daily and --atlas"; return null; }
        var playsPuzzle = o.NewPuzzle || o.PuzzleCode != null;
        if (playsPuzzle && (o.Daily || o.AtlasId != null || o.ImportPaths != null)) { error = "--puzzle cannot be combined with --daily, --atlas or --import"; return null; }
        if ((o.PuzzleAreas != null || o.PuzzleGrade != null) && !o.NewPuzzle) { error = "--areas and --grade go with --puzzle new"; return null; }
        if (o.ExportPath != null && o.PuzzleCode == null) { error = "--export needs --puzzle CODE"; return null; }
        if (o.Reminders && o.DeliverDue) { error = "--reminders and --deliver-due cannot be combined"; return null; }
        return o;
    }
}
