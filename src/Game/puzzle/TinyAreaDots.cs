using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Art;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// Marks each planted area drawn smaller than <see cref="TinyPixels"/> on screen with a dot of its
/// kind's colour, sized in screen pixels and drawn over the map (under the rest of the
/// interface), so even a sliver of an area shows what it holds; the area's flowers, too small to
/// tell apart there, are not drawn while the dot stands for them. With the symbols option on, the
/// dot takes the shape of its kind's emblem, a little larger, so it tells the kind by shape too.
/// </summary>
public sealed class TinyAreaDots : RunComponent
{
    /// <summary>An area whose outline spans fewer pixels than this on screen gets a dot.</summary>
    public const float TinyPixels = 24f;
    /// <summary>The dot's diameter in screen pixels, its rim included.</summary>
    public const float DotPixels = 11f;
    /// <summary>The dot's size when it carries its kind's emblem.</summary>
    public const float EmblemDotPixels = 15f;

    private static readonly Color Rim = Color.Hex("#4A5A3A");
    private static readonly Sprite DotSprite = new("tiny area dot") { Shape = SpriteShape.Circle };

    private Canvas? _canvas;
    private RectTransform? _holder;
    private readonly List<Image> _dots = new();

    private ViewStamp? _placedFor;

    /// <summary>The dots shown now, by area (for tests and the layout dump).</summary>
    public IReadOnlyList<Image> Dots => _dots;

    public override void Start()
    {
        var canvasGo = GameObject.FindWithTag("MainCanvas");
        _canvas = canvasGo?.GetComponent<Canvas>();
        if (_canvas == null) return;
        var holder = new GameObject("TinyAreaDots", ui: true);
        _holder = (RectTransform)holder.Transform;
        // Thousands of dots move together with the camera: one layer of the interface, not one each.
        holder.AddComponent<OneLayer>();
        _holder.SetParent(_canvas.Transform, false);
        _holder.SetSiblingIndex(0);
    }

    public override void Update() => Refresh();

    /// <summary>Places the dots for the view as it stands; nothing to do while the view, the kinds and the map stand as they did.</summary>
    public void Refresh()
    {
        var cam = Camera.Main;
        var game = Run?.Game;
        var used = 0;
        if (cam != null && game != null && _canvas != null && _holder != null)
        {
            var stamp = ViewStamp.Of(cam, game, _canvas);
            if (_placedFor == stamp) return;
            _placedFor = stamp;
            var view = new ScreenProjector(cam);
            var scale = Math.Max(_canvas.ScaleFactor, 1e-3f);
            var areas = game.Areas;
            for (var i = 0; i < areas.Count; i++)
            {
                var area = areas[i];
                if (!IsAlive(area) || !area.IsActiveAndEnabled) continue;
                if (area.CurrentFlower == FlowerTypes.NoFlower && area.GetAreaFlowers().Count == 0) continue;
                var size = MapPick.ScreenSize(view, area, out var centre);
                var tiny = size > 0 && size < TinyPixels;
                area.ShowFlowers(!tiny);
                if (!tiny || area.CurrentFlower == FlowerTypes.NoFlower) continue;
                if (centre.X < 0 || centre.Y < 0 || centre.X > Screen.Width || centre.Y > Screen.Height) continue;
                var dot = Dot(used++);
                dot.Color = KindColour(area.CurrentFlower);
                var emblem = AccessOptions.Symbols ? KindEmblems.For(area.CurrentFlower) : null;
                dot.Sprite = emblem ?? DotSprite;
                var rt = (RectTransform)dot.Transform;
                rt.SizeDelta = new Vector2((emblem != null ? EmblemDotPixels : DotPixels) / scale);
                rt.CanvasPosition = _canvas.ScreenToCanvas(centre);
                dot.OutlineWidth = 1.5f / scale;
                if (!dot.GameObject.ActiveSelf) dot.GameObject.SetActive(true);
            }
        }
        else _placedFor = null;
        for (var i = used; i < _dots.Count; i++)
            if (_dots[i].GameObject.ActiveSelf) _dots[i].GameObject.SetActive(false);
    }

    /// <summary>The colour a kind's flowers show (kinds of one colour share it).</summary>
    public static Color KindColour(FlowerTypes kind)
    {
        var id = (int)kind;
        if (id <= 0) return Color.White;
        return GardenColors.FlowerColor((id - 1) % GardenColors.ColorCount, GardenColors.ShadeCount - 1);
    }

    private Image Dot(int index)
    {
        while (_dots.Count <= index)
        {
            var go = new GameObject("TinyAreaDot", ui: true);
            var rt = (RectTransform)go.Transform;
            rt.SetParent(_holder, false);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            var image = go.AddComponent<Image>();
            image.Sprite = DotSprite;
            image.RaycastTarget = false;
            image.OutlineColor = Rim;
            _dots.Add(image);
        }
        return _dots[index];
    }
}
