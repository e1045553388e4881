using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>A button that opens the leaderboard panel of the scene's leaderboard component.</summary>
public sealed class LdbButton : Component
{
    public void ShowLdb()
    {
        if (MorviLeaderboard.instance is { IsDestroyed: false } leaderboard)
        {
            leaderboard.ShowLeaderboard();
        }
        else
        {
            Log.Error("LdbButton: no leaderboard component is alive in this scene");
        }
    }
}
