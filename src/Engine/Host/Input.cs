using System.Numerics;
using Flowerbed.Engine.Core;

namespace Flowerbed.Engine.Host;

/// <summary>
/// One change of the primary button: a press or a release, with the pointer where it happened
/// (screen pixels, origin bottom-left).
/// </summary>
public readonly record struct PointerEdge(Vector2 Position, bool Pressed);

/// <summary>
/// The pointer as the game sees it: position in screen pixels (origin bottom-left, y up) and the
/// primary button. A touch drives the same state. Filled once per frame by the host's input source,
/// with every press and release of the frame kept in order (<see cref="PointerEdges"/>), so a
/// press and a release that fall in one frame are both seen.
/// </summary>
public static class Input
{
    private static bool _held;
    private static bool _pressedThisFrame;
    private static bool _releasedThisFrame;
    private static readonly List<PointerEdge> _edges = new(16);

    // The other buttons (1 right, 2 middle) as bits by index: held now, pressed and released this frame.
    private static int _otherHeld;
    private static int _otherPressed;
    private static int _otherReleased;

    public static Vector2 MousePosition { get; private set; }
    public static Vector2 MouseScrollDelta { get; private set; }

    /// <summary>The first gamepad's left stick, each axis from -1 to 1, y up; zero without a pad.</summary>
    public static Vector2 PadStick { get; private set; }

    /// <summary>The button (0 primary, 1 right, 2 middle) is held at the end of this frame.</summary>
    public static bool GetMouseButton(int button) => button == 0 ? _held : OtherBit(_otherHeld, button);
    /// <summary>The button went down in this frame (it may already be up again).</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 ? _pressedThisFrame : OtherBit(_otherPressed, button);
    /// <summary>The button went up in this frame.</summary>
    public static bool GetMouseButtonUp(int button) => button == 0 ? _releasedThisFrame : OtherBit(_otherReleased, button);

    private static bool OtherBit(int mask, int button) => button is > 0 and < 31 && (mask & (1 << button)) != 0;

    /// <summary>
    /// Moves the other buttons and the stick on by one frame: <paramref name="held"/> and
    /// <paramref name="pressed"/> are bits by button index (a press and release between two frames
    /// comes as pressed and not held). A stick value that is not a number reads as rest.
    /// </summary>
    public static void SetOtherInput(int held, int pressed, Vector2 stick)
    {
        held &= ~1;
        pressed &= ~1;
        _otherPressed = pressed | (held & ~_otherHeld);
        _otherReleased = (_otherHeld | pressed) & ~held;
        _otherHeld = held;
        PadStick = float.IsFinite(stick.X) && float.IsFinite(stick.Y)
            ? new Vector2(Math.Clamp(stick.X, -1f, 1f), Math.Clamp(stick.Y, -1f, 1f))
            : Vector2.Zero;
    }

    /// <summary>This frame's presses and releases of the primary button, in order, alternating.</summary>
    public static IReadOnlyList<PointerEdge> PointerEdges => _edges;

    /// <summary>Keys pressed this frame, by name ("Escape", "F11", ...), for the few keyboard shortcuts.</summary>
    public static IReadOnlySet<string> KeysDown => _keysDown;
    private static readonly HashSet<string> _keysDown = new(16);

    public static bool GetKeyDown(string key) => _keysDown.Contains(key);

    /// <summary>The key name that carries the text typed since the last frame: this prefix, then the characters in order.</summary>
    public const string TypedPrefix = "Typed:";

    /// <summary>The characters typed (or pasted) since the last frame, in order; empty when none.</summary>
    public static string TypedText
    {
        get
        {
            foreach (var key in _keysDown)
                if (key.StartsWith(TypedPrefix, StringComparison.Ordinal)) return key[TypedPrefix.Length..];
            return "";
        }
    }

    /// <summary>The key is held at the end of this frame: the modifiers "Ctrl" and "Shift".</summary>
    public static bool GetKey(string key) => _keysHeld.Contains(key);
    // Sized up front: the first held key of a run allocates nothing in its frame.
    private static readonly HashSet<string> _keysHeld = new(16);

    /// <summary>The keys held at the end of this frame, as the input source reports them.</summary>
    internal static void SetKeysHeld(IEnumerable<string> keys)
    {
        _keysHeld.Clear();
        foreach (var k in keys) _keysHeld.Add(k);
    }

