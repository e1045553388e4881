namespace Vantrolen.Platform;

/// <summary>
/// Marks a menu or panel that the keyboard and a game pad can work without a pointer: the arrows or
/// the d-pad move a visible focus between its buttons and sliders (left and right move a focused
/// slider), Enter or the pad's South button presses the focused button, Escape or the pad's East
/// button presses <see cref="cancelButton"/>. Of several open menus the one on the topmost canvas
/// has the keys. The focus starts on <see cref="firstSelected"/> (or the first button).
/// </summary>
public sealed class MenuNavigation : Component
{
    /// <summary>The element the focus starts on (an object with a button or slider); null takes the first.</summary>
    public GameObject? firstSelected;

    /// <summary>The button that Escape or the pad's back button presses; null leaves those keys alone.</summary>
    public Button? cancelButton;

    internal long enableSequence;

    /// <summary>Where the focus was when another menu came on top.</summary>
    internal GameObject? lastFocused;

    protected internal override void OnEnable() => Engine.Ui.AddMenu(this);

    protected internal override void OnDisable() => Engine.Ui.RemoveMenu(this);
}
