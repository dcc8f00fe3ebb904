namespace Engine.UI;

/// <summary>A clickable element: raises <see cref="onClick"/> when pressed and released over it.</summary>
public sealed class Button : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable { get; set; } = true;
    public event Action? onClick;
    public bool IsPressed { get; private set; }

    /// <summary>A short press-and-release squash on the button when it is clicked.</summary>
    public bool pressFeedback { get; set; } = true;

    public void OnPointerClick(PointerEventData data)
    {
        if (!interactable || !isActiveAndEnabled) return;
        Faults.Raise(onClick, this, nameof(onClick));
    }

    public void OnPointerDown(PointerEventData data)
    {
        if (!interactable) return;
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

    public void RemoveAllListeners() => onClick = null;
}
