using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The rules of one story action's hunt, kept as its line tells them. The action's creature (its
/// <see cref="hunter"/>, an enemy mover) keeps to its place: it goes for the player only within
/// <see cref="reach"/> of itself, at <see cref="speed"/>, slower than a walk, so a player who keeps
/// walking gets away. When <see cref="stillSeconds"/> is set, a player who stands still that long
/// (stays within <see cref="stillRadius"/> of one spot) calls it: it shrieks (<see cref="callSound"/>)
/// and comes from at most <see cref="comeFrom"/> away, on a clear line, at <see cref="huntSpeed"/>;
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

    /// <summary>Puts the creature <see cref="comeFrom"/> from the player, on its own side of them,
    /// short of whatever solid stands on that line, facing the player.</summary>
    private void PlaceNear(Vector3 player)
    {
        var from = Flat(hunter!.Transform.Position - player);
        var dir = from.LengthSquared() > 1e-4f ? Vector3.Normalize(from) : -Flat(Vector3.UnitZ);
        var distance = comeFrom;
        if (Engine.Physics.Raycast(player, dir, comeFrom + 0.8f, out var hit))
        {
            distance = MathF.Max(2f, hit.Distance - 0.8f);
        }

        var spot = player + dir * distance;
        hunter.Transform.Position = spot;
        hunter.Transform.Rotation = MathUtil.LookRotation(-dir, Vector3.UnitY);
    }

    private bool AdCovers() =>
        Engine.Ads.Screen.Current is not null || MorviAdsManager.cam?.morviAd is { ActiveInHierarchy: true };

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
