using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class PointerRoutingTests
{
    private sealed class Recorder : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerClick(PointerEventData data) => Events.Add("click");
        public void OnBeginDrag(PointerEventData data) => Events.Add("begin");
        public void OnDrag(PointerEventData data) => Events.Add("drag");
        public void OnEndDrag(PointerEventData data) => Events.Add("end");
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
        _panel = Widget("panel", canvas.transform).rectTransform!;
        _panel.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(1000, 290));
        _back = Widget("back", _panel).AddComponent<Recorder>();
        ((RectTransform)_back.transform).Stretch();
        _front = Widget("front", _panel).AddComponent<Recorder>();
        ((RectTransform)_front.transform).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), new Vector2(200, 0), new Vector2(200, 200));
        _host.Frame();
    }

    private static GameObject Widget(string name, Transform parent)
    {
        var go = new GameObject(name, ui: true);
        go.transform.SetParent(parent, false);
        go.AddComponent<Image>();
        return go;
    }

    [Fact]
    public void Rectangles_follow_anchors_pivots_and_the_window_scale()
    {
        Assert.Equal(0.5f, _panel.GetComponentInParent<Canvas>()!.scaleFactor);
        Assert.Equal((new Vector2(40, 50), new Vector2(1000, 290)), _panel.CanvasRect);
        Assert.Equal((new Vector2(40, 50), new Vector2(1000, 290)), ((RectTransform)_back.transform).CanvasRect);
        var front = (RectTransform)_front.transform;
        Assert.Equal((new Vector2(140, 95), new Vector2(200, 200)), front.CanvasRect);

        front.localScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal((new Vector2(190, 145), new Vector2(100, 100)), front.CanvasRect);

        front.canvasPosition = new Vector2(600, 300);
        Assert.True(Vector2.Distance(new Vector2(600, 300), front.canvasPosition) < 1e-3f);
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

        // A release away from the pressed element is no click.
        _host.SetPointer(new Vector2(400, 97.5f), true);
        _host.Frame();
        _host.SetPointer(new Vector2(400, 900), false);
        _host.Frame();
        Assert.Equal(new[] { "click" }, _back.Events);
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
