using System.Collections;
using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Walks a character along a route of waypoints: the children of <see cref="WayPointsParent"/>, in
/// order, each carrying a trigger volume tagged <see cref="WpTag"/>. The walk starts a tenth of a
/// second after activation at the nearest waypoint; every physics step the walker turns smoothly
/// towards the next waypoint on the ground plane and moves forward. Touching any waypoint volume
/// moves on to the next one; after the last the walker stops, or starts over with
/// <see cref="isLoop"/>.
/// </summary>
public sealed class WalkPatrol : Component
{
    public float MovementSpeed = 1f;
    public float TurningSpeed = 3f;
    public Transform? WayPointsParent;
    public string WpTag = "WalkWp";
    public bool isLoop;

    private readonly List<GameObject> Wps = new();
    private bool IsMoving;
    private int nextWp;
    private bool WpReached;

    /// <summary>Whether the walker is on its way (false while waiting to start and after the last waypoint).</summary>
    public bool Moving => IsMoving;

    /// <summary>Index of the waypoint being approached.</summary>
    public int NextWaypoint => nextWp;

    protected override void Awake()
    {
        StartWakeRoutine(PatrolNow);
        WpReached = false;
        IsMoving = false;
        if (WayPointsParent is not null)
        {
            foreach (var child in WayPointsParent.Children)
            {
                Wps.Add(child.GameObject);
            }
        }
    }

    private IEnumerator PatrolNow()
    {
        yield return new WaitForSeconds(0.1f);
        nextWp = FindClosestPoint();

        // A route without waypoints leaves the walker where it stands.
        IsMoving = Wps.Count > 0;
    }

    /// <summary>Index of the waypoint nearest to the walker by straight-line distance, height
    /// included; ties go to the lower index.</summary>
    public int FindClosestPoint()
    {
        var p = Transform.Position;
        var best = float.PositiveInfinity;
        var result = 0;
        if (WayPointsParent is not null)
        {
            var i = 0;
            foreach (var child in WayPointsParent.Children)
            {
                var d = Vector3.DistanceSquared(child.Position, p);
                if (d < best)
                {
                    result = i;
                    best = d;
                }

                i++;
            }
        }

        Log.Info("Closest point is: " + result);
        return result;
    }

    protected override void FixedUpdate()
    {
        if (!IsMoving || nextWp < 0 || nextWp >= Wps.Count)
        {
            return;
        }

        var target = Wps[nextWp];
        if (target.IsDestroyed)
        {
            return;
        }

        var t = target.Transform.Position;
        var p = Transform.Position;
        var dir = new Vector3(t.X - p.X, 0, t.Z - p.Z);
        var dt = Time.DeltaTime;
        if (dir.LengthSquared() > 1e-12f)
        {
            var goal = MathUtil.LookRotation(dir, Vector3.UnitY);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, goal, MathUtil.Clamp01(dt * TurningSpeed));
        }

        Transform.Position = p + Transform.Forward * dt * MovementSpeed;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != WpTag || WpReached)
        {
            return;
        }

        WpReached = true;
        if (nextWp == Wps.Count - 1)
        {
            if (isLoop)
            {
                nextWp = 0;
            }
            else
            {
                IsMoving = false;
            }
        }
        else
        {
            nextWp++;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag == WpTag && WpReached)
        {
            WpReached = false;
        }
    }
}
