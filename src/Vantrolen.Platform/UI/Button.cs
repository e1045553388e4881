namespace Vantrolen.Platform;

/// <summary>
/// A clickable element. A click (pointer released over the element that got the press) calls
/// every binding of <see cref="onClick"/> in order, then the <see cref="Clicked"/> listeners.
/// An image on the same object is drawn darker while pressed and faded while not interactable.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool interactable = true;
    public List<ButtonBinding> onClick = new();

    /// <summary>Tint of the image while a pointer holds the button down.</summary>
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);

    /// <summary>Tint of the image while the button is not interactable.</summary>
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    private int pressCount;

    /// <summary>Listeners added from code, called after the content bindings.</summary>
    public event Action? Clicked;

    public bool IsPressed => pressCount > 0;

    /// <summary>The tint for the image on this object in its current state.</summary>
    public Color CurrentTint => !interactable ? disabledColor : IsPressed ? pressedColor : Color.White;

    /// <summary>Clicks the button from code, as a player's click would (nothing when not interactable).</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled)
        {
            return;
        }

        foreach (var binding in onClick.ToArray())
        {
            binding.Invoke(Log);
        }

        try
        {
            Clicked?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error($"{this}: click listener failed: {ex}");
        }
    }

    public void OnPointerDown(PointerEventData eventData) => pressCount++;

    public void OnPointerUp(PointerEventData eventData) => pressCount = Math.Max(0, pressCount - 1);

    public void OnPointerClick(PointerEventData eventData) => Click();

    protected internal override void OnDisable() => pressCount = 0;
}
