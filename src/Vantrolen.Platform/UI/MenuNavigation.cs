namespace Vantrolen.Platform;

/// <summary>
/// Marks a menu or panel that the keyboard and a game pad can work without a pointer: the arrows or
/// the d-pad move a visible focus between its buttons and sliders (left and right move a focused
/// slider), Enter or the pad's South button presses the focused button, Escape or the pad's East
/// button presses <see cref="cancelButton"/>. Of several open menus the one on the topmost canvas
/// has the keys. Each time the menu opens, the focus starts on <see cref="firstSelected"/> (or the
/// first control); it comes back where it was when a menu above this one closes.
/// </summary>
public sealed class MenuNavigation : Component
{
    /// <summary>The element the focus starts on (an object with a button or slider); null takes the first.</summary>
    public GameObject? firstSelected;

    /// <summary>The button that Escape or the pad's back button presses; null leaves those keys alone.</summary>
    public Button? cancelButton;

    /// <summary>While this menu has the keys the game gets no movement (the named axes "Horizontal" and
    /// "Vertical"), so the arrows that drive the menu do not also walk the player. A prompt shown
    /// while the player walks (a button in the world's view) turns this off.</summary>
    public bool holdsMovement = true;

    /// <summary>For an ad: for this many seconds of real time after it opened, its controls take no
    /// press (keys and pointer alike); a press that began before it opened never reaches them either.</summary>
    public float pressGuardSeconds;

    internal long enableSequence;

    /// <summary>Real time at which the menu last opened.</summary>
    internal double openedAt;

    /// <summary>Where the focus was when another menu came on top.</summary>
    internal GameObject? lastFocused;

    /// <summary>Whether the press guard still holds (see <see cref="pressGuardSeconds"/>).</summary>
    public bool Guarded => pressGuardSeconds > 0 && Engine.Time.RealTime - openedAt < pressGuardSeconds;

    protected internal override void OnEnable()
    {
        openedAt = Engine.Time.RealTime;
        lastFocused = null;
        Engine.Ui.AddMenu(this);
    }

    protected internal override void OnDisable() => Engine.Ui.RemoveMenu(this);
}
