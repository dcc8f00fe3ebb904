using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Progression;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// A point of the scene that stays on the ground under the first slot of the palette strip, so
/// that the tutorial's pointer, which visits points of the scene, starts its way at the first
/// palette item whatever the window's shape and the palette's size.
/// </summary>
public sealed class TutorialSlotPoint : Component
{
    // Scene authoring: the strip's row of items and the pitch of its slots (item width plus spacing).
    public RectTransform? Row { get; set; }
    public float SlotPitch { get; set; } = 240f;
    public float GroundHeight { get; set; }

    private Camera? _camera;
    private Canvas? _canvas;

    public override void Update() => Place();

    public void Place()
    {
        if (Row == null || !IsAlive(Row)) return;
        if (_camera == null || !IsAlive(_camera)) _camera = Camera.Main;
        if (_canvas == null || !IsAlive(_canvas)) _canvas = Row.GameObject.GetComponentInParent<Canvas>();
        var canvas = _canvas;
        if (_camera == null || canvas == null) return;
        var count = CustomizationController.Instance?.CurrentPalette.Count ?? 3;
        var (min, size) = Row.CanvasRect;
        var slot = min + size / 2 - new Vector2((count - 1) / 2f * SlotPitch * Row.CanvasScale.X, 0);
        // A column (the wide arrangement) starts at its top card.
        if (Row.GameObject.GetComponent<HorizontalLayoutGroup>() is { Vertical: true } column && Row.ChildCount > 0
            && Row.GetChild(0) is RectTransform card)
            slot = min + size / 2 + new Vector2(0, (count - 1) / 2f * (card.SizeDelta.Y + column.Spacing) * Row.CanvasScale.Y);
        var ray = _camera.ScreenPointToRay(canvas.CanvasToScreen(slot));
        if (MathF.Abs(ray.Direction.Y) < 1e-6f) return;
        var t = (GroundHeight - ray.Origin.Y) / ray.Direction.Y;
        if (t > 0) Transform.Position = ray.GetPoint(t);
    }
}
