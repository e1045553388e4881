using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Shows modal alert windows: stores the title and message, spawns a copy of the <see cref="calert"/>
/// window template and marks the game as not running. Callers pass texts already in the current
/// language. One instance survives scene loads and is published as <see cref="me"/>.
/// </summary>
public sealed class MorviAlert : Component
{
    public static MorviAlert? me;

    public Template? calert;
    public string alerttitle = "Alert Title";
    public string alertcontent = "Alert Content";

    protected override void Awake()
    {
        GameObject.KeepAcrossSceneLoads();
        me = this;
    }

    protected override void OnDestroy()
    {
        if (me == this)
        {
            me = null;
        }
    }

    /// <summary>Opens one more alert window with this title and message and returns it (null when the window template is missing).</summary>
    public GameObject? Alert(string title, string content)
    {
        alerttitle = title;
        alertcontent = content;
        var window = Engine.Spawn(calert);
        if (GameManager.instance is { } game)
        {
            game.isrunning = false;
        }

        return window;
    }
}
