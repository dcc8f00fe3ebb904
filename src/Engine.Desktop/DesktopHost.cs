using Raylib_cs;
using static Raylib_cs.Raylib;
using Flowerbed.Engine.Audio;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.IO;
using Flowerbed.Engine.UI;

namespace Flowerbed.Engine.Desktop;

public sealed class DesktopOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>Starts as a borderless window covering the monitor (F11 switches either way).</summary>
    public bool Fullscreen { get; set; }
    public bool Vsync { get; set; } = true;
    public string Title { get; set; } = "Flowerbed";
    /// <summary>
    /// The window's class on X11 (WM_CLASS), which docks and task bars match to the menu entry of
    /// that name; the title when null. raylib's window library names the class after the title
    /// the window is created with, so the window is created with this and then retitled.
    /// </summary>
    public string? WindowClass { get; set; }
    /// <summary>The window's icon as straight RGBA pixels, top row first, <c>Size</c> pixels a side (Linux and Windows; macOS shows the bundle's).</summary>
    public (int Size, byte[] Rgba)? Icon { get; set; }
    /// <summary>The game's font (TTF or OTF); raylib's built-in font when null or unreadable.</summary>
    public string? FontPath { get; set; }
    /// <summary>When set, the last frame of the run is saved here as a PNG.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>When set, the run ends after this many frames, and the screenshot is of the last of them as it is drawn.</summary>
    public long? Frames { get; set; }
    /// <summary>Characters to bake into the font from the start, beyond those of the scene's texts.</summary>
    public string? ExtraCharacters { get; set; }
    /// <summary>Draw at twice the size and scale down where the window has no multisampling.</summary>
    public bool Supersampling { get; set; } = true;
    /// <summary>Where F12 saves a screenshot of the window (the folder is made when needed); F12 does nothing without one.</summary>
    public string? ScreenshotFolder { get; set; }
    /// <summary>Told the path of every screenshot saved (F12 and the final one), in the frame it was drawn, so something can be written beside it.</summary>
    public Action<string>? ScreenshotSaved { get; set; }
    /// <summary>
    /// Whether the loop sleeps while nothing changes, until input or the next timed change (on; off
    /// for a run driven frame by frame, such as a set count of frames, and always off where an input
    /// of the host's own drives it: every frame then runs at the display's rate, still showing only
    /// what changed).
    /// </summary>
    public bool Idle { get; set; } = true;
}

/// <summary>
/// Runs the engine in a window: each frame advances the engine by the real frame time (at most
/// 1/20 s) with the window as its input and renderer. F11 toggles fullscreen, F12 saves a
/// screenshot into <see cref="DesktopOptions.ScreenshotFolder"/> (and raylib's own capture of the
/// key is refused by <see cref="RaylibFileWrites"/>); closing the window ends the run.
/// <para>
/// A frame shows only what changed (the renderer tells). When a frame showed nothing new and no
/// tween or request of <see cref="IdleSchedule"/> needs a frame soon, the loop sleeps, looking at
/// the window's events every few milliseconds, until input comes, the next timed change is due or
/// <see cref="Heartbeat"/> has passed; the time slept is then made up in one frame, with the input
/// as it was, before the input that woke the loop is taken. While only a small part of the picture
/// moves and the player does nothing, frames come at half the display's rate. The mixer runs on a
/// thread of its own meanwhile.
/// </para>
/// </summary>
public sealed class DesktopHost
{
    public const double MaxFrameTime = 1.0 / 20.0;
    private const TraceLogLevel HostTraceLevel = TraceLogLevel.Warning;
    /// <summary>The longest the loop sleeps without a frame: work kept by the clock in Update (and the play time) goes on at least this often.</summary>
    public const double Heartbeat = 0.5;
    /// <summary>How often the sleeping loop looks at the window's events.</summary>
    public const double EventPoll = 0.008;
    /// <summary>The frame step of a hidden or minimised window, which shows nothing.</summary>
    public const double HiddenStep = 0.1;
    /// <summary>Changes within this share of the window, with the world still and the player doing nothing, are drawn at half the display's rate.</summary>
    public const float SmallChange = 0.25f;

    private readonly DesktopInput _input = new();
    private DesktopRenderer? _renderer;
    private string? _pendingScreenshot;
    private Action<bool>? _pendingDone;
    private PointerCursor _cursor;

