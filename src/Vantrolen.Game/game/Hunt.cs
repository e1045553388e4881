using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The rules of one story action's hunt, kept as its line tells them. The action's creature (its
/// <see cref="hunter"/>, an enemy mover) keeps to its place: it goes for the player only within
/// <see cref="reach"/> of itself, at <see cref="speed"/>, slower than a walk, so a player who keeps
/// walking gets away. When <see cref="stillSeconds"/> is set, a player who stands still that long
/// (stays within <see cref="stillRadius"/> of one spot) calls it: it shrieks (<see cref="callSound"/>)
/// and comes from at most <see cref="comeFrom"/> away, on a line clear for its feet and body, at
/// <see cref="huntSpeed"/>;
/// once the player walks on it is a slow hunter again.
/// <para>
/// It never moves in the first <see cref="graceSeconds"/> of the action (a start or a resume), while
/// a full-screen or house ad covers the scene, or in the <see cref="adGraceSeconds"/> after one
/// closes; standing still under an ad does not count.
/// </para>
/// </summary>
public sealed class Hunt : Component
{
    public const string PlayerTag = "Player";

    public MorviEnemyMover? hunter;

    /// <summary>How near the player must come for the creature to go for them while they keep moving, units.</summary>
    public float reach = 8f;

    /// <summary>Its speed while it keeps to its place or follows a moving player, units per second.</summary>
    public float speed = 2.6f;

    /// <summary>Seconds of standing still that call it; 0: standing still does not.</summary>
    public float stillSeconds;

    /// <summary>A player who stays within this distance of one spot stands still, units.</summary>
    public float stillRadius = 1.2f;

    /// <summary>Its speed while it comes for a player who stands still.</summary>
    public float huntSpeed = 5f;

    /// <summary>The farthest it starts from when called (nearer when a wall is in the way), units.</summary>
    public float comeFrom = 10f;

    public float graceSeconds = 5f;
    public float adGraceSeconds = 2f;

    /// <summary>Played where the creature is when it is called.</summary>
    public AudioSource? callSound;

    private Vector3 anchor;
    private bool anchored;
    private float held;

    /// <summary>True while it comes for a player who stood still.</summary>
    public bool IsCalled { get; private set; }

    /// <summary>How long the player has stood still, seconds.</summary>
    public float StillFor { get; private set; }

    /// <summary>True while the creature is held (the start of the action, an ad and the moment after it).</summary>
    public bool IsHeld => held > 0f;

    protected override void Awake() => held = graceSeconds;

    protected override void Update()
    {
        if (hunter is null || hunter.GameObject.IsDestroyPending)
        {
            return;
        }

        if (AdCovers())
        {
            // Standing still under an ad does not count, and the moment after it is the player's.
            held = MathF.Max(held, adGraceSeconds);
            hunter.Enabled = false;
            anchored = false;
            StillFor = 0f;
            IsCalled = false;
            return;
        }

        var player = Engine.FindWithTag(PlayerTag);
        if (player is not null && stillSeconds > 0f)
        {
            WatchStillness(player, Time.DeltaTime);
        }

        if (held > 0f)
        {
            held -= Time.DeltaTime;
            hunter.Enabled = false;
            return;
        }

        hunter.Enabled = true;
        if (IsCalled && player is not null)
        {
            ComeFor(player.Transform.Position);
        }

        hunter.MaxDistance = IsCalled ? float.PositiveInfinity : reach;
        hunter.Speed = IsCalled ? huntSpeed : speed;
    }

    private void WatchStillness(GameObject player, float dt)
    {
        var at = player.Transform.Position;
        if (!anchored || Flat(at - anchor).Length() > stillRadius)
        {
            anchor = at;
            anchored = true;
            StillFor = 0f;
            IsCalled = false;
            return;
        }

        StillFor += dt;
        if (!IsCalled && StillFor >= stillSeconds)
        {
            IsCalled = true;
            Log.Info($"Hunt: the player stood still {stillSeconds:0} s; {hunter!.Name} comes");
            if (callSound is not null)
            {
                callSound.Transform.Position = hunter.Transform.Position;
                callSound.Play();
            }
        }
    }

    /// <summary>Called, it comes on a clear line from nearby, even from its far corner (or from
    /// where its mover's reset has just put it back).</summary>
    private void ComeFor(Vector3 player)
    {
        if (Flat(hunter!.Transform.Position - player).Length() > comeFrom + 1f)
        {
            PlaceNear(player);
        }

        if (callSound is not null)
        {
            callSound.Transform.Position = hunter.Transform.Position;
        }
    }

    /// <summary>Puts the creature up to <see cref="comeFrom"/> from the player, facing them, where the
    /// way between is clear for its feet and its body: on its own side of the player when that side is
    /// open, else on the clearest side round them.</summary>
    private void PlaceNear(Vector3 player)
    {
        var from = Flat(hunter!.Transform.Position - player);
        var side = from.LengthSquared() > 1e-4f ? Vector3.Normalize(from) : -Vector3.UnitZ;
        var best = side;
        var bestClear = float.NegativeInfinity;
        for (var i = 0; i < 12; i++)
        {
            // 0, +30, -30, +60, ... 180 degrees from its own side.
            var angle = MathF.PI / 6 * ((i + 1) / 2) * (i % 2 == 1 ? 1 : -1);
            var dir = Vector3.Transform(side, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
            var clear = ClearDistance(player, dir);
            if (clear > bestClear)
            {
                best = dir;
                bestClear = clear;
            }

            if (clear >= comeFrom)
            {
                break;
            }
        }

        var distance = MathF.Max(1.5f, MathF.Min(comeFrom, bestClear));
        hunter.Transform.Position = player + best * distance;
        hunter.Transform.Rotation = MathUtil.LookRotation(-best, Vector3.UnitY);
    }

    /// <summary>How far from the player along <paramref name="dir"/> the creature could stand and still
    /// walk straight to them: a sphere at its feet (the size its footing sweeps) and a ray at body height.</summary>
    private float ClearDistance(Vector3 player, Vector3 dir)
    {
        var footing = hunter!.GetComponent<CreatureFooting>();
        var radius = footing?.radius ?? 0.3f;
        var feet = player - new Vector3(0, ResumePoint.BodyHeight, 0) + new Vector3(0, (footing?.stepHeight ?? 0.45f) + radius, 0);
        var clear = comeFrom;
        if (Engine.Physics.SphereCast(feet, radius, dir, comeFrom + radius, QueryBodies.StaticOnly, out var low))
        {
            clear = MathF.Min(clear, low.Distance - radius);
        }

        if (Engine.Physics.Raycast(player, dir, comeFrom + 0.8f, out var high))
        {
            clear = MathF.Min(clear, high.Distance - 0.8f);
        }

        return clear;
    }

    private bool AdCovers() =>
        Engine.Ads.Screen.Current is not null || MorviAdsManager.cam?.morviAd is { ActiveInHierarchy: true };

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
