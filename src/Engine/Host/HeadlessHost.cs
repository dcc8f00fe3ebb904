using System.Numerics;
using Flowerbed.Engine.Core;

namespace Flowerbed.Engine.Host;

/// <summary>
/// Runs the engine without a window: a manual clock with a fixed step and a scripted pointer.
/// Every game test runs on it, and so does <c>--headless</c>.
/// </summary>
public sealed class HeadlessHost : IInputSource
{
    private Vector2 _pointer;
    private bool _held;
    private readonly List<string> _pendingKeys = new();
    private readonly HashSet<string> _heldKeys = new();
    private Vector2 _pendingScroll;
    private readonly List<PointerEdge> _pendingEdges = new();
    private readonly IInputSource? _input;
    private int _pendingButtons;
    private Vector2 _stick;
    private int _buttons;
    private readonly List<string> _pendingDrops = new();

    /// <param name="input">
    /// Drives the pointer instead of this host's own scripted pointer (a test fixture or the autoplay
    /// driver); keys given to <see cref="PressKey"/> still reach the frame.
    /// </param>
    public HeadlessHost(double fixedStep = 1.0 / 60.0, int width = 1080, int height = 1920, IInputSource? input = null)
    {
        FixedStep = fixedStep;
        _input = input;
        Loop = new EngineLoop(this);
        Screen.SetSize(width, height);
        Application.IsHeadless = true;
    }

    public double FixedStep { get; }
    public EngineLoop Loop { get; }
    public long Frames { get; private set; }

    /// <summary>Runs one frame of <see cref="FixedStep"/>.</summary>
    public void Frame()
    {
        Loop.Frame(FixedStep);
        Frames++;
    }

    public void RunFrames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs as many fixed frames as fit in <paramref name="seconds"/> (rounded to the nearest frame).</summary>
    public void Step(double seconds)
    {
        var frames = (int)Math.Round(seconds / FixedStep);
        RunFrames(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds or the time runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds)
    {
        var frames = (int)Math.Ceiling(maxSeconds / FixedStep);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void SetPointer(Vector2 screenPosition, bool held)
    {
        _pointer = screenPosition;
        _held = held;
    }

    public void MovePointer(Vector2 screenPosition) => _pointer = screenPosition;
    public void PressPointer() => _held = true;
    public void ReleasePointer() => _held = false;
    /// <summary>Holds a button other than the primary one (1 right, 2 middle) until <see cref="ReleaseButton"/>.</summary>
    public void PressButton(int button) => _buttons |= button is > 0 and < 31 ? 1 << button : 0;
    public void ReleaseButton(int button) => _buttons &= button is > 0 and < 31 ? ~(1 << button) : ~0;
    /// <summary>The key is down in the next frame only.</summary>
    public void PressKey(string key) => _pendingKeys.Add(key);
    /// <summary>The key (a modifier such as "Ctrl", or an arrow) is held from the next frame until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(string key) => _heldKeys.Add(key);
    public void ReleaseKey(string key) => _heldKeys.Remove(key);
    /// <summary>The wheel turns by <paramref name="notches"/> in the next frame only (positive: away from the player, up the page).</summary>
    public void ScrollWheel(float notches) => _pendingScroll += new Vector2(0, notches);

    /// <summary>A press and a release of another mouse button (1 right, 2 middle) where the pointer is, both in the next frame.</summary>
    public void ClickButton(int button)
    {
        if (button is > 0 and < 31) _pendingButtons |= 1 << button;
    }

    /// <summary>Files dropped onto the window, as the system hands them over: they reach the next frame only.</summary>
    public void DropFiles(params string[] paths) => _pendingDrops.AddRange(paths);

    void IInputSource.PollDropped(ICollection<string> paths)
    {
        _input?.PollDropped(paths);
        foreach (var p in _pendingDrops) paths.Add(p);
        _pendingDrops.Clear();
    }

    /// <summary>Holds the gamepad's left stick at <paramref name="stick"/> (y up) until changed; zero is rest.</summary>
    public void SetPadStick(Vector2 stick) => _stick = stick;

    /// <summary>
    /// A press and a release at <paramref name="screenPosition"/> that both reach the next frame,
    /// as a quick click or a touchpad tap between two frames does; the pointer stays there, up.
    /// </summary>
    public void Tap(Vector2 screenPosition)
    {
        _pendingEdges.Add(new PointerEdge(screenPosition, true));
        _pendingEdges.Add(new PointerEdge(screenPosition, false));
        _pointer = screenPosition;
        _held = false;
    }

    void IInputSource.Poll(out Vector2 pointer, out bool primaryHeld, out Vector2 scroll, ICollection<string> keysDown)
    {
        if (_input != null)
        {
            _input.Poll(out pointer, out primaryHeld, out scroll, keysDown);
        }
        else
        {
            pointer = _pointer;
            primaryHeld = _held;
            scroll = Vector2.Zero;
        }
        foreach (var k in _pendingKeys) keysDown.Add(k);
        _pendingKeys.Clear();
        scroll += _pendingScroll;
        _pendingScroll = Vector2.Zero;
    }

    void IInputSource.PollHeld(ICollection<string> keysHeld)
    {
        _input?.PollHeld(keysHeld);
        foreach (var k in _heldKeys) keysHeld.Add(k);
    }

    void IInputSource.PollEdges(ICollection<PointerEdge> edges)
    {
        if (_input != null) _input.PollEdges(edges);
        else foreach (var e in _pendingEdges) edges.Add(e);
        _pendingEdges.Clear();
    }

    void IInputSource.PollOther(out int buttonsHeld, out int buttonsPressed, out Vector2 padStick)
    {
        buttonsHeld = buttonsPressed = 0;
        padStick = Vector2.Zero;
        _input?.PollOther(out buttonsHeld, out buttonsPressed, out padStick);
        buttonsHeld |= _buttons;
        buttonsPressed |= _pendingButtons;
        _pendingButtons = 0;
        if (_stick != Vector2.Zero) padStick = _stick;
    }
}
