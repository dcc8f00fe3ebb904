using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Transform = Flowerbed.Engine.Core.Transform;

namespace Flowerbed.Engine.UI;

/// <summary>The pointer's look the interface asks of the window: an arrow, or a hand over what a click or a drag works.</summary>
public enum PointerCursor { Arrow, Hand }

/// <summary>
/// Routes the pointer to the interface: a press goes to the top-most raycast target under it
/// (bubbling up to the first object that handles it); moving while held past a few pixels starts
/// a drag on the pressed element's drag handler; a release without a drag over the pressed
/// element is a click. A handler that throws is logged (see <see cref="Faults"/>) and the
/// routing goes on as if it had returned. It also keeps the hover: the selectable under the
/// pointer (or held by it) eases its <see cref="Selectable.Hover"/> in, the others ease theirs
/// out, and <see cref="Cursor"/> says whether the pointer should show a hand.
/// </summary>
public static class EventSystem
{
    /// <summary>Pixels the pointer must travel while held before a press becomes a drag.</summary>
    public static float DragThreshold { get; set; } = DefaultDragThreshold;
    public const float DefaultDragThreshold = 8f;

    private static readonly PointerEventData Data = new();
    private static readonly List<Canvas> CanvasScratch = new();
    private static Component? _downHandler;
    private static GameObject? _pressed;
    private static Component? _dragHandler;
    private static bool _dragging;
    private static Vector2 _lastPosition;
    private static bool _held;

    private static readonly List<Selectable> Lit = new();

    public static bool IsDragging => _dragging;

    /// <summary>The selectable the pointer rests over or holds, when it answers the pointer; otherwise null.</summary>
    public static Selectable? Hovered { get; private set; }

    /// <summary>The pointer's look the interface asks for this frame.</summary>
    public static PointerCursor Cursor { get; private set; }

    /// <summary>
    /// Hands the frame's pointer to the interface: each press and release of the frame in order,
    /// at the place it happened (the pointer travels there first), then the pointer's travel to
    /// where it is now.
    /// </summary>
    public static void Process()
    {
        LayoutSystem.Apply();
        var edges = Input.PointerEdges;
        if (edges.Count > 0)
        {
            var now = Input.MousePosition;
            for (var i = 0; i < edges.Count; i++)
            {
                var edge = edges[i];
                Input.SetPointerPosition(edge.Position);
                MoveTo(edge.Position);
                if (edge.Pressed) Press(edge.Position);
                else Release(edge.Position);
            }
            Input.SetPointerPosition(now);
        }
        MoveTo(Input.MousePosition);
        Hover(Input.MousePosition);
    }

    /// <summary>Finds what the pointer is over (what it holds, while it is held) and eases every hover towards it.</summary>
    private static void Hover(Vector2 pos)
    {
        var over = _held && _pressed != null && !_pressed.IsDestroyed && _pressed.ActiveInHierarchy ? _pressed : RaycastTop(pos);
        Hovered = over == null ? null : HoverTarget(over);
        Cursor = over != null && WantsHand(over) ? PointerCursor.Hand : PointerCursor.Arrow;
        if (Hovered != null && !Lit.Contains(Hovered)) Lit.Add(Hovered);
        var step = Selectable.HoverTime > 0 ? Time.DeltaTime / Selectable.HoverTime : 1f;
        for (var i = Lit.Count - 1; i >= 0; i--)
        {
            var s = Lit[i];
            var target = s == Hovered ? 1f : 0f;
            s.Hover = s.Hover < target ? MathF.Min(target, s.Hover + step) : MathF.Max(target, s.Hover - step);
            if (s.IsDestroyed || (s.Hover <= 0f && s != Hovered))
            {
                s.Hover = 0f;
                Lit.RemoveAt(i);
            }
        }
    }

