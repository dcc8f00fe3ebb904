using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;

namespace Flowerbed.Game.Ui;

/// <summary>
/// The widget the keys and the pad work: Tab steps through the buttons, switches and lists of a
/// window (or of the HUD) in reading order, the arrows go to the nearest one in their direction,
/// Enter presses the focused one. The focused widget shows a ring drawn inside its edge. Only what
/// is shown can take the focus: a widget slid off the screen or faded out is passed by.
/// </summary>
public static class KeyFocus
{
    public const float RingWidth = 7f;
    public static readonly Color RingColor = Color.Hex("#3F5E8C");

    private static Selectable? _focused;
    private static GameObject? _ring;
    private static long _usedFrame = -1;
    private static readonly List<Selectable> Scratch = new();
    private static readonly List<Vector2> Centres = new();

    /// <summary>The focused widget, while it is alive, shown and can be worked.</summary>
    public static Selectable? Focused
    {
        get
        {
            if (_focused != null && (_focused.IsDestroyed || !_focused.IsInteractable() || !_focused.GameObject.ActiveInHierarchy)) Clear();
            return _focused;
        }
    }

    /// <summary>Whether the focus took a key in this frame, so that nothing else acts on it.</summary>
    public static bool UsedThisFrame => _usedFrame == Time.FrameCount;

    public static void MarkUsed() => _usedFrame = Time.FrameCount;

    /// <summary>The focused widget when it lies inside <paramref name="scope"/>.</summary>
    public static Selectable? FocusedIn(Transform scope)
    {
        var f = Focused;
        if (f == null) return null;
        for (var t = f.Transform; t != null; t = t.Parent)
            if (t == scope) return f;
        return null;
    }

    /// <summary>The widgets of <paramref name="scope"/> the keys can reach, in reading order (rows from the top, then left to right).</summary>
    public static List<Selectable> Reachable(Transform scope, Transform? except = null)
    {
        Scratch.Clear();
        Collect(scope, except, Scratch);
        Scratch.Sort((a, b) =>
        {
            var pa = Centre(a);
            var pb = Centre(b);
            if (MathF.Abs(pa.Y - pb.Y) > 12f) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        });
        return Scratch;
    }

