using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Turns its object's sound up as the player comes near (a heartbeat beside a creature):
/// silent from <see cref="radius"/> away, <see cref="maxVolume"/> at the object. With a
/// <see cref="nearPitch"/> other than 1 it also quickens towards that pitch as the player nears
/// (a heartbeat racing, breath coming short).</summary>
public sealed class NearPlayerVolume : Component
{
    public const string PlayerTag = "Player";

    public float radius = 14f;
    public float maxVolume = 0.8f;
    public float nearPitch = 1f;

    private float farPitch = 1f;

    private AudioSource? source;

    /// <summary>0 out of reach, 1 at the object, after the last frame.</summary>
    public float Nearness { get; private set; }

    protected override void Awake()
    {
        source = GetComponent<AudioSource>();
        farPitch = source?.pitch ?? 1f;
    }

    protected override void Update()
    {
        if (source is null)
        {
            return;
        }

        var body = Engine.FindWithTag(PlayerTag);
        var near = body is null ? 0f : 1f - System.Numerics.Vector3.Distance(body.Transform.Position, Transform.Position) / MathF.Max(0.01f, radius);
        Nearness = Math.Clamp(near, 0f, 1f);
        source.volume = maxVolume * Nearness;
        if (nearPitch != 1f)
        {
            source.pitch = farPitch + (farPitch * nearPitch - farPitch) * Nearness;
        }
    }
}
