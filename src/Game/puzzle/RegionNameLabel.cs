using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// On a real map (a level whose areas have region names), a small label near the pointer names
/// the region under it. It shows only while the pointer rests on the map, not on the interface.
/// </summary>
public sealed class RegionNameLabel : RunComponent
{
    public const float FontSize = 44f;
    /// <summary>The label's offset from the pointer, in canvas units (right of and above it).</summary>
    public static readonly Vector2 Offset = new(26f, 30f);
    private const float Padding = 18f;

    private static readonly Color Back = Color.Hex("#FFFBEF");
    private static readonly Color Ink = Color.Hex("#4A3B2A");
    private static readonly Sprite Panel = new("region label") { Shape = SpriteShape.RoundedRect };

    private Canvas? _canvas;
    private GameObject? _label;
    private Text? _text;

    /// <summary>The name shown now, or null (for tests and the layout dump).</summary>
    public string? Shown => _label != null && _label.ActiveSelf ? _text?.Content : null;

    public override void Start()
    {
        _canvas = GameObject.FindWithTag("MainCanvas")?.GetComponent<Canvas>();
        if (_canvas == null) return;
        _label = new GameObject("RegionName", ui: true);
        var rt = (RectTransform)_label.Transform;
        rt.SetParent(_canvas.Transform, false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        var back = _label.AddComponent<Image>();
        back.Sprite = Panel;
        back.Color = Back.WithAlpha(0.92f);
        back.RaycastTarget = false;
        var textGo = new GameObject("Text", ui: true);
        var trt = (RectTransform)textGo.Transform;
        trt.SetParent(rt, false);
        trt.AnchorMin = Vector2.Zero;
        trt.AnchorMax = Vector2.One;
        trt.SizeDelta = Vector2.Zero;
        _text = textGo.AddComponent<Text>();
        _text.FontSize = FontSize;
        _text.Color = Ink;
        _text.Wrap = false;
        _text.BestFit = false;
        _label.SetActive(false);
    }

    // The view as last seen, and whether the map moved under a pointer that stood still since.
    private (Vector3 position, float size, float zoom) _view;
    private Vector2 _pointer = new(float.NaN);
    private bool _movedUnder;

    public override void Update()
    {
        if (_label == null || _text == null || _canvas == null) return;
        // The name goes while the map moves under the pointer, and comes back when the pointer moves.
        var camera = Camera.Main;
        var view = (camera?.Transform.Position ?? Vector3.Zero, camera?.OrthographicSize ?? 0f, Run?.Zoom?.Zoom ?? 1f);
        var pointer = Input.MousePosition;
        if (pointer != _pointer) _movedUnder = false;
        else if (Moved(view, _view) && !float.IsNaN(_pointer.X)) _movedUnder = true;
        _view = view;
        _pointer = pointer;
        var name = _movedUnder ? null : NameUnderPointer();
        if (name == null)
        {
            if (_label.ActiveSelf) _label.SetActive(false);
            return;
        }
        var size = Text.Measurer.Measure(name, FontSize) + new Vector2(2 * Padding, Padding);
        var canvasSize = _canvas.Size;
        // Right of and above the pointer (canvas y grows upwards), turned to the other side near the window's edges.
        var at = _canvas.ScreenToCanvas(Input.MousePosition);
        var x = at.X + Offset.X + size.X / 2;
        if (x + size.X / 2 > canvasSize.X) x = at.X - Offset.X - size.X / 2;
        var y = at.Y + Offset.Y + size.Y / 2;
        if (y + size.Y / 2 > canvasSize.Y) y = at.Y - Offset.Y - size.Y / 2;
        // Not over the hint's tip: below the pointer instead.
        if (OverTip(new Vector2(x, y), size)) y = at.Y - Offset.Y - size.Y / 2;
        x = Math.Clamp(x, size.X / 2, Math.Max(size.X / 2, canvasSize.X - size.X / 2));
        y = Math.Clamp(y, size.Y / 2, Math.Max(size.Y / 2, canvasSize.Y - size.Y / 2));
        _text.Content = name;
        var rt = (RectTransform)_label.Transform;
        rt.SizeDelta = size;
        rt.CanvasPosition = new Vector2(x, y);
        rt.SetAsLastSibling();
        if (!_label.ActiveSelf) _label.SetActive(true);
    }

    // A move of the view a player sees (an easing zoom's last tiny steps are not).
    private static bool Moved((Vector3 position, float size, float zoom) a, (Vector3 position, float size, float zoom) b) =>
        Vector3.Distance(a.position, b.position) > 1e-3f * MathF.Max(a.size, 1e-3f) || MathF.Abs(a.size - b.size) > 1e-3f * MathF.Max(a.size, 1e-3f)
        || MathF.Abs(a.zoom - b.zoom) > 1e-3f;

    // Whether a label of this size centred at this canvas point would cover the hint or its reason while they show.
    private bool OverTip(Vector2 centre, Vector2 size) => Covers(Run?.Ui?.Hint, centre, size) || Covers(Run?.Hints?.ReasonPanel, centre, size);

    private static bool Covers(RectTransform? tip, Vector2 centre, Vector2 size)
    {
        if (tip == null || !tip.GameObject.ActiveInHierarchy || CanvasGroup.EffectiveAlpha(tip) < 0.05f) return false;
        var (min, extent) = tip.CanvasRect;
        return MathF.Abs(centre.X - (min.X + extent.X / 2)) < (size.X + extent.X) / 2 && MathF.Abs(centre.Y - (min.Y + extent.Y / 2)) < (size.Y + extent.Y) / 2;
    }

    /// <summary>The name of the region under the pointer, or null off the map, over the interface or on a map without names.</summary>
    private string? NameUnderPointer()
    {
        var game = Run?.Game;
        if (game == null || game.Areas.Count == 0 || game.Areas[0].RegionName == null) return null;
        var pointer = Input.MousePosition;
        if (!float.IsFinite(pointer.X) || !float.IsFinite(pointer.Y)) return null;
        if (pointer.X < 0 || pointer.Y < 0 || pointer.X > Screen.Width || pointer.Y > Screen.Height) return null;
        if (EventSystem.RaycastTop(pointer) != null) return null;
        return MapPick.AreaAt(pointer)?.RegionName;
    }
}