    /// <summary>The other buttons held at the end of this frame, as bits by index.</summary>
    internal static int OtherHeld => _otherHeld;

    /// <summary>The key names the interface listens for.</summary>
    public const string Escape = "Escape";
    public const string Enter = "Enter";

    /// <summary>
    /// Moves the state on by one frame. <paramref name="edges"/> are the button's changes the source
    /// saw since the last frame, in order; one that repeats the state it would change is dropped, and
    /// where the edges do not end in <paramref name="primaryHeld"/> (a source that only knows the held
    /// state gives none) the missing change is taken at <paramref name="position"/>.
    /// </summary>
    public static void SetFrameState(Vector2 position, bool primaryHeld, Vector2 scroll = default, IEnumerable<string>? keysDown = null,
        IEnumerable<PointerEdge>? edges = null)
    {
        _edges.Clear();
        var state = _held;
        if (edges != null)
        {
            foreach (var e in edges)
            {
                if (e.Pressed == state || !float.IsFinite(e.Position.X) || !float.IsFinite(e.Position.Y)) continue;
                _edges.Add(e);
                state = e.Pressed;
            }
        }
        if (state != primaryHeld) _edges.Add(new PointerEdge(position, primaryHeld));
        _held = primaryHeld;
        _pressedThisFrame = _releasedThisFrame = false;
        foreach (var e in _edges)
        {
            if (e.Pressed) _pressedThisFrame = true;
            else _releasedThisFrame = true;
        }
        MousePosition = position;
        MouseScrollDelta = scroll;
        _keysDown.Clear();
        if (keysDown != null) foreach (var k in keysDown) _keysDown.Add(k);
    }

    /// <summary>The most paths one frame hands on: a drop of more is cut there.</summary>
    public const int MaxDroppedFiles = 64;

    /// <summary>The paths of the files dropped onto the window in this frame, in the order the system gave them (at most <see cref="MaxDroppedFiles"/>).</summary>
    public static IReadOnlyList<string> DroppedFiles => _dropped;
    private static readonly List<string> _dropped = new();

    internal static void SetDroppedFiles(List<string> paths)
    {
        if (_dropped.Count == 0 && paths.Count == 0) return;
        _dropped.Clear();
        foreach (var p in paths)
        {
            if (_dropped.Count >= MaxDroppedFiles) break;
            if (!string.IsNullOrEmpty(p)) _dropped.Add(p);
        }
    }

    /// <summary>Where the pointer is while the event system hands out one of the frame's edges.</summary>
    internal static void SetPointerPosition(Vector2 position) => MousePosition = position;

    public static void Reset()
    {
        _held = _pressedThisFrame = _releasedThisFrame = false;
        _otherHeld = _otherPressed = _otherReleased = 0;
        PadStick = Vector2.Zero;
        _edges.Clear();
        MousePosition = Vector2.Zero;
        MouseScrollDelta = Vector2.Zero;
        _keysDown.Clear();
        _keysHeld.Clear();
        _dropped.Clear();
        Screen.Reset();
    }
}

/// <summary>The window's size in pixels and the safe area within it.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 540;
    public static int Height { get; private set; } = 960;
    public static float Dpi { get; set; } = 96;

    private static (float x, float y, float width, float height)? _safeArea;

    /// <summary>
    /// The part of the screen free of notches and bars, in pixels from the bottom-left: the whole
    /// screen on a desktop, unless a host or a test has set one.
    /// </summary>
    public static (float x, float y, float width, float height) SafeArea => _safeArea ?? (0, 0, Width, Height);

    public static void SetSafeArea(float x, float y, float w, float h) => _safeArea = (x, y, w, h);

    /// <summary>Back to the whole screen.</summary>
    public static void ResetSafeArea() => _safeArea = null;

    public static event Action? Resized;

    /// <summary>The size a fresh start assumes, the whole screen as safe area, and no listeners.</summary>
    internal static void Reset()
    {
        Width = 540;
        Height = 960;
        Dpi = 96;
        _safeArea = null;
        Resized = null;
    }

    public static void SetSize(int w, int h)
    {
        if (w == Width && h == Height) return;
        Width = Math.Max(1, w);
        Height = Math.Max(1, h);
        Faults.Raise(Resized, null, "Screen.Resized");
    }
}