    private static void Collect(Transform t, Transform? except, List<Selectable> into)
    {
        if (!t.GameObject.ActiveInHierarchy || t == except) return;
        foreach (var c in t.GameObject.Components)
            if (c is Button or Toggle or Dropdown or Slider && c is Selectable s && s.HoverFeedback && s.IsInteractable() && Shown(s))
            {
                into.Add(s);
                break;
            }
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), except, into);
    }

    // On the screen and not faded out: the parked start button and the hidden menu take no Tab.
    private static bool Shown(Selectable s)
    {
        if (CanvasGroup.EffectiveAlpha(s.Transform) < 0.05f || !CanvasGroup.AllowsInteraction(s.Transform)) return false;
        var c = Centre(s);
        return c.X >= 0 && c.Y >= 0 && c.X <= Screen.Width && c.Y <= Screen.Height;
    }

    /// <summary>The middle of a widget in screen pixels.</summary>
    public static Vector2 Centre(Component c)
    {
        if (c.Transform is not RectTransform rt) return Vector2.Zero;
        var canvas = c.GameObject.GetComponentInParent<Canvas>();
        if (canvas == null) return Vector2.Zero;
        var (min, size) = rt.CanvasRect;
        return canvas.CanvasToScreen(min + size / 2);
    }

    /// <summary>Tab: the next widget of the scope in reading order (the first when none inside it has the focus).</summary>
    public static void Step(Transform scope, int step, Selectable? first = null, Transform? except = null)
    {
        var list = Reachable(scope, except);
        if (list.Count == 0) return;
        var at = FocusedIn(scope) is { } f ? list.IndexOf(f) : -1;
        Selectable next;
        if (at < 0) next = first != null && list.Contains(first) ? first : list[0];
        else next = list[((at + step) % list.Count + list.Count) % list.Count];
        Focus(next);
    }

    /// <summary>How far left or right moves a slider that has the focus.</summary>
    public const float SliderStep = 0.1f;

    /// <summary>
    /// An arrow: the nearest widget of the scope that way; with no focus yet, the first one. Left
    /// and right move a slider that has the focus by <see cref="SliderStep"/> instead.
    /// </summary>
    public static void Move(Transform scope, Vector2 direction, Selectable? first = null, Transform? except = null)
    {
        var current = FocusedIn(scope);
        if (current == null)
        {
            Step(scope, 1, first, except);
            return;
        }
        if (current is Slider slider && MathF.Abs(direction.X) > MathF.Abs(direction.Y))
        {
            // In whole steps, so that a few presses reach 0 and 100 % exactly.
            var steps = MathF.Round(slider.Value / SliderStep) + MathF.Sign(direction.X);
            slider.Value = Math.Clamp(steps * SliderStep, 0f, 1f);
            return;
        }
        var list = Reachable(scope, except);
        Centres.Clear();
        foreach (var s in list) Centres.Add(Centre(s));
        var at = list.IndexOf(current);
        var next = NavKeys.NearestInDirection(Centre(current), direction, Centres, at);
        if (next >= 0) Focus(list[next]);
    }

    /// <summary>Enter on a widget: a button is clicked, a switch flips, a list opens.</summary>
    public static void Activate(Selectable s)
    {
        if (!s.IsInteractable()) return;
        switch (s)
        {
            case Button b: b.Click(); break;
            case Toggle t: t.OnPointerClick(new PointerEventData()); break;
            case Dropdown d: d.Submit(); break;
        }
    }

    /// <summary>The name of the ring's own widget, drawn over the focused one (the layout dump shows it by this name).</summary>
    public const string RingName = "FocusRing";

    /// <summary>
    /// Gives <paramref name="s"/> the focus. Its ring is a widget of its own, the last child of the
    /// focused one, filling it and drawn over it, shaped as its picture is (round on a round
    /// button): so a card drawn from a picture shows it as a button drawn as a shape does.
    /// </summary>
    public static void Focus(Selectable s)
    {
        if (s == _focused && IsAlive(_ring)) return;
        Clear();
        _focused = s;
        var own = s.GameObject.GetComponent<Image>() ?? s.GameObject.GetComponentInChildren<Image>();
        var round = own?.Sprite?.Shape == SpriteShape.Circle;
        var ring = new GameObject(RingName, ui: true);
        ring.Transform.SetParent(s.Transform, false);
        ((RectTransform)ring.Transform).Stretch();
        var image = ring.AddComponent<Image>();
        image.Sprite = round ? RoundRing : new Sprite("focus ring") { CornerRadius = CornerOf(own) };
        image.Color = Color.Clear;
        image.OutlineWidth = RingWidth;
        image.OutlineColor = RingColor;
        image.RaycastTarget = false;
        _ring = ring;
    }

    private static readonly Sprite RoundRing = new("focus ring round") { Shape = SpriteShape.Circle };

    // The corner of the widget's own shape; a picture's (a card's) gets a soft one.
    private static float CornerOf(Image? own) => own?.Sprite is { } sprite && sprite.Pixels == null ? sprite.CornerRadius : 0.12f;

    private static bool IsAlive(GameObject? go) => go != null && !go.IsDestroyed;

    /// <summary>No widget has the focus; the ring goes.</summary>
    public static void Clear()
    {
        if (IsAlive(_ring)) EngineObject.Destroy(_ring!);
        _ring = null;
        _focused = null;
    }

    /// <summary>The ring's widget while a widget has the focus, else none.</summary>
    public static GameObject? Ring => Focused != null && IsAlive(_ring) ? _ring : null;

    public static void Reset()
    {
        Clear();
        _usedFrame = -1;
        Scratch.Clear();
        Centres.Clear();
    }
}
