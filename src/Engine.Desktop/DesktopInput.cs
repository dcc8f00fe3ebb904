using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.UI;

namespace Flowerbed.Engine.Desktop;

/// <summary>
/// The window's pointer and keys for the engine: the mouse (and the first touch, which raylib
/// reports as the mouse) in window pixels with the origin at the bottom-left, the left button as
/// the primary button, the right and middle buttons, the first gamepad's buttons and stick, and the
/// keys the game uses by name. Every key press and every button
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
        (KeyboardKey.Up, Dropdown.KeyUp),
        (KeyboardKey.Down, Dropdown.KeyDown),
        (KeyboardKey.Z, "Z"),
        (KeyboardKey.Y, "Y"),
        (KeyboardKey.H, "H"),
        (KeyboardKey.P, "P"),
        (KeyboardKey.Left, "Left"),
        (KeyboardKey.Right, "Right"),
        (KeyboardKey.Tab, "Tab"),
        (KeyboardKey.Delete, "Delete"),
        (KeyboardKey.Backspace, "Backspace"),
        (KeyboardKey.Zero, "0"), (KeyboardKey.One, "1"), (KeyboardKey.Two, "2"), (KeyboardKey.Three, "3"), (KeyboardKey.Four, "4"),
        (KeyboardKey.Five, "5"), (KeyboardKey.Six, "6"), (KeyboardKey.Seven, "7"), (KeyboardKey.Eight, "8"), (KeyboardKey.Nine, "9"),
        (KeyboardKey.Kp0, "0"), (KeyboardKey.Kp1, "1"), (KeyboardKey.Kp2, "2"), (KeyboardKey.Kp3, "3"), (KeyboardKey.Kp4, "4"),
        (KeyboardKey.Kp5, "5"), (KeyboardKey.Kp6, "6"), (KeyboardKey.Kp7, "7"), (KeyboardKey.Kp8, "8"), (KeyboardKey.Kp9, "9"),
    };

    // Keys the game reads as held, each with the raylib keys that hold it.
    private static readonly (string name, KeyboardKey a, KeyboardKey b)[] HeldKeys =
    {
        ("Shift", KeyboardKey.LeftShift, KeyboardKey.RightShift),
        ("Ctrl", KeyboardKey.LeftControl, KeyboardKey.RightControl),
        ("Left", KeyboardKey.Left, KeyboardKey.Left),
        ("Right", KeyboardKey.Right, KeyboardKey.Right),
        ("Up", KeyboardKey.Up, KeyboardKey.Up),
        ("Down", KeyboardKey.Down, KeyboardKey.Down),
    };

    /// <summary>The gamepad's buttons by the engine's key names (A below, B right, X left, Y above on the right face).</summary>
    private static readonly (GamepadButton button, string name)[] PadButtons =
    {
        (GamepadButton.RightFaceDown, "PadA"),
        (GamepadButton.RightFaceRight, "PadB"),
        (GamepadButton.RightFaceLeft, "PadX"),
        (GamepadButton.RightFaceUp, "PadY"),
        (GamepadButton.MiddleRight, "PadStart"),
        (GamepadButton.LeftTrigger1, "PadLB"),
        (GamepadButton.RightTrigger1, "PadRB"),
        (GamepadButton.RightTrigger2, "PadRT"),
        (GamepadButton.LeftFaceUp, "PadUp"),
        (GamepadButton.LeftFaceDown, "PadDown"),
        (GamepadButton.LeftFaceLeft, "PadLeft"),
        (GamepadButton.LeftFaceRight, "PadRight"),
    };

    /// <summary>Gamepad slots looked at each frame; the first one present plays.</summary>
    private const int PadSlots = 4;

    private readonly List<string> _keys = new(16);
    // Modifiers pressed since the last frame: a quick Ctrl+Z may release Ctrl before the frame reads it.
    private readonly HashSet<string> _modifiersPressed = new(4);
    private readonly List<MouseButtonHook.Change> _changes = new(16);
    private readonly List<PointerEdge> _edges = new(16);
    private bool _hooked;

    /// <summary>
    /// Starts hearing every button change of the newly opened window; where that cannot be done the
    /// button is read by polling, so a press and a release between two frames are missed. The log
    /// names the way taken.
    /// </summary>
    public void Open()
    {
        var why = MouseButtonHook.Install();
        _hooked = why == null;
        if (_hooked) Log.Info($"Mouse clicks are heard as they happen, through the window's button callback (raylib {MouseButtonHook.CheckedRaylib})");
        else Log.Info($"Mouse clicks are read once a frame ({why}); a click shorter than a frame may be missed");
    }

    public void Close()
    {
        MouseButtonHook.Uninstall();
        _hooked = false;
    }

    /// <summary>Whether the frame last read had input: a key, a button's change, the pointer or the wheel moving, something held.</summary>
    public bool Stirring { get; private set; }

    /// <summary>Whether a mouse button, a key the game reads as held or the pad's stick is held now.</summary>
    public bool Holding
    {
        get
        {
            if (IsMouseButtonDown(MouseButton.Left) || IsMouseButtonDown(MouseButton.Right) || IsMouseButtonDown(MouseButton.Middle)) return true;
            foreach (var (_, a, b) in HeldKeys)
                if (IsKeyDown(a) || IsKeyDown(b)) return true;
            return _stick.LengthSquared() > StickRest * StickRest;
        }
    }

    /// <summary>Whether the window gained the focus or came back from being minimised in the last <see cref="Stirred"/> (what was drawn may need drawing again).</summary>
    public bool Refocused { get; private set; }

    private const float StickRest = 0.15f;
    private bool _focused = true, _minimised;

    /// <summary>
    /// Whether the window's events polled last brought anything the game may answer: the pointer
    /// or the wheel moving, a button or key going down or up (or repeating), the pad, a new size, the
    /// focus or the window minimised or restored. Reads raylib's state without taking anything from it.
    /// </summary>
    public bool Stirred()
    {
        // raylib forgets its queue of key presses at every poll, and a tap quicker than a poll
        // leaves no other trace: the presses are taken here and kept for the next frame.
        var tapped = _tapped.Count;
        for (int key; _tapped.Count < MaxTapped && (key = GetKeyPressed()) != 0;) _tapped.Add(key);
        Refocused = false;
        var focused = IsWindowFocused();
        var minimised = IsWindowMinimized();
        var window = focused != _focused || minimised != _minimised;
        Refocused = (focused && !_focused) || (!minimised && _minimised);
        _focused = focused;
        _minimised = minimised;
        if (window || IsWindowResized() || IsFileDropped() || _tapped.Count > tapped) return true;
        if (GetMouseDelta() != Vector2.Zero || GetMouseWheelMoveV() != Vector2.Zero || MouseButtonHook.Pending) return true;
        for (var b = MouseButton.Left; b <= MouseButton.Middle; b++)
            if (IsMouseButtonPressed(b) || IsMouseButtonReleased(b)) return true;
        foreach (var (key, _) in Keys)
            if (IsKeyPressed(key) || IsKeyReleased(key) || IsKeyPressedRepeat(key)) return true;
        foreach (var (_, a, b) in HeldKeys)
            if (IsKeyPressed(a) || IsKeyReleased(a) || IsKeyPressed(b) || IsKeyReleased(b)) return true;
        var pad = -1;
        for (var i = 0; i < PadSlots && pad < 0; i++)
            if (IsGamepadAvailable(i)) pad = i;
        // A pad plugged in or out, a button, the stick off its rest.
        if (pad != _pad) return true;
        if (pad < 0) return false;
        if (GetGamepadButtonPressed() != 0) return true;
        var stick = new Vector2(GetGamepadAxisMovement(pad, GamepadAxis.LeftX), GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        return stick.LengthSquared() > StickRest * StickRest;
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
        foreach (var key in _tapped) TakeKey(key);
        _tapped.Clear();
        for (int key, guard = 0; (key = GetKeyPressed()) != 0 && guard < MaxTapped; guard++) TakeKey(key);
        ReadTyped();
        ReadPad();
        ReadDropped();

        _edges.Clear();
        _changes.Clear();
        _heardPressed = 0;
        Stirring = _keys.Count > 0 || GetMouseDelta() != Vector2.Zero || GetMouseWheelMoveV() != Vector2.Zero || MouseButtonHook.Pending || Holding || _dropped.Count > 0;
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
        {
            if (c.Button == (int)MouseButton.Left)
                _edges.Add(new PointerEdge(new Vector2(c.Position.X * sx, renderHeight - c.Position.Y * sy), c.Pressed));
            // A right or middle click quicker than a frame is heard here, not in raylib's state.
            else if (c.Pressed && c.Button is (int)MouseButton.Right or (int)MouseButton.Middle) _heardPressed |= 1 << c.Button;
        }
    }

    /// <summary>The most characters handed on in one frame, typed and pasted together.</summary>
    public const int MaxTypedPerFrame = 64;

    // The characters typed since the last frame, and the clipboard's text on Ctrl+V, as one key
    // (Input.TypedText): printable ones only, at most MaxTypedPerFrame of them.
    private readonly System.Text.StringBuilder _typed = new(MaxTypedPerFrame);

    private void ReadTyped()
    {
        // Kept from frame to frame: a frame without typing allocates nothing.
        var typed = _typed.Clear();
        for (int c, guard = 0; (c = GetCharPressed()) != 0 && guard < MaxTypedPerFrame; guard++)
            if (c is >= 0x20 and < 0x7F) typed.Append((char)c);
        if ((IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl)) && IsKeyPressed(KeyboardKey.V))
        {
            var pasted = GetClipboardText_() ?? "";
            foreach (var c in pasted.AsSpan(0, Math.Min(pasted.Length, MaxTypedPerFrame)))
                if (c is >= ' ' and < (char)0x7F) typed.Append(c);
        }
        if (typed.Length > 0) _keys.Add(Input.TypedPrefix + typed.ToString(0, Math.Min(typed.Length, MaxTypedPerFrame)));
    }

    private void TakeKey(int key)
    {
        foreach (var (k, name) in Keys)
            if ((int)k == key && !_keys.Contains(name)) _keys.Add(name);
        if (Modifier((KeyboardKey)key) is { } modifier) _modifiersPressed.Add(modifier);
    }

    /// <summary>Key presses taken while the loop slept, read by the next frame.</summary>
    private readonly List<int> _tapped = new(MaxTapped);
    private const int MaxTapped = 64;

    private readonly List<string> _dropped = new();

    // raylib keeps the paths of a drop until they are unloaded; they are copied and given back at once.
    private unsafe void ReadDropped()
    {
        if (!IsFileDropped()) return;
        var list = LoadDroppedFiles();
        try
        {
            for (var i = 0; i < list.Count && _dropped.Count < Input.MaxDroppedFiles; i++)
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } path) _dropped.Add(path);
        }
        finally
        {
            UnloadDroppedFiles(list);
        }
    }

    public void PollDropped(ICollection<string> paths)
    {
        foreach (var p in _dropped) paths.Add(p);
        _dropped.Clear();
    }

    private Vector2 _stick;
    private int _heardPressed;
    private int _pad = -1;

    // Asked every frame, so a pad plugged in (or swapped) mid-game is taken up at once.
    private void ReadPad()
    {
        _stick = Vector2.Zero;
        var pad = -1;
        for (var i = 0; i < PadSlots && pad < 0; i++)
            if (IsGamepadAvailable(i)) pad = i;
        if (pad != _pad)
        {
            if (pad >= 0) Log.Info($"Gamepad {pad} plays");
            _pad = pad;
        }
        if (pad < 0) return;
        foreach (var (button, name) in PadButtons)
            if (IsGamepadButtonPressed(pad, button) && !_keys.Contains(name)) _keys.Add(name);
        // raylib counts the stick's y downwards; the engine counts up.
        _stick = new Vector2(GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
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
        foreach (var (name, a, b) in HeldKeys)
            if ((IsKeyDown(a) || IsKeyDown(b) || _modifiersPressed.Contains(name)) && !keysHeld.Contains(name)) keysHeld.Add(name);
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

    public void PollOther(out int buttonsHeld, out int buttonsPressed, out Vector2 padStick)
    {
        buttonsHeld = (IsMouseButtonDown(MouseButton.Right) ? 1 << 1 : 0) | (IsMouseButtonDown(MouseButton.Middle) ? 1 << 2 : 0);
        buttonsPressed = (IsMouseButtonPressed(MouseButton.Right) ? 1 << 1 : 0) | (IsMouseButtonPressed(MouseButton.Middle) ? 1 << 2 : 0) | _heardPressed;
        _heardPressed = 0;
        padStick = _stick;
    }
}
