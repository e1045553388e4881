using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>The question asked before the story starts over. Cancel closes it and changes nothing;
/// Confirm resets the story through the menu's buttons that opened it, then closes it.</summary>
public sealed class ResetConfirmation : Component
{
    /// <summary>The menu's buttons that asked; set when the dialog is opened.</summary>
    public ButtonClick? buttons;

    public void Cancel()
    {
        Log.Info("Reset cancelled: the story progress is kept");
        GameObject.Destroy();
    }

    public void Confirm()
    {
        GameObject.Destroy();
        buttons?.ResetGame();
    }
}
