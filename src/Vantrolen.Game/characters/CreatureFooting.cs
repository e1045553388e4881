using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Keeps a creature on walkable ground and out of walls, whatever moves it (the enemy mover, a
/// patrol, a hand-placed position). After the movers of the frame it takes the horizontal part of
/// their move, slides it along the level geometry it would run into (a sphere swept at body height
/// above low steps, so walls, houses and graves stop it), and stands the feet on the ground below:
/// up and down steps of at most <see cref="stepHeight"/>, and falling under gravity from anything
/// higher. A move of more than <see cref="teleportDistance"/> in one frame is a jump (the mover's
/// reset lifting the creature above its start): the creature falls from there through whatever is
/// over its starting place and lands where it started, so a lift is a drop out of the dark rather
/// than a creature hanging in the sky. The movers' own rules are left alone; only what they would
/// do through solid geometry is taken back. <see cref="figure"/> (the visible model) is kept
/// upright, turned only about the vertical, when the mover pitches the creature at its prey.
/// </summary>
public sealed class CreatureFooting : Component
{
    public const float Gravity = 9.81f;

    /// <summary>Height of the object's origin above the creature's feet.</summary>
    public float footHeight;

    /// <summary>Half the creature's width: how close it comes to a wall.</summary>
    public float radius = 0.3f;

    /// <summary>Tallest step it walks up or down without falling.</summary>
    public float stepHeight = 0.45f;

    /// <summary>A move longer than this in one frame is a jump, not a walk.</summary>
    public float teleportDistance = 3f;

    /// <summary>The visible model, its origin at the feet: kept there, and upright.</summary>
    public Transform? figure;

    private const float Skin = 0.02f;
    private const float GroundProbe = 200f;

    private bool placed;
    private Vector3 settled;
    private Vector3 homeFeet;
    private float fallSpeed;
    private float fallCeiling;
    private float detourSide;

    /// <summary>Standing on ground after the last frame.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Dropping under gravity.</summary>
    public bool IsFalling { get; private set; }

    /// <summary>Where the creature's feet are.</summary>
    public Vector3 Feet => Transform.Position - new Vector3(0, footHeight, 0);

    protected override void OnEnable() => placed = false;

    protected override void LateUpdate() => Settle(Time.DeltaTime);

    /// <summary>Takes back what the frame's moves did through solids and stands the creature on
    /// its ground; <paramref name="dt"/> drives a fall.</summary>
    public void Settle(float dt)
    {
        var wanted = Transform.Position;
        if (!placed)
        {
            placed = true;
            settled = wanted;
            homeFeet = wanted - new Vector3(0, footHeight, 0);
            StandOrFall(homeFeet, homeFeet.Y + stepHeight, dt, fromRest: true);
            KeepUpright();
            return;
        }

        var move = wanted - settled;
        if (move.Length() > teleportDistance)
        {
            // A jump: back over the start it falls onto the start's ground, elsewhere onto what is below it.
            var feet = wanted - new Vector3(0, footHeight, 0);
            var overHome = Vector2.Distance(new Vector2(feet.X, feet.Z), new Vector2(homeFeet.X, homeFeet.Z)) < 0.5f;
            fallCeiling = (overHome ? homeFeet.Y : feet.Y) + stepHeight;
            IsFalling = true;
            IsGrounded = false;
            fallSpeed = 0;
            settled = wanted;
            StandOrFall(feet, fallCeiling, dt, fromRest: false);
            KeepUpright();
            return;
        }

        var from = settled - new Vector3(0, footHeight, 0);
        var to = Slide(from, new Vector3(move.X, 0, move.Z));
        StandOrFall(to, IsFalling ? MathF.Min(to.Y + stepHeight, fallCeiling) : to.Y + stepHeight, dt, fromRest: false);
        KeepUpright();
    }

    /// <summary>Moves the feet along <paramref name="move"/>, sliding along what they meet; met
    /// head-on, it turns along the obstacle to one side (the same side until it is past), so a
    /// hunter goes round a pillar instead of standing at it.</summary>
    private Vector3 Slide(Vector3 feet, Vector3 move)
    {
        var start = feet;
        var wanted = move.Length();
        var wall = Vector3.Zero;
        feet = SlideAlong(feet, move, ref wall);
        var made = Vector3.Distance(start, feet);
        if (wall == Vector3.Zero)
        {
            detourSide = 0;
            return feet;
        }

        if (wanted > 1e-5f && made < 0.3f * wanted)
        {
            if (detourSide == 0)
            {
                // The side the wanted way leans to, or the creature's right when it is square on.
                var along = Vector3.Cross(Vector3.UnitY, wall);
                var lean = Vector3.Dot(move, along);
                detourSide = MathF.Abs(lean) > 0.05f * wanted ? MathF.Sign(lean) : (Vector3.Dot(Transform.Right, along) >= 0 ? 1 : -1);
            }

            var aside = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, wall)) * detourSide * (wanted - made);
            var ignored = Vector3.Zero;
            feet = SlideAlong(feet, aside, ref ignored);
        }

        return feet;
    }

    private Vector3 SlideAlong(Vector3 feet, Vector3 move, ref Vector3 wall)
    {
        var lift = new Vector3(0, stepHeight + radius, 0);
        for (var i = 0; i < 3 && move.LengthSquared() > 1e-10f; i++)
        {
            var length = move.Length();
            var dir = move / length;
            if (!Engine.Physics.SphereCast(feet + lift, radius, dir, length + Skin, QueryBodies.StaticOnly, out var hit))
            {
                return feet + move;
            }

            var travel = MathF.Max(0, hit.Distance - Skin);
            feet += dir * MathF.Min(travel, length);
            var n = new Vector3(hit.Normal.X, 0, hit.Normal.Z);
            if (n.LengthSquared() < 1e-6f)
            {
                break;
            }

            n = Vector3.Normalize(n);
            wall = n;
            var rest = move - dir * MathF.Min(travel, length);
            move = rest - n * Vector3.Dot(rest, n);
        }

        return feet;
    }

    /// <summary>Puts the feet on the ground under them (a step) or lets them fall towards it.</summary>
    private void StandOrFall(Vector3 feet, float probeFrom, float dt, bool fromRest)
    {
        var ground = GroundBelow(feet, probeFrom);
        if (ground is not { } g)
        {
            // Nothing below at all: it keeps its height rather than falling forever.
            IsGrounded = false;
            IsFalling = false;
            Place(feet);
            return;
        }

        if (!IsFalling && (fromRest || feet.Y - g <= stepHeight))
        {
            IsGrounded = true;
            feet.Y = fromRest && feet.Y - g > stepHeight ? feet.Y : g;
            if (fromRest && feet.Y - g > stepHeight)
            {
                // Placed in the air: it drops.
                IsGrounded = false;
                IsFalling = true;
                fallCeiling = feet.Y + stepHeight;
            }

            Place(feet);
            return;
        }

        if (!IsFalling)
        {
            IsFalling = true;
            fallCeiling = feet.Y + stepHeight;
            fallSpeed = 0;
        }

        fallSpeed += Gravity * dt;
        feet.Y -= fallSpeed * dt;
        if (feet.Y <= g)
        {
            feet.Y = g;
            IsFalling = false;
            IsGrounded = true;
            fallSpeed = 0;
        }

        Place(feet);
    }

    private float? GroundBelow(Vector3 feet, float probeFrom)
    {
        var origin = new Vector3(feet.X, probeFrom, feet.Z);
        return Engine.Physics.Raycast(origin, -Vector3.UnitY, GroundProbe, QueryBodies.StaticOnly, out var hit) ? hit.Point.Y : null;
    }

    private void Place(Vector3 feet)
    {
        settled = feet + new Vector3(0, footHeight, 0);
        Transform.Position = settled;
    }

    private void KeepUpright()
    {
        if (figure is null)
        {
            return;
        }

        figure.Position = Feet;

        var forward = Transform.Forward;
        forward.Y = 0;
        if (forward.LengthSquared() > 1e-8f)
        {
            figure.Rotation = MathUtil.LookRotation(Vector3.Normalize(forward));
        }
    }
}
