using System.Globalization;

namespace Flowerbed;

/// <summary>The command line of the game.</summary>
public sealed class Options
{
    public bool Help;
    public string? DataDir;
    public bool Headless;
    public int? Frames;
    public bool Autoplay;
    public int? AutoplayLevels;
    public string? ScreenshotPath;
    public int Width = 540;
    public int Height = 960;
    public bool Fullscreen;
    public int? Seed;
    public string? LevelsDir;
    public bool Reminders;
    public bool DeliverDue;

    public const string Usage = """
        Flowerbed: a garden map-colouring puzzle.

        Usage: Flowerbed [options]

          --help               show this text and exit
          --data-dir DIR       keep the saved game in DIR (default: the platform's data folder)
          --headless           run without a window, as fast as the machine allows
          --frames N           stop after N frames
          --autoplay [N]       play N levels by itself (default: forever), dragging like a player
          --screenshot PATH    save the window's frame as PNG and exit: after --frames N, or after
                               the last autoplayed level's end-of-level moment
          --window WxH         window size in pixels (default 540x960)
          --fullscreen         start in fullscreen (F11 toggles)
          --seed N             seed the game's randomness (repeatable runs)
          --levels DIR         play the level files of DIR instead of the shipped ones
          --reminders          list the pending reminders (local time, channel, title, body) and exit
          --deliver-due        show the reminders whose time has passed (notify-send, else printed),
                               take them off the list and exit; for a timer while the game is closed
        """;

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
                case "--data-dir":
                    o.DataDir = Next();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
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
                    if (i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                    {
                        if (n < 1) { error = "--autoplay needs a positive number of levels"; return null; }
                        o.AutoplayLevels = n;
                        i++;
                    }
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Next();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotPath)) { error = "--screenshot needs a file path"; return null; }
                    break;
                case "--window":
                    var size = Next()?.Split('x', 'X');
                    if (size is not { Length: 2 } || !int.TryParse(size[0], out o.Width) || !int.TryParse(size[1], out o.Height) || o.Width < 100 || o.Height < 100)
                    { error = "--window needs a size such as 540x960"; return null; }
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
                    if (string.IsNullOrWhiteSpace(o.LevelsDir)) { error = "--levels needs a folder"; return null; }
                    break;
                case "--reminders":
                    o.Reminders = true;
                    break;
                case "--deliver-due":
                    o.DeliverDue = true;
                    break;
                default:
                    error = $"Unknown option '{a}' (see --help)";
                    return null;
            }
        }
        if (o.Headless && o.ScreenshotPath != null) { error = "--screenshot needs a window; leave out --headless"; return null; }
        if (o.Reminders && o.DeliverDue) { error = "--reminders and --deliver-due cannot be combined"; return null; }
        return o;
    }
}
