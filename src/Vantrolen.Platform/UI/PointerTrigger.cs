namespace Vantrolen.Platform;

/// <summary>
/// Calls bound operations when a pointer goes down on the element and when it is released, for
/// controls whose press and release matter (a look pad switched on while a finger is down).
/// The release is reported to the element that got the press, wherever the pointer is then.
/// </summary>
public sealed class PointerTrigger : Component, IPointerDownHandler, IPointerUpHandler
{
    public List<ButtonBinding> onPointerDown = new();
    public List<ButtonBinding> onPointerUp = new();

    public void OnPointerDown(PointerEventData eventData) => Run(onPointerDown);

    public void OnPointerUp(PointerEventData eventData) => Run(onPointerUp);

    private void Run(List<ButtonBinding> bindings)
    {
        foreach (var binding in bindings.ToArray())
        {
            binding.Invoke(Log);
        }
    }
}
