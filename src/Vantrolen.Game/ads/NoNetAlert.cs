using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The no-network alert window. Each dismissal is counted in the preference store ("OfflineCounter");
/// the first two only count, and every dismissal from the third on sends the player to the scene "NoNet".
/// </summary>
public sealed class NoNetAlert : Component
{
    public const string Tag = "NoNetAlert";
    public const string CounterKey = "OfflineCounter";
    public const string NoNetScene = "NoNet";

    public void DestroyMe()
    {
        var count = Engine.Prefs.GetInt(CounterKey, 0);
        if (count <= 1)
        {
            Engine.Prefs.SetInt(CounterKey, count + 1);
        }
        else
        {
            Engine.Scenes.LoadAsync(NoNetScene);
        }

        GameObject.Destroy();
    }

    public void OpenScene(string sn)
    {
        Engine.Scenes.LoadAsync(sn);
        DestroyMe();
    }
}
