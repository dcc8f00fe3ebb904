using Engine;

namespace UI;

/// <summary>
/// Keeps an interface element at a fixed height above another one's anchored Y, for an element that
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
        if (Target == null || transform is not RectTransform own || !IsAlive(Target)) return;
        var y = Target.anchoredPosition.Y + Offset;
        if (own.anchoredPosition.Y != y) own.anchoredPosition = own.anchoredPosition with { Y = y };
    }
}
