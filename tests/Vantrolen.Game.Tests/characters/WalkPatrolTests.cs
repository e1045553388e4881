/*
 * Tests WalkPatrol, which picks the nearest waypoint, waits briefly and then walks from one to the
 * next, stopping or looping after the last. Route builds a world with one walker and a trigger
 * volume at each waypoint. Most tests let the start delay pass and then call Reach and Leave,
 * which deliver trigger events directly, so progress along the route does not depend on the walker
 * really getting there. Movement and turning are checked separately by running frames.
 */
using System.Numerics;
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Game.Tests.Characters;

public class WalkPatrolTests
{
    private sealed class Route : IDisposable
    {
        public readonly HeadlessRunner Run = new(GameAssembly.Options());
        public readonly List<BoxCollider> Volumes = new();
        public WalkPatrol Walker = null!;

        public Route(Vector3 walkerAt, bool loop, params Vector3[] points)
        {
            var parent = Run.Engine.CreateObject("route");
            for (var i = 0; i < points.Length; i++)
            {
                var wp = Run.Engine.CreateObject("wp" + i, parent.Transform);
                // Only volumes with this tag advance the walker; others are ignored.
                wp.Tag = "WalkWp";
                wp.Transform.Position = points[i];
                var box = wp.AddComponent<BoxCollider>();
                box.isTrigger = true;
                Volumes.Add(box);
            }

            var npc = Run.Engine.CreateObject("npc");
            npc.Transform.Position = walkerAt;
            // Inactive until its route and loop flag are set, because activation starts the patrol
            // and that needs the waypoints' parent.
            npc.SetActive(false);
            Walker = npc.AddComponent<WalkPatrol>();
            Walker.WayPointsParent = parent.Transform;
            Walker.isLoop = loop;
            npc.SetActive(true);
        }

        /// <summary>
        /// Works wherever the walker stands. Without a Leave for the same volume, the next Reach
        /// has no effect.
        /// </summary>
        public void Reach(int i) => GameFixture.Enter(Run, Walker, Volumes[i]);

        public void Leave(int i) => GameFixture.Exit(Run, Walker, Volumes[i]);

        public void Dispose() => Run.Dispose();
    }

    /// <summary>
    /// Waypoints 10 units apart along Z: Line(5) gives Z = 0, 10, 20, 30 and 40.
    /// </summary>
    private static Vector3[] Line(int n) => Enumerable.Range(0, n).Select(i => new Vector3(0, 0, i * 10)).ToArray();

    [Theory]
    [InlineData(false, new[] { 3, 4, 4, 4 }, false)]
    [InlineData(true, new[] { 3, 4, 0, 1 }, true)]
    public void StartsAtNearestWaypointAndStopsOrLoopsAfterTheLast(bool loop, int[] nextAfterEachReach, bool movingAtEnd)
    {
        // At Z = 21 the nearest waypoint is number 2, at Z = 20, so the walk begins in the middle
        // of the route.
        using var r = new Route(new Vector3(1, 0, 21), loop, Line(5));
        r.Run.RunFor(0.2f);
        Assert.True(r.Run.Log.Contains("Closest point is: 2"));
        Assert.Equal(2, r.Walker.NextWaypoint);
        var seen = new List<int>();
        // Looping, reaching 2, 3, 4 and 0 sets the next waypoint to 3, 4, 0 and 1. Without a loop
        // the walk ends at 4 and the last event changes nothing.
        foreach (var wp in new[] { 2, 3, 4, 0 })
        {
            r.Reach(wp);
            r.Leave(wp);
            seen.Add(r.Walker.NextWaypoint);
        }

        Assert.Equal(nextAfterEachReach.Take(2), seen.Take(2));
        if (!loop)
        {
            // After the last waypoint the walk is over and further volumes change nothing.
            Assert.False(r.Walker.Moving);
            Assert.Equal(4, seen[3]);
        }
        else
        {
            Assert.Equal(nextAfterEachReach, seen);
        }

        Assert.Equal(movingAtEnd, r.Walker.Moving);
    }

    [Fact]
    public void WaitsATenthOfASecondBeforeWalking()
    {
        using var r = new Route(Vector3.Zero, false, new Vector3(0, 0, 10));
        // Five frames still lie within the delay, so the walker has neither started nor moved.
        r.Run.Step(5);
        Assert.False(r.Walker.Moving);
        Assert.Equal(Vector3.Zero, r.Walker.Transform.Position);
        r.Run.RunFor(0.1f);
        Assert.True(r.Walker.Moving);
    }

