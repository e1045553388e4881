namespace Vantrolen.Desktop.Input;

/// <summary>
/// Decides the primary button's presses and releases of one frame from two sources: the window
/// library's state (held in the previous frame, held now), which is sure to belong to the window but
/// keeps one state a frame, and the X server's raw events, which keep every change but belong to no
/// window. The raw changes are used when, applied to the previous state, they end in the library's
/// state now (changes that repeat the state are dropped); otherwise, or without raw events, the
/// library's one change. A tap that the library did not see at all is taken only while
/// <c>tapsBelongToWindow</c> (the window has the focus and the pointer).
/// </summary>
internal static class MouseButtonTimeline
{
    public static void Resolve(bool wasHeld, bool isHeld, IReadOnlyList<bool> rawChanges, bool tapsBelongToWindow, List<bool> changes)
    {
        changes.Clear();
        var state = wasHeld;
        foreach (var isPress in rawChanges)
        {
            if (isPress != state)
            {
                changes.Add(isPress);
                state = isPress;
            }
        }

        var rawAgrees = state == isHeld && (wasHeld != isHeld || tapsBelongToWindow);
        if (!rawAgrees)
        {
            changes.Clear();
            if (wasHeld != isHeld)
            {
                changes.Add(isHeld);
            }
        }
    }
}
