using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Turns its object's sound up as the player comes near (a heartbeat beside a creature):
/// silent from <see cref="radius"/> away, <see cref="maxVolume"/> at the object.</summary>
public sealed class NearPlayerVolume : Component
{
    public const string PlayerTag = "Player";

    public float radius = 14f;
    public float maxVolume = 0.8f;

    private AudioSource? source;

    protected override void Awake() => source = GetComponent<AudioSource>();

    protected override void Update()
    {
        if (source is null)
        {
            return;
        }

        var body = Engine.FindWithTag(PlayerTag);
        var near = body is null ? 0f : 1f - System.Numerics.Vector3.Distance(body.Transform.Position, Transform.Position) / MathF.Max(0.01f, radius);
        source.volume = maxVolume * Math.Clamp(near, 0f, 1f);
    }
}