    /// <summary>The first enabled selectable from <paramref name="from"/> up, if it answers the pointer now.</summary>
    private static Selectable? HoverTarget(GameObject from)
    {
        // Indexed, not foreach: this runs every frame and must not allocate an enumerator.
        for (var t = from.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Selectable s && s.IsActiveAndEnabled)
                    return s.HoverFeedback && s.IsInteractable() ? s : null;
        }
        return null;
    }

    /// <summary>Whether the element that would take a press at <paramref name="from"/> does something with it.</summary>
    private static bool WantsHand(GameObject from)
    {
        for (var t = from.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is not (IPointerClickHandler or IPointerDownHandler or IBeginDragHandler) || !c.IsActiveAndEnabled) continue;
                return c is not Selectable s || (s.HoverFeedback && s.IsInteractable());
            }
        }
        return false;
    }

    /// <summary>The pointer moves to <paramref name="pos"/>: while it is held past the threshold, the pressed element is dragged.</summary>
    private static void MoveTo(Vector2 pos)
    {
        Data.Delta = pos - _lastPosition;
        Data.Position = pos;
        _lastPosition = pos;
        if (!_held || _pressed == null) return;
        if (!_dragging && _dragHandler != null && Vector2.Distance(pos, Data.PressPosition) >= DragThreshold && IsAlive(_dragHandler))
        {
            _dragging = true;
            Data.Dragging = true;
            Deliver(_dragHandler, Hook.OnBeginDrag);
        }
        if (_dragging && IsAlive(_dragHandler) && Data.Delta != Vector2.Zero)
            Deliver(_dragHandler, Hook.OnDrag);
    }

    private static bool IsAlive(Component? c) => c != null && !c.IsDestroyed;

    /// <summary>Hands the pointer event to a handler; a handler that throws is logged once per component and event.</summary>
    private static void Deliver(Component? handler, Hook hook)
    {
        if (handler == null) return;
        try
        {
            switch (hook)
            {
                case Hook.OnPointerDown: (handler as IPointerDownHandler)?.OnPointerDown(Data); break;
                case Hook.OnPointerUp: (handler as IPointerUpHandler)?.OnPointerUp(Data); break;
                case Hook.OnPointerClick: (handler as IPointerClickHandler)?.OnPointerClick(Data); break;
                case Hook.OnBeginDrag: (handler as IBeginDragHandler)?.OnBeginDrag(Data); break;
                case Hook.OnDrag: (handler as IDragHandler)?.OnDrag(Data); break;
                case Hook.OnEndDrag: (handler as IEndDragHandler)?.OnEndDrag(Data); break;
            }
        }
        catch (Exception e)
        {
            Faults.Report(handler, hook, e);
        }
    }

    private static void Press(Vector2 pos)
    {
        _held = true;
        Data.PressPosition = pos;
        Data.Dragging = false;
        _dragging = false;
        var hit = RaycastTop(pos);
        _pressed = hit;
        Data.PointerPress = hit;
        _downHandler = hit == null ? null : FindHandler<IPointerDownHandler>(hit);
        _dragHandler = hit == null ? null : FindHandler<IBeginDragHandler>(hit) ?? FindHandler<IDragHandler>(hit);
        Deliver(_downHandler, Hook.OnPointerDown);
    }

    private static void Release(Vector2 pos)
    {
        _held = false;
        var pressed = _pressed;
        if (pressed != null && !pressed.IsDestroyed)
        {
            var up = FindHandler<IPointerUpHandler>(pressed);
            Deliver(up, Hook.OnPointerUp);
        }
        if (_dragging)
        {
            if (IsAlive(_dragHandler))
                Deliver(_dragHandler is IEndDragHandler ? _dragHandler : FindHandler<IEndDragHandler>(_dragHandler!.GameObject), Hook.OnEndDrag);
        }
        else if (pressed != null && !pressed.IsDestroyed && pressed.ActiveInHierarchy)
        {
            var over = RaycastTop(pos);
            var click = FindHandler<IPointerClickHandler>(pressed);
            if (click != null && over != null && IsSelfOrChild(over, click.GameObject))
                Deliver(click, Hook.OnPointerClick);
        }
        _pressed = null;
        _dragHandler = null;
        _downHandler = null;
        _dragging = false;
        Data.Dragging = false;
    }

    private static bool IsSelfOrChild(GameObject candidate, GameObject ancestor)
    {
        for (var t = candidate.Transform; t != null; t = t.Parent)
            if (t.GameObject == ancestor) return true;
        return false;
    }

    private static Component? FindHandler<T>(GameObject from) where T : class
    {
        for (var t = from.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
                if (c is T && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>The top-most raycast target under a screen point, or null.</summary>
    public static GameObject? RaycastTop(Vector2 screen)
    {
        Canvas.Ordered(CanvasScratch);
        for (var i = CanvasScratch.Count - 1; i >= 0; i--)
        {
            var canvas = CanvasScratch[i];
            var p = canvas.ScreenToCanvas(screen);
            var hit = TopIn(canvas.Transform, p);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GameObject? TopIn(Transform t, Vector2 p)
    {
        if (!t.GameObject.ActiveInHierarchy) return null;
        var group = t.GameObject.GetComponent<CanvasGroup>();
        // A group that is not interactable still catches the pointer; its widgets decline the events.
        if (group != null && group.Enabled && !group.BlocksRaycasts) return null;
        // Later children draw over earlier ones, so they are tested first.
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = TopIn(t.GetChild(i), p);
            if (hit != null) return hit;
        }
        var g = t.GameObject.GetComponent<Graphic>();
        if (g != null && g.Enabled && g.RaycastTarget && t is RectTransform rt && rt.ContainsCanvasPoint(p)) return t.GameObject;
        return null;
    }

    public static void Reset()
    {
        DragThreshold = DefaultDragThreshold;
        _pressed = null;
        _dragHandler = null;
        _downHandler = null;
        _dragging = false;
        _held = false;
        _lastPosition = Vector2.Zero;
        Lit.Clear();
        Hovered = null;
        Cursor = PointerCursor.Arrow;
    }
}
