/*
 * Checks raycasts made through the physics world of a running scene: which object is hit, at what
 * distance, and with what point and normal. Each test builds its scene, runs a step, and then
 * casts from a point whose expected distance follows from the positions and sizes. The last test
 * moves an object after that step, to show that a cast uses current transforms.
 */
using System.Numerics;
using Xunit;

namespace Vantrolen.Platform.Tests.Physics;

public class RaycastTests
{
    [Theory]
    // A 2×2×2 crate at x = 5 (its near face at x = 4) and a 2×2×2 trigger zone at x = 2.
    [InlineData("box", 4f)]
    [InlineData("sphere", 4f)]
    [InlineData("capsule", 4f)]
    public void ARayHitsTheNearestSolidFacingItAndPassesThroughTriggers(string shape, float distance)
    {
        using var run = Scene.Runner();
        Scene.Shape(run, shape, "Crate", new Vector3(5, 0, 0), 2f);
        Scene.Box(run, "Zone", new Vector3(2, 0, 0), new Vector3(2), trigger: true);
        Scene.Shape(run, "box", "Far", new Vector3(9, 0, 0), 2f);
        run.Step();

        // The direction has length 3 but the expected distance is still 4, so distance is in world
        // units and not in multiples of the direction vector.
        Assert.True(run.Engine.Physics.Raycast(Vector3.Zero, new Vector3(3, 0, 0), 20f, out var hit));
        Assert.Equal("Crate", hit.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 0.01f);
        Assert.Equal(new Vector3(distance, 0, 0), hit.Point, new Vector3Comparer(0.01f));
        Assert.Equal(-Vector3.UnitX, hit.Normal, new Vector3Comparer(0.01f));
        // The near face is at 4, so a reach of 3.9 must miss it.
        Assert.False(run.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 3.9f, out _), "hit beyond its reach");
    }

    [Fact]
    public void ARayFromInsideAColliderLeavesItAndFindsTheNextOne()
    {
        using var run = Scene.Runner();
        // Gravity is off so that the step leaves the capsule around the ray's origin.
        Scene.Capsule(run, "Player", Vector3.Zero, motor: false).GetComponent<Rigidbody>()!.useGravity = false;
        Scene.Box(run, "Post", new Vector3(0, 0.5f, 3), new Vector3(0.2f, 3, 0.2f));
        run.Step();

        Assert.True(run.Engine.Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, 10f, out var hit));
        Assert.Equal("Post", hit.GameObject.Name);
        // The post is 0.2 thick and centred at z = 3, so its near face is at 3 - 0.1 = 2.9.
        Assert.Equal(2.9f, hit.Distance, 0.01f);
    }

    [Fact]
    public void ASolidMovedByGameCodeIsHitWhereItNowIsBeforeTheNextStep()
    {
        using var run = Scene.Runner();
        var wall = Scene.Box(run, "Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        run.Step();
        wall.Transform.Position = new Vector3(0, 0, 5);

        Assert.True(run.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out var hit));
        // The wall is 1 thick, so its near face is now at 5 - 0.5 = 4.5; its old place would have
        // given 9.5.
        Assert.Equal(4.5f, hit.Distance, 0.01f);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which a hash of
        /// the coordinates would not give.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
