using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// On a real map (a level whose areas have region names), a small label near the pointer names
/// the region under it. It shows only while the pointer rests on the map, not on the interface.
/// </summary>
public sealed class RegionNameLabel : Component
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

    public override void Update()
    {
        if (_label == null || _text == null || _canvas == null) return;
        var name = NameUnderPointer();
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
        x = Math.Clamp(x, size.X / 2, Math.Max(size.X / 2, canvasSize.X - size.X / 2));
        y = Math.Clamp(y, size.Y / 2, Math.Max(size.Y / 2, canvasSize.Y - size.Y / 2));
        _text.Content = name;
        var rt = (RectTransform)_label.Transform;
        rt.SizeDelta = size;
        rt.CanvasPosition = new Vector2(x, y);
        rt.SetAsLastSibling();
        if (!_label.ActiveSelf) _label.SetActive(true);
    }

    /// <summary>The name of the region under the pointer, or null off the map, over the interface or on a map without names.</summary>
    private static string? NameUnderPointer()
    {
        var game = GameController.Instance;
        if (game == null || game.Areas.Count == 0 || game.Areas[0].RegionName == null) return null;
        var pointer = Input.MousePosition;
        if (!float.IsFinite(pointer.X) || !float.IsFinite(pointer.Y)) return null;
        if (pointer.X < 0 || pointer.Y < 0 || pointer.X > Screen.Width || pointer.Y > Screen.Height) return null;
        if (EventSystem.RaycastTop(pointer) != null) return null;
        return MapPick.AreaAt(pointer)?.RegionName;
    }
}
