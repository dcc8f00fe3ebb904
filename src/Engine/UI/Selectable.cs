using Flowerbed.Engine.Core;
using Transform = Flowerbed.Engine.Core.Transform;

namespace Flowerbed.Engine.UI;

/// <summary>
/// An element that answers the pointer. It takes the pointer while <see cref="Interactable"/>;
/// while the pointer rests over it (or holds it), <see cref="Hover"/> eases from 0 to 1 and the
/// renderer lifts it a little, and the pointer shows a hand where a click or a drag does
/// something. The widgets (buttons, switches, lists, sliders) are selectables; on its own, beside
/// a drag handler or a mere picture, it gives that element the same lift.
/// </summary>
public class Selectable : Component
{
    /// <summary>Seconds the hover takes to come in or go out.</summary>
    public const float HoverTime = 0.12f;

    public bool Interactable { get; set; } = true;

    /// <summary>Lifts under the pointer and shows the hand; off for catchers that cover the window (a dimming, a list's blocker).</summary>
    public bool HoverFeedback { get; set; } = true;

    /// <summary>How far the hover has come in: 0 at rest, 1 under the pointer.</summary>
    public float Hover { get; internal set; }

    /// <summary>Whether the pointer would work it now: interactable itself, enabled, and inside no non-interactable group.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    /// <summary>Drawn as switched off (faded and grey, no hover): a button that is not interactable.</summary>
    public virtual bool LooksDisabled => false;
}
