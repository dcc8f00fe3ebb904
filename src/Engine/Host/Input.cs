using System.Numerics;

namespace Engine;

/// <summary>
/// The pointer as the game sees it: position in screen pixels (origin bottom-left, y up) and the
/// primary button. A touch drives the same state. Filled once per frame by the host's input source.
/// </summary>
public static class Input
{
    private static bool _held;
    private static bool _heldLastFrame;

    public static Vector2 mousePosition { get; private set; }
    public static Vector2 mouseScrollDelta { get; private set; }

    public static bool GetMouseButton(int button) => button == 0 && _held;
    public static bool GetMouseButtonDown(int button) => button == 0 && _held && !_heldLastFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 && !_held && _heldLastFrame;

    /// <summary>Keys pressed this frame, by name ("Escape", "F11", ...), for the few keyboard shortcuts.</summary>
    public static IReadOnlySet<string> KeysDown => _keysDown;
    private static readonly HashSet<string> _keysDown = new();

    public static bool GetKeyDown(string key) => _keysDown.Contains(key);

    /// <summary>The key names the interface listens for.</summary>
    public const string Escape = "Escape";
    public const string Enter = "Enter";

    /// <summary>Moves the state on by one frame.</summary>
    public static void SetFrameState(Vector2 position, bool primaryHeld, Vector2 scroll = default, IEnumerable<string>? keysDown = null)
    {
        _heldLastFrame = _held;
        _held = primaryHeld;
        mousePosition = position;
        mouseScrollDelta = scroll;
        _keysDown.Clear();
        if (keysDown != null) foreach (var k in keysDown) _keysDown.Add(k);
    }

    public static void Reset()
    {
        _held = _heldLastFrame = false;
        mousePosition = Vector2.Zero;
        _keysDown.Clear();
        Screen.Reset();
    }
}

/// <summary>The window's size in pixels and the safe area within it.</summary>
public static class Screen
{
    public static int width { get; private set; } = 540;
    public static int height { get; private set; } = 960;
    public static float dpi { get; set; } = 96;

    private static (float x, float y, float width, float height)? _safeArea;

    /// <summary>
    /// The part of the screen free of notches and bars, in pixels from the bottom-left: the whole
    /// screen on a desktop, unless a host or a test has set one.
    /// </summary>
    public static (float x, float y, float width, float height) safeArea => _safeArea ?? (0, 0, width, height);

    public static void SetSafeArea(float x, float y, float w, float h) => _safeArea = (x, y, w, h);

    /// <summary>Back to the whole screen.</summary>
    public static void ResetSafeArea() => _safeArea = null;

    public static event Action? Resized;

    /// <summary>The size a fresh start assumes, the whole screen as safe area, and no listeners.</summary>
    internal static void Reset()
    {
        width = 540;
        height = 960;
        dpi = 96;
        _safeArea = null;
        Resized = null;
    }

    public static void SetSize(int w, int h)
    {
        if (w == width && h == height) return;
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        Faults.Raise(Resized, null, "Screen.Resized");
    }
}
