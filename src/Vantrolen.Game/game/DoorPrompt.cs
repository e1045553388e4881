using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Shows <see cref="target"/> only while the player's <see cref="Check"/> reports the door
/// zone named <see cref="door"/>, for prompts such as "ring the bell" at a doorway.</summary>
public sealed class DoorPrompt : Component
{
    public const string PlayerTag = "Player";

    public string door = "";
    public GameObject? target;
    public Check? check;

    protected override void Update()
    {
        if (target is null)
        {
            return;
        }

        if (check is null || check.IsDestroyed)
        {
            check = Engine.FindWithTag(PlayerTag)?.GetComponent<Check>();
        }

        target.SetActive(check is not null && check.door == door);
    }
}
