using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>A pointer event: screen position in pixels (lower-left origin, Y up) and the camera of the press.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;

    /// <summary>The camera the canvas of the pressed element uses; null for screen-space canvases.</summary>
    public Camera? pressEventCamera;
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
