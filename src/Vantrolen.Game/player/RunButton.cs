using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>An on-screen control that makes the player run while it is held down.</summary>
public sealed class RunButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public MyPlayer? player;

    public void OnPointerDown(PointerEventData eventData) => player?.CharIsRunning(true);

    public void OnPointerUp(PointerEventData eventData) => player?.CharIsRunning(false);
}
