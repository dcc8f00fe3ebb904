using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>
/// The window's pointer and keys for the engine: the mouse (and the first touch, which raylib
/// reports as the mouse) in window pixels with the origin at the bottom-left, the left button as
/// the primary button, and the few keys the game uses by name. Every key press and every button
/// change between two frames is handed on, in order, so a quick tap or click is never lost.
/// </summary>
internal sealed class DesktopInput : IInputSource
{
    private static readonly (KeyboardKey key, string name)[] Keys =
    {
        (KeyboardKey.Escape, Input.Escape),
        (KeyboardKey.F11, "F11"),
        (KeyboardKey.F12, "F12"),
        (KeyboardKey.Space, "Space"),
        (KeyboardKey.Enter, Input.Enter),
        (KeyboardKey.KpEnter, Input.Enter),
        (KeyboardKey.R, "R"),
        (KeyboardKey.Up, Engine.UI.Dropdown.KeyUp),
        (KeyboardKey.Down, Engine.UI.Dropdown.KeyDown),
        (KeyboardKey.Z, "Z"),
        (KeyboardKey.Y, "Y"),
    };

    // The pad's buttons, heard as keys of these names.
    private static readonly (GamepadButton button, string name)[] PadButtons =
    {
        (GamepadButton.LeftTrigger1, "PadLB"),
        (GamepadButton.RightTrigger1, "PadRB"),
    };

    private readonly List<string> _keys = new(16);
    // Modifiers pressed since the last frame: a quick Ctrl+Z may release Ctrl before the frame reads it.
    private readonly HashSet<string> _modifiersPressed = new(4);
    private readonly List<MouseButtonHook.Change> _changes = new(16);
    private readonly List<PointerEdge> _edges = new(16);
    private bool _hooked;

    /// <summary>
    /// Starts hearing every button change of the newly opened window; where that cannot be done the
    /// button is read by polling, so a press and a release between two frames are missed.
    /// </summary>
    public void Open()
    {
        var why = MouseButtonHook.Install();
        _hooked = why == null;
        if (!_hooked) Log.Info($"Mouse clicks are read once a frame ({why}); a click shorter than a frame may be missed");
    }

    public void Close()
    {
        MouseButtonHook.Uninstall();
        _hooked = false;
    }

    /// <summary>A key of <see cref="Keys"/> was pressed in the frame last read by <see cref="ReadFrame"/>.</summary>
    public bool KeyPressed(string name) => _keys.Contains(name);

    /// <summary>
    /// Takes what came since the last frame: every key press in order (raylib queues each press, so
    /// a tap between two frames is kept) and the mouse button's changes with the pointer of each.
    /// Called once a frame before the engine's frame, whichever source drives the engine.
    /// </summary>
    public void ReadFrame()
    {
        _keys.Clear();
        _modifiersPressed.Clear();
        for (int key, guard = 0; (key = GetKeyPressed()) != 0 && guard < 64; guard++)
        {
            foreach (var (k, name) in Keys)
                if ((int)k == key && !_keys.Contains(name)) _keys.Add(name);
            if (Modifier((KeyboardKey)key) is { } modifier) _modifiersPressed.Add(modifier);
        }
        if (IsGamepadAvailable(0))
            foreach (var (button, name) in PadButtons)
                if (IsGamepadButtonPressed(0, button) && !_keys.Contains(name)) _keys.Add(name);

        _edges.Clear();
        _changes.Clear();
        if (!_hooked) return;
        var complete = MouseButtonHook.Drain(_changes);
        if (MouseButtonHook.Heard == 0 && (IsMouseButtonPressed(MouseButton.Left) || IsMouseButtonReleased(MouseButton.Left)))
        {
            // raylib saw the button change but the hook heard nothing: it is not in the window's path.
            Close();
            Log.Info("Mouse clicks are read once a frame (the window's button callback did not answer); a click shorter than a frame may be missed");
            return;
        }
        if (!complete) return;
        var (sx, sy, renderHeight) = Scale();
        foreach (var c in _changes)
            if (c.Button == (int)MouseButton.Left)
                _edges.Add(new PointerEdge(new Vector2(c.Position.X * sx, renderHeight - c.Position.Y * sy), c.Pressed));
    }

    // raylib reports the mouse in screen units; the engine counts render pixels from the bottom.
    private static (float sx, float sy, int renderHeight) Scale()
    {
        var renderHeight = GetRenderHeight();
        var sx = GetScreenWidth() > 0 ? (float)GetRenderWidth() / GetScreenWidth() : 1f;
        var sy = GetScreenHeight() > 0 ? (float)renderHeight / GetScreenHeight() : 1f;
        return (sx, sy, renderHeight);
    }

    public void Poll(out Vector2 pointer, out bool primaryHeld, out Vector2 scroll, ICollection<string> keysDown)
    {
        var (sx, sy, renderHeight) = Scale();
        var mouse = GetMousePosition();
        pointer = new Vector2(mouse.X * sx, renderHeight - mouse.Y * sy);
        primaryHeld = IsMouseButtonDown(MouseButton.Left);
        scroll = GetMouseWheelMoveV();
        foreach (var name in _keys)
            if (!keysDown.Contains(name)) keysDown.Add(name);
    }

    public void PollHeld(ICollection<string> keysHeld)
    {
        if (IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl) || _modifiersPressed.Contains("Ctrl")) keysHeld.Add("Ctrl");
        if (IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift) || _modifiersPressed.Contains("Shift")) keysHeld.Add("Shift");
    }

    private static string? Modifier(KeyboardKey key) => key switch
    {
        KeyboardKey.LeftControl or KeyboardKey.RightControl => "Ctrl",
        KeyboardKey.LeftShift or KeyboardKey.RightShift => "Shift",
        _ => null,
    };

    public void PollEdges(ICollection<PointerEdge> edges)
    {
        foreach (var e in _edges) edges.Add(e);
        _edges.Clear();
    }
}
