using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>
/// The window's pointer and keys for the engine: the mouse (and the first touch, which raylib
/// reports as the mouse) in window pixels with the origin at the bottom-left, the left button as
/// the primary button, and the few keys the game uses by name.
/// </summary>
internal sealed class DesktopInput : IInputSource
{
    private static readonly (KeyboardKey key, string name)[] Keys =
    {
        (KeyboardKey.Escape, Input.Escape),
        (KeyboardKey.F11, "F11"),
        (KeyboardKey.Space, "Space"),
        (KeyboardKey.Enter, Input.Enter),
        (KeyboardKey.KpEnter, Input.Enter),
        (KeyboardKey.R, "R"),
        (KeyboardKey.Up, Engine.UI.Dropdown.KeyUp),
        (KeyboardKey.Down, Engine.UI.Dropdown.KeyDown),
    };

    public void Poll(out Vector2 pointer, out bool primaryHeld, out Vector2 scroll, ICollection<string> keysDown)
    {
        var renderHeight = GetRenderHeight();
        // raylib reports the mouse in screen units; the engine counts render pixels.
        var sx = GetScreenWidth() > 0 ? (float)GetRenderWidth() / GetScreenWidth() : 1f;
        var sy = GetScreenHeight() > 0 ? (float)renderHeight / GetScreenHeight() : 1f;
        var mouse = GetMousePosition();
        pointer = new Vector2(mouse.X * sx, renderHeight - mouse.Y * sy);
        primaryHeld = IsMouseButtonDown(MouseButton.Left);
        scroll = GetMouseWheelMoveV();
        foreach (var (key, name) in Keys)
            if (IsKeyPressed(key) && !keysDown.Contains(name)) keysDown.Add(name);
    }
}
