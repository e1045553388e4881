using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>A pointer event: screen position in pixels (lower-left origin, Y up) and the camera of the press.</summary>
public sealed class PointerEventData
{
    /// <summary>The touch id, or <see cref="UiSystem.MousePointerId"/> for the mouse.</summary>
    public int pointerId;
    public Vector2 position;
    public Vector2 pressPosition;

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 delta;

    /// <summary>The camera the canvas of the pressed element uses; null for screen-space canvases.</summary>
    public Camera? pressEventCamera;

    /// <summary>The object that was hit when the pointer went down.</summary>
    public GameObject? pressObject;

    /// <summary>Wheel movement of a scroll event (positive away from the user).</summary>
    public Vector2 scrollDelta;
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Receives mouse wheel movement over the element.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
