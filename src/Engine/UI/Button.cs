namespace Engine.UI;

/// <summary>
/// A clickable element: raises <see cref="onClick"/> when pressed and released over it. One that is
/// not interactable is drawn switched off.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public event Action? onClick;
    /// <summary>
    /// A click on the button while it is switched off (<see cref="interactable"/> false) but shown
    /// and reachable: the click does nothing, and its owner may say why here.
    /// </summary>
    public event Action? onRefusedClick;
    public bool IsPressed { get; private set; }

    /// <summary>A short press-and-release squash on the button when it is clicked.</summary>
    public bool pressFeedback { get; set; } = true;

    public override bool looksDisabled => enabled && !interactable;

    public void OnPointerClick(PointerEventData data)
    {
        if (!IsInteractable())
        {
            if (!interactable && isActiveAndEnabled && CanvasGroup.AllowsInteraction(transform))
                Faults.Raise(onRefusedClick, this, nameof(onRefusedClick));
            return;
        }
        Faults.Raise(onClick, this, nameof(onClick));
    }

    public void OnPointerDown(PointerEventData data)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        if (pressFeedback) transform.localScale = new System.Numerics.Vector3(0.94f, 0.94f, 1f);
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (IsPressed && pressFeedback) transform.localScale = System.Numerics.Vector3.One;
        IsPressed = false;
    }

    /// <summary>Raises the click as if the player had clicked (used by keyboard shortcuts).</summary>
    public void Click() => OnPointerClick(new PointerEventData());

    public void RemoveAllListeners()
    {
        onClick = null;
        onRefusedClick = null;
    }
}
