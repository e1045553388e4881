using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Spawns a list of templates, or in action mode replaces every live action by the next
/// one; either way its own object goes.</summary>
public sealed class ChainedTrigger : Component
{
    public List<Template> spawnables = new();
    public bool actionSpawner;
    public Template? actionToSpawn;

    public void SpawnThem()
    {
        if (actionSpawner)
        {
            if (actionToSpawn is not null)
            {
                foreach (var live in Engine.FindAllWithTag(StoryFlow.ActionsTag))
                {
                    live.Destroy();
                }

                Spawn(actionToSpawn);
                GameManager.instance?.SetCurrentAction(actionToSpawn.Name);
            }
        }
        else
        {
            foreach (var t in spawnables)
            {
                Spawn(t);
            }
        }

        GameObject.Destroy();
    }
}
