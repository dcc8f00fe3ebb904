using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.UI;
using Transform = Flowerbed.Engine.Core.Transform;

namespace Engine.Tests.UI;

/// <summary>Slider, dropdown, toggle and canvas groups, driven through the pointer like a player.</summary>
[Collection("Engine")]
public sealed class WidgetTests
{
    private readonly HeadlessHost _host;
    private readonly Canvas _canvas;

    public WidgetTests()
    {
        EngineLoop.ResetEngine();
        // 540 x 960 pixels: half a canvas unit per pixel.
        _host = new HeadlessHost(width: 540, height: 960);
        _canvas = new GameObject("canvas", ui: true).AddComponent<Canvas>();
        _host.Frame();
    }

    private GameObject Widget(string name, Transform parent, Vector2 centre, Vector2 size, bool image = true)
    {
        var go = new GameObject(name, ui: true);
        go.Transform.SetParent(parent, false);
        go.RectTransform!.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), centre, size);
        if (image) go.AddComponent<Image>();
        return go;
    }

    private Vector2 ScreenCentre(GameObject go)
    {
        var (min, size) = go.RectTransform!.CanvasRect;
        return _canvas.CanvasToScreen(min + size / 2);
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

    private void Tap(GameObject go) => Tap(ScreenCentre(go));

    [Fact]
    public void A_slider_follows_a_press_and_a_drag_fills_its_image_and_reports_every_change()
    {
        var go = Widget("slider", _canvas.Transform, new Vector2(540, 900), new Vector2(800, 60));
        var fill = Widget("fill", go.Transform, Vector2.Zero, Vector2.Zero).GetComponent<Image>()!;
        fill.RectTransform.Stretch();
        fill.RaycastTarget = false;
        var slider = go.AddComponent<Slider>();
        slider.FillImage = fill;
        var seen = new List<float>();
        slider.OnValueChanged += seen.Add;

        // Press at a quarter of the bar, drag to three quarters and beyond the end.
        _host.SetPointer(slider.ScreenPointOf(0.25f)!.Value, true);
        _host.Frame();
        Assert.Equal(0.25f, slider.Value, 3);
        _host.SetPointer(slider.ScreenPointOf(0.75f)!.Value, true);
        _host.Frame();
        Assert.Equal(0.75f, slider.Value, 3);
        _host.SetPointer(slider.ScreenPointOf(1f)!.Value + new Vector2(200, 0), true);
        _host.Frame();
        _host.SetPointer(slider.ScreenPointOf(1f)!.Value, false);
        _host.Frame();
        Assert.Equal(1f, slider.Value);
        Assert.Equal(ImageType.Filled, fill.Type);
        Assert.Equal(1f, fill.FillAmount);
        Assert.Equal(3, seen.Count);

        // From code: clamped, reported, shown; the same value again is no change.
        slider.Value = -2f;
        slider.Value = 0f;
        Assert.Equal(0f, fill.FillAmount);
        Assert.Equal(4, seen.Count);
        slider.SetValueWithoutNotify(0.5f);
        Assert.Equal(0.5f, fill.FillAmount);
        Assert.Equal(4, seen.Count);

        // A bar that only shows a value ignores the pointer.
        slider.Interactable = false;
        Tap(slider.ScreenPointOf(0.9f)!.Value);
        Assert.Equal(0.5f, slider.Value);
    }

    [Fact]
    public void A_dropdown_opens_its_list_at_the_template_size_and_a_pick_sets_the_value_shows_it_and_closes_the_list()
    {
        var go = Widget("drop", _canvas.Transform, new Vector2(540, 1500), new Vector2(600, 150));
        var caption = Widget("caption", go.Transform, Vector2.Zero, Vector2.Zero, image: false).AddComponent<Text>();
        var picture = Widget("picture", go.Transform, Vector2.Zero, new Vector2(100, 100));
        var template = Widget("template", go.Transform, Vector2.Zero, Vector2.Zero, image: false).RectTransform!;
        template.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 3 * 120));
        template.GameObject.SetActive(false);
        var drop = go.AddComponent<Dropdown>();
        drop.CaptionText = caption;
        drop.CaptionImage = picture.GetComponent<Image>();
        drop.Template = template;
        var rose = new Sprite("rose");
        drop.AddOptions(new[] { new Dropdown.OptionData("Lily"), new Dropdown.OptionData("Rose", rose), new Dropdown.OptionData(null, new Sprite("bell")) });
        var seen = new List<int>();
        drop.OnValueChanged += seen.Add;
        _host.Frame();
        Assert.Equal("Lily", caption.Content);
        Assert.False(drop.CaptionImage!.Enabled);

        Tap(go);
        Assert.True(drop.IsExpanded);
        var list = drop.List!.RectTransform!;
        Assert.Equal((new Vector2(240, 1065), new Vector2(600, 360)), list.CanvasRect);
        Assert.Equal(3, list.ChildCount);

        Tap(list.GetChild(1).GameObject);
        Assert.Equal(1, drop.Value);
        Assert.Equal(new[] { 1 }, seen);
        Assert.False(drop.IsExpanded);
        Assert.Equal("Rose", caption.Content);
        Assert.Same(rose, drop.CaptionImage.Sprite);
        Assert.True(drop.CaptionImage.Enabled);

        // A click beside the open list closes it and changes nothing.
        Tap(go);
        Assert.True(drop.IsExpanded);
        Tap(new Vector2(20, 20));
        Assert.False(drop.IsExpanded);
        Assert.Equal(1, drop.Value);

        // From code: reported at once, clamped to the options, and the caption follows.
        drop.Value = 7;
        Assert.Equal(2, drop.Value);
        Assert.Equal(new[] { 1, 2 }, seen);
        Assert.Equal("", caption.Content);
        Assert.Equal("bell", drop.CaptionImage.Sprite!.Name);
        drop.Value = 2;
        Assert.Equal(2, seen.Count);

        // Closing the window it sits in takes the open list with it.
        Tap(go);
        var openList = drop.List!;
        go.SetActive(false);
        _host.Frame();
        Assert.True(openList.IsDestroyed);
    }

    [Fact]
    public void A_toggle_flips_on_a_click_and_shows_the_face_of_its_state()
    {
        var go = Widget("toggle", _canvas.Transform, new Vector2(540, 900), new Vector2(200, 100), image: false);
        var on = Widget("on", go.Transform, new Vector2(100, 50), new Vector2(200, 100));
        var off = Widget("off", go.Transform, new Vector2(100, 50), new Vector2(200, 100));
        var toggle = go.AddComponent<Toggle>();
        toggle.OnImage = on;
        toggle.OffImage = off;
        var seen = new List<bool>();
        toggle.OnValueChanged += seen.Add;
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);

        Tap(go);
        Assert.True(toggle.IsOn);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        Tap(go);
        Assert.False(toggle.IsOn);
        Assert.Equal(new[] { true, false }, seen);

        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal(new[] { true, false, true }, seen);
        Assert.True(off.ActiveSelf);
    }

    [Theory]
    // group interactable, group blocks raycasts -> front fires, back fires
    [InlineData(true, true, true, false)]
    [InlineData(false, true, false, false)]
    [InlineData(true, false, false, true)]
    [InlineData(false, false, false, true)]
    public void A_canvas_group_silences_its_widgets_or_lets_the_pointer_through(bool interactable, bool blocks, bool frontFires, bool backFires)
    {
        var back = Widget("back", _canvas.Transform, new Vector2(540, 960), new Vector2(1080, 1920)).AddComponent<Button>();
        var group = Widget("group", _canvas.Transform, new Vector2(540, 960), new Vector2(600, 600), image: false);
        var g = group.AddComponent<CanvasGroup>();
        g.Interactable = interactable;
        g.BlocksRaycasts = blocks;
        var inner = Widget("inner", group.Transform, new Vector2(300, 300), new Vector2(400, 200));
        var front = Widget("button", inner.Transform, new Vector2(200, 100), new Vector2(400, 200)).AddComponent<Button>();
        var toggle = Widget("toggle", group.Transform, new Vector2(300, 520), new Vector2(400, 100)).AddComponent<Toggle>();
        var fronts = 0;
        var backs = 0;
        front.OnClick += () => fronts++;
        back.OnClick += () => backs++;

        Tap(front.GameObject);
        Tap(toggle.GameObject);
        Assert.Equal(frontFires ? 1 : 0, fronts);
        Assert.Equal(frontFires, toggle.IsOn);
        Assert.Equal(backFires ? 2 : 0, backs);
        Assert.Equal(interactable, front.IsInteractable());
    }

    [Fact]
    public void A_dropdown_list_keeps_within_its_bounds_opening_upwards_and_scrolling_by_wheel_and_keys_when_it_must()
    {
        var panel = Widget("panel", _canvas.Transform, new Vector2(540, 960), new Vector2(900, 1400)).RectTransform!;
        var go = Widget("drop", panel.Transform, Vector2.Zero, new Vector2(300, 100));
        go.RectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f), new Vector2(0, 140), new Vector2(300, 100));
        var drop = go.AddComponent<Dropdown>();
        drop.ListBounds = panel;
        drop.AddOptions(Enumerable.Range(0, 5).Select(i => new Dropdown.OptionData("Option " + i)));
        _host.Frame();

        // No room below the caption inside the panel: the list opens above it, every row shown.
        Tap(go);
        var list = drop.List!.RectTransform!;
        Assert.Equal((new Vector2(390, 450), new Vector2(300, 500)), list.CanvasRect);
        Assert.Equal((0, 5), (drop.FirstShown, drop.ShownCount));
        Tap(GameObject.Find("drop Item 4")!);
        Assert.Equal(4, drop.Value);

        // Twelve rows fit neither way: the roomier side shows whole rows and scrolls.
        drop.ClearOptions();
        drop.AddOptions(Enumerable.Range(0, 12).Select(i => new Dropdown.OptionData("Option " + i)));
        Tap(go);
        list = drop.List!.RectTransform!;
        var (min, size) = list.CanvasRect;
        Assert.Equal((0, 11), (drop.FirstShown, drop.ShownCount));
        Assert.Equal(450, min.Y);
        Assert.True(min.Y + size.Y <= 1660 - drop.ListVerticalMargin);
        Assert.NotNull(GameObject.Find("drop Scrollbar"));

        _host.ScrollWheel(-1);
        _host.Frame();
        _host.Frame();
        Assert.Equal(1, drop.FirstShown);
        Assert.Null(GameObject.Find("drop Item 0"));
        Assert.NotNull(GameObject.Find("drop Item 11"));
        _host.ScrollWheel(-3);
        _host.Frame();
        Assert.Equal(1, drop.FirstShown);
        _host.ScrollWheel(2);
        _host.Frame();
        Assert.Equal(0, drop.FirstShown);

        // The keys move the highlight and scroll it into view; Enter picks it, Escape closes.
        for (var i = 0; i < 11; i++)
        {
            _host.PressKey(Dropdown.KeyDown);
            _host.Frame();
        }
        Assert.Equal((11, 1), (drop.Highlighted, drop.FirstShown));
        Assert.True(Dropdown.OwnsKeys);
        _host.PressKey(Input.Enter);
        _host.Frame();
        Assert.Equal(11, drop.Value);
        Assert.False(drop.IsExpanded);
        Assert.True(Dropdown.OwnsKeys);
        _host.Frame();
        Assert.False(Dropdown.OwnsKeys);

        Tap(go);
        _host.PressKey(Dropdown.KeyUp);
        _host.Frame();
        Assert.Equal(10, drop.Highlighted);
        _host.PressKey(Input.Escape);
        _host.Frame();
        Assert.False(drop.IsExpanded);
        Assert.Equal(11, drop.Value);
    }

    private sealed class Grabbable : Component, IBeginDragHandler
    {
        public void OnBeginDrag(PointerEventData data) { }
    }

    [Fact]
    public void The_pointer_lifts_what_it_rests_on_shows_a_hand_over_what_it_works_and_passes_switched_off_buttons_by()
    {
        var button = Widget("button", _canvas.Transform, new Vector2(300, 300), new Vector2(200, 100)).AddComponent<Button>();
        var off = Widget("off", _canvas.Transform, new Vector2(700, 300), new Vector2(200, 100)).AddComponent<Button>();
        off.Interactable = false;
        var item = Widget("item", _canvas.Transform, new Vector2(300, 700), new Vector2(200, 200));
        item.AddComponent<Grabbable>();
        var lifted = item.AddComponent<Selectable>();
        var picture = Widget("picture", _canvas.Transform, new Vector2(700, 700), new Vector2(200, 200)).AddComponent<Selectable>();
        var catcher = Widget("catcher", _canvas.Transform, new Vector2(540, 1400), new Vector2(1080, 400)).AddComponent<Button>();
        catcher.HoverFeedback = false;

        void RestOn(Component c, double seconds)
        {
            _host.SetPointer(ScreenCentre(c.GameObject), false);
            _host.Step(seconds);
        }

        // Over a button: a hand, and the lift eases in over the hover time, not at once.
        RestOn(button, 1.0 / 60);
        Assert.Same(button, EventSystem.Hovered);
        Assert.Equal(PointerCursor.Hand, EventSystem.Cursor);
        Assert.InRange(button.Hover, 0.01f, 0.5f);
        _host.Step(Selectable.HoverTime);
        Assert.Equal(1f, button.Hover);
        Assert.False(button.LooksDisabled);

        // A switched-off button looks it, does not lift and shows no hand; the lift before eases out.
        RestOn(off, 1.0 / 60);
        Assert.True(off.LooksDisabled);
        Assert.Null(EventSystem.Hovered);
        Assert.Equal(PointerCursor.Arrow, EventSystem.Cursor);
        Assert.InRange(button.Hover, 0.01f, 0.99f);
        _host.Step(Selectable.HoverTime);
        Assert.Equal(0f, button.Hover);
        Assert.Equal(0f, off.Hover);

        // Something to drag lifts and shows the hand; a picture that only lifts shows no hand; a
        // catcher over the whole window does neither.
        RestOn(item.Transform, 0.5);
        Assert.Equal((lifted, PointerCursor.Hand, 1f), (EventSystem.Hovered, EventSystem.Cursor, lifted.Hover));
        RestOn(picture, 0.5);
        Assert.Equal((picture, PointerCursor.Arrow, 1f), (EventSystem.Hovered, EventSystem.Cursor, picture.Hover));
        RestOn(catcher, 0.5);
        Assert.Equal((null, PointerCursor.Arrow), (EventSystem.Hovered, EventSystem.Cursor));

        // A held button keeps its lift and the hand while the pointer strays off it.
        _host.SetPointer(ScreenCentre(button.GameObject), false);
        _host.Frame();
        _host.SetPointer(ScreenCentre(button.GameObject), true);
        _host.Step(0.5);
        _host.SetPointer(ScreenCentre(picture.GameObject), true);
        _host.Step(0.5);
        Assert.Equal((button, PointerCursor.Hand, 1f), (EventSystem.Hovered, EventSystem.Cursor, button.Hover));
        _host.SetPointer(ScreenCentre(picture.GameObject), false);
        _host.Step(0.5);
        Assert.Equal((picture, 0f), (EventSystem.Hovered, button.Hover));

        // Switched off under the pointer, a button lets its lift go.
        RestOn(button, 0.5);
        button.Interactable = false;
        _host.Step(0.5);
        Assert.Equal((null, 0f, true), (EventSystem.Hovered, button.Hover, button.LooksDisabled));
    }
}
