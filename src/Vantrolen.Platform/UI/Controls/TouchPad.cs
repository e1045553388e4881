using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>
/// The on-screen control kit's touch pad: a screen area that a finger (or the mouse) drags across
/// to look around. It has a speed per axis; the look code that reads the pad scales its turn by
/// <see cref="HorizontalFactor"/> and <see cref="VerticalFactor"/>, so a speed equal to
/// <see cref="referenceSpeed"/> turns at the look code's own rate, twice that speed turns twice
/// as fast. The pad also reports its drag movement of the frame, already scaled, in <see cref="Axis"/>.
/// </summary>
public sealed class TouchPad : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public float horizontalSpeed = 12f;
    public float verticalSpeed = 12f;

    /// <summary>The speed at which the factors are 1.</summary>
    public float referenceSpeed = 12f;

    private Vector2 dragThisFrame;
    private Vector2 axis;

    public bool IsPressed { get; private set; }

    /// <summary>Horizontal speed relative to the reference speed (1 when the reference is not positive).</summary>
    public float HorizontalFactor => referenceSpeed > 0 ? horizontalSpeed / referenceSpeed : 1f;

    public float VerticalFactor => referenceSpeed > 0 ? verticalSpeed / referenceSpeed : 1f;

    /// <summary>Pointer movement of the last frame in pixels, multiplied by the axis factors.</summary>
    public Vector2 Axis => axis;

    public void OnPointerDown(PointerEventData eventData)
    {
        IsPressed = true;
        dragThisFrame = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData) => dragThisFrame += eventData.delta;

    public void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    protected internal override void OnDisable()
    {
        IsPressed = false;
        dragThisFrame = Vector2.Zero;
        axis = Vector2.Zero;
    }

    protected internal override void Update()
    {
        axis = new Vector2(dragThisFrame.X * HorizontalFactor, dragThisFrame.Y * VerticalFactor);
        dragThisFrame = Vector2.Zero;
    }
}
