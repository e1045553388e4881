using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Loads a scene at once, without a loading screen (bound to buttons).</summary>
public sealed class BClicks : Component
{
    public void OpenScene(string name) => Engine.Scenes.LoadAsync(name);
}
