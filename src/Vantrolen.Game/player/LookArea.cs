using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>A screen area (usually a full-screen transparent image behind the buttons) that
/// switches the look pad on while a pointer is held down on it.</summary>
public sealed class LookArea : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The look pad to drive; the current one when empty.</summary>
    public MyTouchpad? touchpad;

    public void OnPointerDown(PointerEventData eventData) => Pad?.ActivateTouchpad();

    public void OnPointerUp(PointerEventData eventData) => Pad?.DeactivateTouchpad();

    private MyTouchpad? Pad => touchpad ?? MyTouchpad.instance;
}
