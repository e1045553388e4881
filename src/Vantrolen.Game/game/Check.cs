using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Remembers the door zone (a volume tagged "Door") that its object is in.</summary>
public sealed class Check : Component
{
    public const string DoorTag = "Door";

    public string door = "";

    /// <summary>Whether the object stands in a door zone now.</summary>
    public bool CheckIt() => door.Length > 0;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(DoorTag))
        {
            door = other.GameObject.Name;
            Log.Info("Ini trigger pintu: " + door);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(DoorTag))
        {
            door = "";
            Log.Info("Kita keluar dari trigger pintu: " + other.GameObject.Name);
        }
    }
}
