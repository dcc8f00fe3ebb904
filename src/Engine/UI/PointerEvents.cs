using System.Numerics;
using Flowerbed.Engine.Core;

namespace Flowerbed.Engine.UI;

/// <summary>What a pointer handler is told: where the pointer is and was pressed, how far it moved this frame, whether it drags, and what it pressed.</summary>
public sealed class PointerEventData
{
    public Vector2 Position;
    public Vector2 PressPosition;
    public Vector2 Delta;
    public bool Dragging;
    public GameObject? PointerPress;
}

/// <summary>The handlers a component implements to hear the pointer; the event system calls the top-most one under it.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData data); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData data); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData data); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData data); }
public interface IDragHandler { void OnDrag(PointerEventData data); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData data); }
