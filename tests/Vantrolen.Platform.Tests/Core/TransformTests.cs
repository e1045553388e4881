/*
 * Checks the transform hierarchy: axis directions, world matrices, reparenting, and movement in an
 * object's own space. Forward is +Z, up is +Y and a positive yaw turns towards +X. The matrix test
 * compares the engine's LocalToWorld with a product computed afresh by Composed, after each of a
 * series of changes at different links of the chain. Positions and directions are compared through
 * Near, which allows for rounding.
 */
using System.Numerics;
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Platform.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since rotations built from angles leave small float errors that exact
    /// equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void AxesFollowTheConvention()
    {
        using var run = new HeadlessRunner();
        var t = run.Engine.CreateObject("a").Transform;
        Near(Vector3.UnitZ, t.Forward);
        t.LocalRotation = MathUtil.Euler(0, 90, 0);
        Near(Vector3.UnitX, t.Forward); // positive yaw turns right
        t.LocalRotation = MathUtil.Euler(90, 0, 0);
        Near(-Vector3.UnitY, t.Forward); // positive pitch tilts the forward axis down
    }

    [Fact]
    public void TheWorldMatrixFollowsEveryChangeUpTheChain()
    {
        using var run = new HeadlessRunner();
        var e = run.Engine;
        var grand = e.CreateObject("grand").Transform;
        var parent = e.CreateObject("parent", grand).Transform;
        var child = e.CreateObject("child", parent).Transform;
        var other = e.CreateObject("other").Transform;
        // With the parent's scale of 2, this local offset puts the child at (0, 0, 4) in the world
        // before the first step.
        child.LocalPosition = new Vector3(0, 0, 2);
        parent.LocalScale = new Vector3(2, 2, 2);

        // Each step changes one link of the chain after the child's matrix was last read.
        var steps = new Action[]
        {
            () => { },
            () => grand.Position = new Vector3(5, 0, 0),
            () => grand.LocalRotation = MathUtil.Euler(0, 90, 0),
            () => parent.LocalPosition = new Vector3(0, 1, 0),
            () => child.LocalScale = new Vector3(1, 3, 1),
            () => other.LocalPosition = new Vector3(-4, 0, 7),
            () => child.SetParent(other, keepWorldPose: false),
            () => other.LocalRotation = MathUtil.Euler(0, -90, 0),
            () => child.SetParent(null, keepWorldPose: false),
            () => child.SetParent(parent, keepWorldPose: false),
            () => grand.LocalScale = new Vector3(1, 1, 0.5f),
        };
        // Reading the matrices after every step matters: a value remembered from the step before
        // would show up as stale if a change further up the chain did not reach it.
        foreach (var step in steps)
        {
            step();
            Assert.Equal(Composed(child), child.LocalToWorld);
            Assert.Equal(Composed(parent), parent.LocalToWorld);
            Near(child.Position, child.LocalToWorld.Translation);
        }
    }

    // The local-to-world matrix worked out afresh from the local values up the chain.
    private static Matrix4x4 Composed(Transform t)
    {
        // System.Numerics multiplies row vectors from the left, so the factors apply from left to
        // right: scale, rotation, translation, and then the parent's matrix. Another order would
        // turn or scale the translation too.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * Composed(t.Parent);
    }

    [Fact]
    public void ChildWorldPoseFollowsParentAndReparentingKeepsOrNot()
    {
        using var run = new HeadlessRunner();
        var p = run.Engine.CreateObject("p").Transform;
        p.Position = new Vector3(10, 0, 0);
        p.Rotation = MathUtil.Euler(0, 90, 0);
        var c = run.Engine.CreateObject("c", p).Transform;
        c.LocalPosition = new Vector3(0, 0, 2);
        // The parent's yaw of 90 degrees turns the local offset (0, 0, 2) into (2, 0, 0), and its
        // position adds 10.
        Near(new Vector3(12, 0, 0), c.Position);
        Near(Vector3.UnitX, c.Forward);
        Assert.Same(c, p.GetChild(0));

        var q = run.Engine.CreateObject("q").Transform;
        // The world pose stays and the local values are recomputed. As q stands unrotated at the
        // origin, the local position becomes (12, 0, 0).
        c.SetParent(q, keepWorldPose: true);
        Near(new Vector3(12, 0, 0), c.Position);
        Near(Vector3.UnitX, c.Forward);
        // Now the local values stay, so the (12, 0, 0) worked out under q is carried over
        // unchanged and the world position moves instead.
        c.SetParent(p, keepWorldPose: false);
        Near(new Vector3(12, 0, 0), c.LocalPosition);
    }

    [Fact]
    public void LookAtRotateAndTranslateInSelfSpace()
    {
        using var run = new HeadlessRunner();
        var t = run.Engine.CreateObject("a").Transform;
        t.LookAt(new Vector3(-5, 0, 0));
        Near(-Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
        // The move follows the object's own axes: two units along its forward direction, which is
        // -X here, lead to (-2, 0, 0).
        t.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(-2, 0, 0), t.Position);
        t.Rotate(0, 90, 0);
        Near(Vector3.UnitZ, t.Forward);
        // The target lies exactly above the object, so the viewing direction is parallel to the up
        // axis and cannot be combined with it to find a sideways axis.
        t.LookAt(new Vector3(-2, 5, 0)); // straight up: still a valid rotation
        Near(Vector3.UnitY, t.Forward);
    }

    [Fact]
    public void ParentingUnderOwnChildIsRefused()
    {
        using var run = new HeadlessRunner();
        var p = run.Engine.CreateObject("p").Transform;
        var c = run.Engine.CreateObject("c", p).Transform;
        // Accepting this would close the parent chain into a loop, and walking up it would never
        // end.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(c));
    }
}
