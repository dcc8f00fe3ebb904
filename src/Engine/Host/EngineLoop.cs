using System.Numerics;

namespace Engine;

/// <summary>Supplies the pointer and keys for each frame (a window, or a script in tests).</summary>
public interface IInputSource
{
    void Poll(out Vector2 pointer, out bool primaryHeld, out Vector2 scroll, ICollection<string> keysDown);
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
    private readonly List<string> _keys = new();

    public EngineLoop(IInputSource input, IRenderer? renderer = null)
    {
        InputSource = input;
        Renderer = renderer;
    }

    public IInputSource InputSource { get; }
    public IRenderer? Renderer { get; set; }

    public void Frame(double seconds)
    {
        Time.Advance(seconds);
        _keys.Clear();
        InputSource.Poll(out var pointer, out var held, out var scroll, _keys);
        Input.SetFrameState(pointer, held, scroll, _keys);
        UI.EventSystem.Process();
        World.UpdateAll();
        Tweening.TweenRunner.Advance((float)seconds);
        // The frame's sound is mixed from what played in it, before the frame's destroys and scene
        // load: a click on a button that leads to the next level is still heard.
        AudioMixer.Advance(seconds);
        World.ProcessDestroys();
        SceneManager.ProcessPendingLoad();
        UI.LayoutSystem.Apply();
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
        Tweening.TweenRunner.Reset();
        World.Clear();
        SceneManager.Reset();
        UI.EventSystem.Reset();
        Input.Reset();
        Time.Reset();
        Faults.Reset();
        AudioMixer.ResetSources();
        LayerMask.Reset();
        Camera.ResetMain();
        Random.InitState(Environment.TickCount);
    }
}
