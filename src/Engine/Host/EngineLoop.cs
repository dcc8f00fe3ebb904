using System.Numerics;
using Flowerbed.Engine.Audio;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.Tweening;
using Flowerbed.Engine.UI;
using Camera = Flowerbed.Engine.Rendering.Camera;
using Random = Flowerbed.Engine.Core.Random;

namespace Flowerbed.Engine.Host;

/// <summary>Supplies the pointer and keys for each frame (a window, or a script in tests).</summary>
public interface IInputSource
{
    /// <summary>The pointer and the primary button as they are now, the wheel's travel and the keys pressed since the last poll, in order.</summary>
    void Poll(out Vector2 pointer, out bool primaryHeld, out Vector2 scroll, ICollection<string> keysDown);

    /// <summary>
    /// Called right after <see cref="Poll"/>: the primary button's presses and releases since the
    /// last poll, in the order they came, each with the pointer where it came, so that a press and a
    /// release between two frames are both handed on. A source that knows only the held state adds
    /// none; the engine then takes a change of the held state as the edge.
    /// </summary>
    void PollEdges(ICollection<PointerEdge> edges) { }

    /// <summary>The keys held now, by name (the modifiers "Ctrl" and "Shift"); a source without a keyboard adds none.</summary>
    void PollHeld(ICollection<string> keysHeld) { }

    /// <summary>
    /// Called after <see cref="PollEdges"/>: the other mouse buttons as bits by index (1 right,
    /// 2 middle), held now and pressed since the last poll, and the first gamepad's left stick
    /// (each axis -1 to 1, y up). A source without them leaves all at rest.
    /// </summary>
    void PollOther(out int buttonsHeld, out int buttonsPressed, out Vector2 padStick)
    {
        buttonsHeld = buttonsPressed = 0;
        padStick = Vector2.Zero;
    }

    /// <summary>The paths of the files dropped onto the window since the last poll, as the system gave them; a source without a window adds none.</summary>
    void PollDropped(ICollection<string> paths) { }
}

/// <summary>Draws the current scene; the desktop backend implements it.</summary>
public interface IRenderer
{
    void Render();
}

/// <summary>
/// One frame of the engine, the same in every host: input, pointer events, Update, tweens and
/// timed steps, deferred destroys, the pending scene load, then drawing.
/// </summary>
public sealed class EngineLoop
{
    private readonly List<string> _keys = new(16);
    private readonly List<PointerEdge> _edges = new(16);
    private readonly List<string> _held = new(8);
    private readonly List<string> _dropped = new();

    public EngineLoop(IInputSource input, IRenderer? renderer = null)
    {
        InputSource = input;
        Renderer = renderer;
    }

    public IInputSource InputSource { get; }

    /// <summary>Where dropped files come from, when not from <see cref="InputSource"/> (a window whose pointer another source drives).</summary>
    public IInputSource? DropSource { get; set; }
    public IRenderer? Renderer { get; set; }

    public void Frame(double seconds) => Frame(seconds, holdInput: false);

    /// <summary>
    /// One frame of <paramref name="seconds"/>, of which <paramref name="slept"/> were spent waiting
    /// for something to change: the clock and what was under way take them all, a tween made in this
    /// frame only the rest.
    /// </summary>
    public void Frame(double seconds, double slept) => Frame(seconds, holdInput: false, slept);

    /// <summary>
    /// One frame of <paramref name="seconds"/>; with <paramref name="holdInput"/> the input source is
    /// not asked and the pointer, buttons and keys stay as the last frame left them, with no new
    /// presses, keys or wheel (a window's loop makes up the time it waited before it takes the input
    /// that woke it).
    /// </summary>
    public void Frame(double seconds, bool holdInput, double slept = 0)
    {
        Time.Advance(seconds);
        IdleSchedule.BeginFrame();
        _keys.Clear();
        _edges.Clear();
        _held.Clear();
        _dropped.Clear();
        if (holdInput)
        {
            // The keys held stay as they are.
            Input.SetFrameState(Input.MousePosition, Input.GetMouseButton(0));
            Input.SetOtherInput(Input.OtherHeld, 0, Input.PadStick);
        }
        else
        {
            InputSource.Poll(out var pointer, out var held, out var scroll, _keys);
            InputSource.PollEdges(_edges);
            Input.SetFrameState(pointer, held, scroll, _keys, _edges);
            InputSource.PollHeld(_held);
            Input.SetKeysHeld(_held);
            InputSource.PollOther(out var buttonsHeld, out var buttonsPressed, out var stick);
            Input.SetOtherInput(buttonsHeld, buttonsPressed, stick);
            (DropSource ?? InputSource).PollDropped(_dropped);
        }
        Input.SetDroppedFiles(_dropped);
        EventSystem.Process();
        World.UpdateAll();
        TweenRunner.Advance((float)seconds, (float)Math.Max(0, seconds - slept));
        // The frame's sound is mixed from what played in it, before the frame's destroys and scene
        // load: a click on a button that leads to the next level is still heard.
        AudioMixer.Advance(seconds);
        World.ProcessDestroys();
        SceneManager.ProcessPendingLoad();
        LayoutSystem.Apply();
        Renderer?.Render();
    }

    /// <summary>
    /// Clears every static part of the engine's running state: objects, scenes, tweens, clock,
    /// input and screen, events, playing sounds, layers and randomness, as a fresh process finds
    /// them (a fresh start for a test or a new host). What a caller sets up around a run stays:
    /// the application's paths, the calendar and the audio sinks.
    /// </summary>
    public static void ResetEngine()
    {
        TweenRunner.Reset();
        World.Clear();
        SceneManager.Reset();
        EventSystem.Reset();
        Dropdown.ResetKeys();
        Input.Reset();
        Time.Reset();
        Faults.Reset();
        IdleSchedule.Reset();
        AudioMixer.ResetSources();
        LayerMask.Reset();
        Camera.ResetMain();
        Random.InitState(Environment.TickCount);
    }
}
