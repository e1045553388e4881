using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// This game's place on the leaderboard server: holds the game's name there and opens the
/// leaderboard panel. Lives in a scene (not across scene loads) and publishes itself in <see cref="instance"/>.
/// </summary>
public sealed class MorviLeaderboard : Component
{
    public const string DefaultGameName = "vantrolen";

    public string gameUniqueName = DefaultGameName;
    public Template? leaderboardPanel;

    public static MorviLeaderboard? instance;

    /// <summary>The game name of the live leaderboard component, or the default with an error line when none is alive.</summary>
    public static string GameName(Log log)
    {
        if (instance is { IsDestroyed: false } live)
        {
            return live.gameUniqueName;
        }

        log.Error("MorviLeaderboard: no leaderboard component is alive; using the game name " + DefaultGameName);
        return DefaultGameName;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void ShowLeaderboard()
    {
        if (leaderboardPanel is null)
        {
            Log.Error("MorviLeaderboard: no leaderboard panel template is set");
            return;
        }

        Spawn(leaderboardPanel);
    }

    public void SubmitNewScore() => StartRoutine(SubmitNs());

    private IEnumerator SubmitNs()
    {
        if (GameManager.gdt is not { } data)
        {
            Log.Error("MorviLeaderboard: no save record; the score was not sent");
            yield break;
        }

        using var request = LeaderboardProtocol.Send(Engine, LeaderboardProtocol.ScoreUpdate(data, gameUniqueName));
        yield return request;
        if (LeaderboardProtocol.Succeeded(request, Log))
        {
            Log.Info("SubmitNs Result : " + request.Text);
        }
    }
}
