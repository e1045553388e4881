using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Makes a pickup catch the eye as the player passes: within <see cref="range"/> of the player's
/// body its <see cref="glow"/> brightens and its <see cref="spark"/> (a small bright shape, hidden
/// while the player is far) swells and flickers, more the nearer the player comes.
/// </summary>
public sealed class PickupGlint : Component
{
    public const string PlayerTag = "Player";

    public Light? glow;
    public Transform? spark;

    /// <summary>Distance on the ground within which the glint shows, units.</summary>
    public float range = 5f;

    /// <summary>How much brighter the glow gets with the player beside it (1 doubles it).</summary>
    public float boost = 1.5f;

    /// <summary>Flickers of the spark per second, in radians of its pulse.</summary>
    public float pulseSpeed = 7f;

    private float baseIntensity;
    private Vector3 sparkScale;

    /// <summary>How strongly it glints now, 0 (player far) to 1.</summary>
    public float Glint { get; private set; }

    protected override void Awake()
    {
        baseIntensity = glow?.intensity ?? 0f;
        sparkScale = spark?.LocalScale ?? Vector3.One;
        Show(0f);
    }

    protected override void Update()
    {
        var player = Engine.FindWithTag(PlayerTag);
        var near = 0f;
        if (player is not null && range > 0f)
        {
            var to = player.Transform.Position - Transform.Position;
            to.Y = 0;
            near = MathUtil.Clamp01(1f - to.Length() / range);
        }

        var pulse = 0.7f + 0.3f * MathF.Sin((float)Time.Time * pulseSpeed);
        Show(near * pulse);
    }

    private void Show(float glint)
    {
        Glint = glint;
        if (glow is not null)
        {
            glow.intensity = baseIntensity * (1f + boost * glint);
        }

        if (spark is not null)
        {
            spark.LocalScale = sparkScale * glint;
        }
    }
}
