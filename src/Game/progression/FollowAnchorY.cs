using Flowerbed.Engine.Core;

namespace Flowerbed.Game.Progression;

/// <summary>
/// Keeps an interface element at a fixed height above another one's pivot on the canvas, for an element that
/// must ride along with a sliding strip while it stands elsewhere in the drawing order.
/// </summary>
public sealed class FollowAnchorY : Component
{
    // Scene authoring.
    public RectTransform? Target { get; set; }
    public float Offset { get; set; }

    public override void Update() => Follow();

    public void Follow()
    {
        if (Target == null || Transform is not RectTransform own || !IsAlive(Target)) return;
        // Measured on the canvas, so the target may stand in a panel of its own that moves too.
        var y = Target.CanvasPosition.Y + Offset;
        var at = own.CanvasPosition;
        if (MathF.Abs(at.Y - y) > 1e-4f) own.CanvasPosition = at with { Y = y };
    }
}
