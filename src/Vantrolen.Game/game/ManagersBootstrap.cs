using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Spawns the persistent managers' template when no <see cref="GameManager"/> is active yet. The
/// opening scene starts the game this way; placed first in any other scene, it lets that scene be
/// started on its own (for example from the command line) without losing the saved progress.
/// </summary>
public sealed class ManagersBootstrap : Component
{
    public Template? managers;

    protected override void Awake()
    {
        if (GameManager.instance is null || GameManager.instance.IsDestroyed)
        {
            Spawn(managers);
        }
    }
}