    [Theory]
    [InlineData(0f, 0f, 5f, 5f, 0f, 5f, 0)] // equally near: the lower index
    [InlineData(0f, 3f, 0f, 4f, 0f, 0f, 0)] // straight above at 3 beats 4 away on the ground
    [InlineData(0f, 6f, 0f, 4f, 0f, 0f, 1)] // height counts: 6 above loses
    public void ClosestPointCountsHeightAndPrefersTheLowerIndex(float ax, float ay, float az, float bx, float by, float bz, int expected)
    {
        using var r = new Route(Vector3.Zero, false, new Vector3(ax, ay, az), new Vector3(bx, by, bz));
        Assert.Equal(expected, r.Walker.FindClosestPoint());
        Assert.True(r.Run.Log.Contains("Closest point is: " + expected));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(25f)]
    [InlineData(-25f)]
    public void WalksOnTheGroundPlaneWhateverTheWaypointHeight(float height)
    {
        using var r = new Route(Vector3.Zero, false, new Vector3(10, height, 10));
        // Turning at once keeps the path straight, so the distance covered can be compared with
        // the walking time.
        r.Walker.TurningSpeed = 1000f; // faces the waypoint at once each step
        r.Run.RunFor(1f);
        var p = r.Walker.Transform.Position;
        var f = r.Walker.Transform.Forward;
        Assert.Equal(0f, p.Y, 4);
        Assert.Equal(0f, f.Y, 4);
        Assert.Equal(f.X, f.Z, 3); // heading straight at (10, 10) in the ground plane
        // One second less the 0.1 s start delay leaves 0.9 s of walking.
        Assert.InRange(p.Length(), 0.85f, 0.95f); // about 0.9 s of walking at 1 unit per second
    }

    /// <summary>
    /// One step turns by TurningSpeed × 0.02 of the remaining angle: 3 gives 0.06, which takes 5.4
    /// of the 90 degrees and leaves 84.6.
    /// </summary>
    [Theory]
    [InlineData(3f, 84.6f)] // a fraction of 0.06 per step of the 90 degree turn
    [InlineData(50f, 0f)] // 50 × 0.02 ≥ 1: faces the waypoint at once
    public void TurnsTowardsTheWaypointByTheTurningFractionPerStep(float turningSpeed, float degreesLeft)
    {
        using var r = new Route(Vector3.Zero, false, new Vector3(100, 0, 0));
        r.Walker.TurningSpeed = turningSpeed;
        r.Run.RunUntil(() => r.Walker.Moving);
        // The walker may already have turned in the frame where it began to move, so the rotation
        // is set back to get the full 90 degrees.
        r.Walker.Transform.Rotation = Quaternion.Identity;
        r.Run.FrameTime = 0.02f; // one physics step per frame
        r.Run.Step();
        // Compared to the nearest whole degree, which is still fine enough to tell one turning
        // step from two.
        Assert.Equal(degreesLeft, MathUtil.Angle(r.Walker.Transform.Rotation, MathUtil.LookRotation(Vector3.UnitX)), 0);
    }

    [Fact]
    public void AVolumeCountsOnceUntilLeftAndAnyWaypointVolumeAdvances()
    {
        using var r = new Route(Vector3.Zero, false, Line(4));
        r.Run.RunFor(0.2f);
        Assert.Equal(0, r.Walker.NextWaypoint);

        r.Reach(0);
        Assert.Equal(1, r.Walker.NextWaypoint);
        r.Reach(1); // a second volume while still inside the first
        Assert.Equal(1, r.Walker.NextWaypoint);
        r.Leave(0); // leaving the first clears the flag although the walker is inside the second
        r.Reach(3); // not the target's volume, still advances by one
        Assert.Equal(2, r.Walker.NextWaypoint);
    }

    [Fact]
    public void VolumesOfOtherTagsAreIgnored()
    {
        using var r = new Route(Vector3.Zero, false, Line(3));
        r.Run.RunFor(0.2f);
        var other = r.Run.Engine.CreateObject("door");
        // The event itself is the same as for a waypoint, so only the tag can make the walker
        // disregard it.
        other.Tag = "Door";
        var box = other.AddComponent<BoxCollider>();
        GameFixture.Enter(r.Run, r.Walker, box);
        Assert.Equal(0, r.Walker.NextWaypoint);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SingleWaypointStopsOrKeepsReturning(bool loop)
    {
        using var r = new Route(new Vector3(0, 0, -5), loop, new Vector3(0, 0, 0));
        r.Run.RunFor(0.2f);
        r.Reach(0);
        Assert.Equal(loop, r.Walker.Moving);
        // The index is 0 either way: looping wraps from the only waypoint back to itself, and
        // stopping stays on it. Only Moving tells the two apart.
        Assert.Equal(0, r.Walker.NextWaypoint);
    }

    [Fact]
    public void RouteWithoutWaypointsStandsStill()
    {
        // No points are passed, so the route's parent exists but has no children.
        using var r = new Route(new Vector3(1, 0, 1), false);
        r.Run.RunFor(1f);
        Assert.False(r.Walker.Moving);
        Assert.Equal(new Vector3(1, 0, 1), r.Walker.Transform.Position);
        // A component that failed would stand still too, so the log is searched for an exception
        // as well.
        Assert.False(r.Run.Log.Contains("Exception"));
    }
}