    /// <param name="inputOverride">Drives the pointer instead of the mouse (the autoplay driver); null for the mouse.</param>
    public DesktopHost(IInputSource? inputOverride = null)
    {
        Loop = new EngineLoop(inputOverride ?? _input) { DropSource = _input };
        _driven = inputOverride != null;
    }

    // An input of its own (the autoplay driver, a test's pointer) moves by frames: every frame runs.
    private readonly bool _driven;

    public EngineLoop Loop { get; }
    public DesktopAudio Audio { get; } = new();
    /// <summary>The longest side a window may ask for; anything longer is refused before it reaches the display server.</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>The renderer while the window is open.</summary>
    public DesktopRenderer? Renderer => _renderer;
    public long Frames { get; private set; }
    /// <summary>Whether the last <see cref="Run"/> opened its window (false: there was no display or it failed).</summary>
    public bool WindowOpened { get; private set; }

    private static unsafe void SetIcon((int Size, byte[] Rgba)? icon)
    {
        if (icon is not { } given || OperatingSystem.IsMacOS()) return;
        if (given.Size <= 0 || given.Rgba.Length != given.Size * given.Size * 4)
        {
            Log.Warning($"The window icon of {given.Rgba.Length} bytes is not {given.Size} x {given.Size} RGBA pixels; the window keeps the system's icon");
            return;
        }
        fixed (byte* pixels = given.Rgba)
        {
            var image = new Raylib_cs.Image { Data = pixels, Width = given.Size, Height = given.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            SetWindowIcon(image); // copied by the window library
        }
    }

    /// <summary>Saves the next drawn frame as a PNG of the window's pixel size; <paramref name="done"/> learns whether it was written.</summary>
    public void RequestScreenshot(string path, Action<bool>? done = null)
    {
        if (_renderer != null) _renderer.RequestScreenshot(path, done);
        else
        {
            _pendingScreenshot = path;
            _pendingDone = done;
        }
    }

    /// <summary>
    /// Opens the window and runs frames while <paramref name="keepRunning"/> holds and the window
    /// stays open; <paramref name="started"/> runs once the window and the screen size are set.
    /// Returns false when the window could not be opened (<see cref="WindowOpened"/> tells) or the
    /// final screenshot was not saved. A window larger than its monitor is shrunk to fit it.
    /// </summary>
    public bool Run(DesktopOptions options, Func<bool> keepRunning, Action? started = null)
    {
        WindowOpened = false;
        // raylib 5.5 crashes inside InitWindow when its window library finds no display or no X
        // or GL library, so look first.
        if (DisplayCheck.Problem() is { } problem)
        {
            Log.Error($"The window could not be opened: {problem}");
            return false;
        }
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (options.Vsync) flags |= ConfigFlags.VSyncHint;
        SetTraceLogLevel(HostTraceLevel);
        // The glyphs are rasterised on another thread while the window opens; the renderer uploads them.
        var font = DesktopRenderer.Font(options.FontPath, options.ExtraCharacters);
        font.BeginLoad();
        if (!WindowOpener.Open(Math.Clamp(options.Width, 1, MaxWindowSide), Math.Clamp(options.Height, 1, MaxWindowSide), options.Title, flags,
                options.WindowClass, () => SetIcon(options.Icon)))
        {
            font.Dispose();
            Log.Error("The window could not be opened (is there a display?)");
            return false;
        }
        WindowOpened = true;
        FitToMonitor();

        var ok = true;
        try
        {
            // F12 is the game's: raylib's own answer to it writes nothing.
            RaylibFileWrites.Refuse(HostTraceLevel);
            SetExitKey(KeyboardKey.Null);
            if (options.Fullscreen) ToggleBorderlessWindowed();
            Audio.Open();
            _input.Open();
            Application.IsHeadless = false;
            SyncScreenSize();
            _renderer = new DesktopRenderer(font, options.Supersampling);
            Loop.Renderer = _renderer;
            if (_pendingScreenshot != null)
            {
                _renderer.RequestScreenshot(_pendingScreenshot, _pendingDone);
                _pendingScreenshot = null;
                _pendingDone = null;
            }
            started?.Invoke();
            _cursor = PointerCursor.Arrow;

            bool? lastSaved = null;
            long drawn = 0;
            var pacer = options.Vsync ? new FramePacer(GetMonitorRefreshRate(GetCurrentMonitor())) : null;
            var interval = pacer?.IntervalSeconds ?? 1.0 / FramePacer.FallbackHz;
            var frameClock = new System.Diagnostics.Stopwatch();
            var wall = System.Diagnostics.Stopwatch.StartNew();
            var lastStart = -1.0;
            var slept = 0.0;
            var idle = options.Idle && !_driven;
            AudioMixer.StartThread();
            while (!WindowShouldClose() && (options.Frames is not { } limit || drawn < limit) && keepRunning())
            {
                var start = wall.Elapsed.TotalSeconds;
                // The busy part of the period is held to at most MaxFrameTime; a sleep is made up in full.
                var period = lastStart < 0 ? GetFrameTime() : start - lastStart;
                var made = slept;
                var dt = Math.Clamp(period - slept, 0.0, MaxFrameTime) + slept;
                lastStart = start;
                slept = 0;
                frameClock.Restart();
                _input.ReadFrame();
                if (_input.KeyPressed("F11")) ToggleBorderlessWindowed();
                if (_input.KeyPressed("F12")) SaveKeyScreenshot(options);
                SyncScreenSize();
                if (options.ScreenshotPath != null && drawn + 1 == options.Frames)
                    RequestFinalScreenshot(options, s => lastSaved = s);
                Loop.Frame(dt, made);
                RaylibFileWrites.AfterFrame();
                // A frame shown polled the window's events as it ended; one held back did not.
                if (!_renderer.Presented) PollInputEvents();
                ShowCursor();
                Frames++;
                drawn++;

                var busy = frameClock.Elapsed.TotalSeconds;
                var presented = _renderer.Presented;
                var wait = 0.0;
                if (!presented) wait = interval - busy; // no swap waited for the display
                else if (pacer != null) wait = pacer.WaitFor(busy);
                // A small change with the player doing nothing: every other interval.
                if (presented && idle && _renderer.ChangedShare <= SmallChange && !_input.Stirring)
                    wait = Math.Max(wait, 2 * interval - busy);
                if (wait > 0)
                {
                    Nap(wait);
                    _renderer.ExcludeWait(wait);
                }
                if (presented && pacer != null)
                {
                    var paced = pacer.Pacing;
                    pacer.Observe(frameClock.Elapsed.TotalSeconds);
                    if (pacer.Pacing && !paced)
                        Log.Info($"The display does not hold frames to its rate; the game holds them to {1 / pacer.IntervalSeconds:0.#} a second itself");
                }
                if (!idle || presented || _input.Holding) continue;
                // What the last poll brought (a frame not shown polls the events itself) is read by the
                // next frame: a sleep's first poll would empty raylib's queue of key presses before it.
                if (_input.Stirred()) continue;

                // Nothing changed: sleep until something will.
                var hidden = IsWindowMinimized() || IsWindowHidden();
                var quiet = IdleSchedule.QuietFor();
                if (hidden) quiet = Math.Max(quiet, HiddenStep);
                if (quiet <= interval) continue;
                var sleepStart = wall.Elapsed.TotalSeconds;
                var woken = Sleep(Math.Min(quiet, Heartbeat) - (sleepStart - start));
                slept = wall.Elapsed.TotalSeconds - sleepStart;
                if (!woken) continue;
                // Input woke the loop: the time slept first, with the input as it was, then the input
                // in a frame of its own. The first may show nothing (showing polls the events).
                if (_input.Refocused) _renderer.Invalidate();
                _renderer.HoldNextFrame();
                Loop.Frame(slept, holdInput: true, slept);
                Frames++;
                lastStart = wall.Elapsed.TotalSeconds;
                slept = 0;
            }
            AudioMixer.StopThread();

            if (lastSaved is { } lastOk) ok = lastOk;
            // Ended otherwise (the window closed, the caller stopped it): one more frame is drawn for the picture.
            else if (options.ScreenshotPath != null)
            {
                var saved = false;
                var shot = options.ScreenshotPath;
                _renderer.RequestScreenshot(shot, s => saved = s);
                _renderer.Render();
                if (saved) options.ScreenshotSaved?.Invoke(shot);
                ok = saved;
            }
        }
        finally
        {
            AudioMixer.StopThread();
            Loop.Renderer = null;
            if (_renderer != null) _renderer.Dispose();
            else font.Dispose();
            _renderer = null;
            Audio.Dispose();
            _input.Close();
            CloseWindow();
            RaylibFileWrites.Allow();
        }
        return ok;
    }

    /// <summary>
    /// Sleeps up to <paramref name="seconds"/>, looking at the window's events every
    /// <see cref="EventPoll"/>; true when input (or a change of the window) came, false when the time
    /// ran out, the window is to close or another thread poked the schedule.
    /// </summary>
    private bool Sleep(double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var left = seconds - clock.Elapsed.TotalSeconds;
            if (left <= 0) return false;
            Nap(Math.Min(left, EventPoll));
            PollInputEvents();
            if (WindowShouldClose() || IdleSchedule.TakePoke()) return false;
            if (_input.Stirred()) return true;
        }
    }

