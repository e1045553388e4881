using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Loads a scene at once, without a loading screen (bound to buttons).</summary>
public sealed class SceneThingy : Component
{
    public void OpenScene(string scene) => Engine.Scenes.LoadAsync(scene);
}
