using Flowerbed.Engine.Core;
using Transform = Flowerbed.Engine.Core.Transform;

namespace Flowerbed.Engine.UI;

/// <summary>
/// A clickable element: raises <see cref="OnClick"/> when pressed and released over it. One that is
/// not interactable is drawn switched off.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public event Action? OnClick;
    /// <summary>
    /// A click on the button while it is switched off (<see cref="interactable"/> false) but shown
    /// and reachable: the click does nothing, and its owner may say why here.
    /// </summary>
    public event Action? OnRefusedClick;
    public bool IsPressed { get; private set; }

    /// <summary>A short press-and-release squash on the button when it is clicked.</summary>
    public bool PressFeedback { get; set; } = true;

    public override bool LooksDisabled => Enabled && !Interactable;

    public void OnPointerClick(PointerEventData data)
    {
        if (!IsInteractable())
        {
            if (!Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform))
                Faults.Raise(OnRefusedClick, this, nameof(OnRefusedClick));
            return;
        }
        Faults.Raise(OnClick, this, nameof(OnClick));
    }

    public void OnPointerDown(PointerEventData data)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        if (PressFeedback) Transform.LocalScale = new System.Numerics.Vector3(0.94f, 0.94f, 1f);
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (IsPressed && PressFeedback) Transform.LocalScale = System.Numerics.Vector3.One;
        IsPressed = false;
    }

    /// <summary>Raises the click as if the player had clicked (used by keyboard shortcuts).</summary>
    public void Click() => OnPointerClick(new PointerEventData());

    public void RemoveAllListeners()
    {
        OnClick = null;
        OnRefusedClick = null;
    }
}
