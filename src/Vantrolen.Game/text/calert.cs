using Vantrolen.Platform;

namespace Vantrolen.Game;

#pragma warning disable CS8981 // the window's component keeps its established lower-case name

/// <summary>An alert window: fills its title and message labels from <see cref="MorviAlert.me"/>
/// just before its first frame, and closes through its close button.</summary>
public sealed class calert : Component
{
    public Label? alerttitle;
    public Label? alertcontent;

    // The texts are copied before the first frame rather than at spawn, so alerts raised together
    // in one frame all show the texts of the last call.
    protected override void Start()
    {
        if (MorviAlert.me is not { } spawner)
        {
            return;
        }

        if (alerttitle is not null)
        {
            alerttitle.text = spawner.alerttitle;
        }

        if (alertcontent is not null)
        {
            alertcontent.text = spawner.alertcontent;
        }
    }

    /// <summary>Marks the game as running again and removes the window.</summary>
    public void CloseAlert()
    {
        if (GameManager.instance is { } game)
        {
            game.isrunning = true;
        }

        GameObject.Destroy();
    }
}