    /// <summary>Sleeps without spinning (raylib's own wait spins through the last part of it).</summary>
    private static void Nap(double seconds)
    {
        if (seconds > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(seconds, 1.0)));
    }

    /// <summary>The run's own picture of the next frame; whoever listens is told once it is saved.</summary>
    private void RequestFinalScreenshot(DesktopOptions options, Action<bool> done)
    {
        var path = options.ScreenshotPath!;
        _renderer!.RequestScreenshot(path, saved =>
        {
            done(saved);
            if (saved) options.ScreenshotSaved?.Invoke(path);
        });
    }

    /// <summary>F12: the next frame goes to <c>flowerbed-&lt;UTC time&gt;.png</c> in the screenshot folder.</summary>
    private void SaveKeyScreenshot(DesktopOptions options)
    {
        if (options.ScreenshotFolder is not { } folder || _renderer == null) return;
        if (KeyScreenshotPath(folder, DateTime.UtcNow) is not { } path) return;
        _renderer.RequestScreenshot(path, saved =>
        {
            if (saved) options.ScreenshotSaved?.Invoke(path);
        });
    }

    /// <summary>
    /// Where F12's picture of <paramref name="now"/> goes: a name in <paramref name="folder"/> (made
    /// when missing) that nothing stands at yet, nor at its layout dump's name beside it. Null, with
    /// the fault logged, when the folder is not a folder (a link there is refused too).
    /// </summary>
    internal static string? KeyScreenshotPath(string folder, DateTime now)
    {
        if (OutputFile.PrepareFolder(folder) is { } refused)
        {
            Log.Error($"The screenshot folder {folder} cannot be used: {refused}");
            return null;
        }
        var stamp = now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"flowerbed-{stamp}.png");
        for (var n = 1; Taken(path); n++) path = Path.Combine(folder, $"flowerbed-{stamp}-{n}.png");
        return path;
    }

    private static bool Taken(string path) =>
        FileSystem.Inspect(path, followLinks: false).Kind != FileKind.Missing ||
        FileSystem.Inspect(Path.ChangeExtension(path, ".json"), followLinks: false).Kind != FileKind.Missing;

    /// <summary>Shrinks a window larger than its monitor to fit it, keeping its shape.</summary>
    private static void FitToMonitor()
    {
        var monitor = GetCurrentMonitor();
        int monitorWidth = GetMonitorWidth(monitor), monitorHeight = GetMonitorHeight(monitor);
        int width = GetScreenWidth(), height = GetScreenHeight();
        if (monitorWidth <= 0 || monitorHeight <= 0 || (width <= monitorWidth && height <= monitorHeight)) return;
        var scale = Math.Min((double)monitorWidth / width, (double)monitorHeight / height);
        var fitWidth = Math.Max(1, (int)(width * scale));
        var fitHeight = Math.Max(1, (int)(height * scale));
        Log.Warning($"A window of {width}x{height} does not fit the screen of {monitorWidth}x{monitorHeight}; it opens at {fitWidth}x{fitHeight}");
        SetWindowSize(fitWidth, fitHeight);
        PollInputEvents();
    }

    /// <summary>The pointer's look follows what the interface asks for: a hand over what a click or a drag works.</summary>
    private void ShowCursor()
    {
        var wanted = EventSystem.Cursor;
        if (wanted == _cursor) return;
        _cursor = wanted;
        SetMouseCursor(wanted == PointerCursor.Hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    private static void SyncScreenSize()
    {
        Screen.SetSize(GetRenderWidth(), GetRenderHeight());
        Screen.Dpi = 96f * MathF.Max(GetWindowScaleDPI().X, 0.01f);
    }
}
