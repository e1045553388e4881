namespace Vantrolen.Desktop.Tests;

/// <summary>
/// The game's managers keep their instance in static fields (<c>MorviCoins.cc</c>,
/// <c>GameManager.instance</c>, ...) that every engine of the test process shares: a scene loaded
/// by one test would take them from another's. Tests that run the game's scenes in this process
/// (to lay out a window's buttons, to store a wallet) take turns with <see cref="Turn"/>; games in
/// windows are processes of their own and need no turn.
/// </summary>
internal static class InProcessGame
{
    public static readonly Lock Turn = new();
}
