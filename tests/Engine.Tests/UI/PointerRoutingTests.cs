using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.UI;
using Transform = Flowerbed.Engine.Core.Transform;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class PointerRoutingTests
{
    private sealed class Recorder : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public List<Vector2>? EndAt;
        public void OnPointerClick(PointerEventData data) => Events.Add("click");
        public void OnBeginDrag(PointerEventData data) => Events.Add("begin");
        public void OnDrag(PointerEventData data) => Events.Add("drag");
        public void OnEndDrag(PointerEventData data)
        {
            Events.Add("end");
            EndAt?.Add(Input.MousePosition);
        }
    }

    private readonly HeadlessHost _host;
    private readonly RectTransform _panel;
    private readonly Recorder _back;
    private readonly Recorder _front;

    public PointerRoutingTests()
    {
        EngineLoop.ResetEngine();
        _host = new HeadlessHost(width: 540, height: 960);
        var canvas = new GameObject("canvas", ui: true);
        canvas.AddComponent<Canvas>();
        _panel = Widget("panel", canvas.Transform).RectTransform!;
        _panel.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(1000, 290));
        _back = Widget("back", _panel).AddComponent<Recorder>();
        ((RectTransform)_back.Transform).Stretch();
        _front = Widget("front", _panel).AddComponent<Recorder>();
        ((RectTransform)_front.Transform).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), new Vector2(200, 0), new Vector2(200, 200));
        _host.Frame();
    }

    private static GameObject Widget(string name, Transform parent)
    {
        var go = new GameObject(name, ui: true);
        go.Transform.SetParent(parent, false);
        go.AddComponent<Image>();
        return go;
    }

    [Fact]
    public void Rectangles_follow_anchors_pivots_and_the_window_scale()
    {
        Assert.Equal(0.5f, _panel.GetComponentInParent<Canvas>()!.ScaleFactor);
        Assert.Equal((new Vector2(40, 50), new Vector2(1000, 290)), _panel.CanvasRect);
        Assert.Equal((new Vector2(40, 50), new Vector2(1000, 290)), ((RectTransform)_back.Transform).CanvasRect);
        var front = (RectTransform)_front.Transform;
        Assert.Equal((new Vector2(140, 95), new Vector2(200, 200)), front.CanvasRect);

        front.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal((new Vector2(190, 145), new Vector2(100, 100)), front.CanvasRect);

        front.CanvasPosition = new Vector2(600, 300);
        Assert.True(Vector2.Distance(new Vector2(600, 300), front.CanvasPosition) < 1e-3f);
    }

    [Fact]
    public void A_press_goes_to_the_top_most_target_and_becomes_a_click_or_a_drag()
    {
        // The front element's centre is at canvas (240, 195), window pixels (120, 97.5).
        var front = new Vector2(120, 97.5f);
        Tap(front);
        Assert.Equal(new[] { "click" }, _front.Events);
        Assert.Empty(_back.Events);

        _front.Events.Clear();
        _host.SetPointer(front, true);
        _host.Frame();
        _host.SetPointer(front + new Vector2(3, 0), true);
        _host.Frame();
        Assert.Empty(_front.Events);
        _host.SetPointer(front + new Vector2(30, 40), true);
        _host.Frame();
        _host.SetPointer(front + new Vector2(60, 80), true);
        _host.Frame();
        _host.SetPointer(front + new Vector2(60, 80), false);
        _host.Frame();
        Assert.Equal(new[] { "begin", "drag", "drag", "end" }, _front.Events);

        // Outside the front element but inside the panel, the back element takes it.
        Tap(new Vector2(400, 97.5f));
        Assert.Equal(new[] { "click" }, _back.Events);

        // A release away from the pressed element is no click: the pointer travelled there held, a drag.
        _host.SetPointer(new Vector2(400, 97.5f), true);
        _host.Frame();
        _host.SetPointer(new Vector2(400, 900), false);
        _host.Frame();
        Assert.Equal(new[] { "click", "begin", "drag", "end" }, _back.Events);
    }

    /// <summary>Gives one frame's worth of edges, then the pointer where it ended up.</summary>
    private sealed class EdgeSource : IInputSource
    {
        public readonly List<PointerEdge> Edges = new();
        public Vector2 Pointer;
        public bool Held;

        public void Poll(out Vector2 pointer, out bool primaryHeld, out Vector2 scroll, ICollection<string> keysDown)
        {
            pointer = Pointer;
            primaryHeld = Held;
            scroll = Vector2.Zero;
        }

        public void PollEdges(ICollection<PointerEdge> edges)
        {
            foreach (var e in Edges) edges.Add(e);
            Edges.Clear();
        }
    }

    [Fact]
    public void A_press_and_a_release_in_one_frame_are_both_handed_on_in_order_where_they_happened()
    {
        var front = new Vector2(120, 97.5f);
        var down = false;
        var up = false;
        var held = true;
        var probe = Widget("probe", _panel);
        probe.GetComponent<Image>()!.RaycastTarget = false;
        probe.AddComponent<FrameProbe>().Seen = () => (down, up, held) = (Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Input.GetMouseButton(0));

        // A quick click: both edges reach one frame, and the element is clicked once.
        _host.Tap(front);
        _host.Frame();
        Assert.Equal(new[] { "click" }, _front.Events);
        Assert.Empty(_back.Events);
        Assert.True(down && up && !held);

        // Two taps between frames are two clicks; a release that repeats the state is dropped.
        _front.Events.Clear();
        _host.Tap(front);
        _host.Tap(front);
        _host.Frame();
        Assert.Equal(new[] { "click", "click" }, _front.Events);

        // A flick: pressed on the element, released far away and the pointer moved on, all in one
        // frame. The element is dragged to where the button came up, not to where the pointer is now.
        var source = new EdgeSource();
        var host = new HeadlessHost(width: 540, height: 960, input: source);
        _front.Events.Clear();
        var ends = new List<Vector2>();
        _front.EndAt = ends;
        var release = front + new Vector2(200, 300);
        source.Edges.Add(new PointerEdge(front, true));
        source.Edges.Add(new PointerEdge(front, false));
        source.Edges.Add(new PointerEdge(front, false));
        source.Edges.Add(new PointerEdge(front, true));
        source.Edges.Add(new PointerEdge(release, false));
        source.Pointer = new Vector2(500, 900);
        host.Frame();
        Assert.Equal(new[] { "click", "begin", "drag", "end" }, _front.Events);
        Assert.Equal(new[] { release }, ends);
        Assert.Equal(new Vector2(500, 900), Input.MousePosition);
        Assert.Empty(_back.Events);

        // A source that knows only the held state still clicks over two frames.
        _front.Events.Clear();
        source.Pointer = front;
        host.Frame();
        source.Held = true;
        host.Frame();
        source.Held = false;
        host.Frame();
        Assert.Equal(new[] { "click" }, _front.Events);
    }

    private sealed class FrameProbe : Component
    {
        public Action? Seen;
        public override void Update() => Seen?.Invoke();
    }

    private void Tap(Vector2 at)
    {
        _host.SetPointer(at, false);
        _host.Frame();
        _host.SetPointer(at, true);
        _host.Frame();
        _host.SetPointer(at, false);
        _host.Frame();
    }
}
