namespace Engine.UI;

/// <summary>A clickable element: raises <see cref="onClick"/> when pressed and released over it.</summary>
public sealed class Button : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable { get; set; } = true;
    public event Action? onClick;
    /// <summary>
    /// A click on the button while it is switched off (<see cref="interactable"/> false) but shown
    /// and reachable: the click does nothing, and its owner may say why here.
    /// </summary>
    public event Action? onRefusedClick;
    public bool IsPressed { get; private set; }

    /// <summary>A short press-and-release squash on the button when it is clicked.</summary>
    public bool pressFeedback { get; set; } = true;

    /// <summary>Whether a click would go through now: interactable itself and inside no non-interactable group.</summary>
    public bool IsInteractable() => interactable && isActiveAndEnabled && CanvasGroup.AllowsInteraction(transform);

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
