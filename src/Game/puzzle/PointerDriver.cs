using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// A scripted pointer: gestures (click a widget, drag a widget to a world point) as frame-by-frame
/// steps. Each step of a gesture is one frame; the pointer state it leaves is what the next frame reads.
/// </summary>
public sealed class PointerDriver : IInputSource
{
    private Vector2 _pointer;
    private bool _held;
    private readonly List<PointerEdge> _edges = new();

    /// <summary>Frames the pointer takes to travel during a drag.</summary>
    public int DragMoves { get; set; } = 8;

    void IInputSource.Poll(out Vector2 pointer, out bool primaryHeld, out Vector2 scroll, ICollection<string> keysDown)
    {
        pointer = _pointer;
        primaryHeld = _held;
        scroll = Vector2.Zero;
    }

    void IInputSource.PollEdges(ICollection<PointerEdge> edges)
    {
        foreach (var e in _edges) edges.Add(e);
        _edges.Clear();
    }

    public IEnumerable<bool> Click(GameObject widget)
    {
        var at = ScreenCentre(widget.Transform);
        if (at == null) yield break;
        _pointer = at.Value;
        yield return true;
        _held = true;
        yield return true;
        _held = false;
        yield return true;
    }

    /// <summary>A click at a screen point: move there, press, release, a frame each.</summary>
    public IEnumerable<bool> ClickAt(Vector2 screen)
    {
        _pointer = screen;
        yield return true;
        _held = true;
        yield return true;
        _held = false;
        yield return true;
    }

    /// <summary>Moves the pointer to a screen point without pressing.</summary>
    public IEnumerable<bool> MoveTo(Vector2 screen)
    {
        _pointer = screen;
        yield return true;
    }

    /// <summary>A quick click, as a touchpad tap gives: the press and the release reach the same frame.</summary>
    public IEnumerable<bool> Tap(GameObject widget)
    {
        var at = ScreenCentre(widget.Transform);
        if (at == null) yield break;
        _pointer = at.Value;
        yield return true;
        _edges.Add(new PointerEdge(at.Value, true));
        _edges.Add(new PointerEdge(at.Value, false));
        yield return true;
    }

    /// <summary>A quick click at a screen point: the press and the release reach the same frame.</summary>
    public IEnumerable<bool> TapAt(Vector2 screen)
    {
        _pointer = screen;
        yield return true;
        _edges.Add(new PointerEdge(screen, true));
        _edges.Add(new PointerEdge(screen, false));
        yield return true;
    }

    public IEnumerable<bool> Drag(Transform item, Vector3 world)
    {
        // Like a player, wait for an item still gliding back into its slot to come to rest.
        var from = ScreenCentre(item);
        for (var wait = 0; wait < 120 && from != null; wait++)
        {
            _pointer = from.Value;
            yield return true;
            var now = ScreenCentre(item);
            if (now == null || Vector2.Distance(now.Value, from.Value) < 0.5f) break;
            from = now;
        }
        var cam = Camera.Main;
        if (from == null || cam == null) yield break;
        var to3 = cam.WorldToScreenPoint(world);
        var to = new Vector2(to3.X, to3.Y);
        _pointer = from.Value;
        yield return true;
        _held = true;
        yield return true;
        var moves = DragMoves;
        for (var k = 1; k <= moves; k++)
        {
            _pointer = Vector2.Lerp(from.Value, to, k / (float)moves);
            yield return true;
        }
        _held = false;
        yield return true;
    }

    public static Vector2? ScreenCentre(Transform t)
    {
        if (t is not RectTransform rt) return null;
        var canvas = t.GameObject.GetComponentInParent<Canvas>();
        if (canvas == null) return null;
        var (min, size) = rt.CanvasRect;
        return canvas.CanvasToScreen(min + size / 2);
    }
}

