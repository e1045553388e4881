/*
 * Checks the overlap and ray functions of ShapeGeometry directly on shapes described by short
 * strings, then checks the same kind of ray through a whole physics world. Make turns each string
 * into a WorldShape, so a test row reads as a small drawing of its case. Many overlap rows come in
 * pairs just inside and just outside contact, so a test that only compared bounding boxes would
 * fail them.
 */
using System.Numerics;
using Xunit;

namespace Vantrolen.Platform.Tests.Physics;

public class ShapeGeometryTests
{
    private static readonly Quaternion Turn45Y = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
    private static readonly Quaternion Tilt90Z = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
    private static readonly Quaternion Roll90X = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    private static WorldShape Make(string shape)
    {
        // "box x y z hx hy hz [turn|tilt|roll]" | "sphere x y z r" | "capsule x y z r height [tilt|roll]"
        var f = shape.Split(' ');
        // Invariant culture keeps "1.4" readable on machines whose decimal separator is a comma.
        float F(int i) => float.Parse(f[i], System.Globalization.CultureInfo.InvariantCulture);
        var p = new Vector3(F(1), F(2), F(3));
        // The rotation word is optional: when the last field is a number, it matches no word and
        // the shape stays unrotated.
        var rot = f[^1] switch { "turn" => Turn45Y, "tilt" => Tilt90Z, "roll" => Roll90X, _ => Quaternion.Identity };
        return f[0] switch
        {
            "box" => WorldShape.Box(p, rot, new Vector3(F(4), F(5), F(6))),
            "sphere" => WorldShape.Sphere(p, F(4)),
            _ => WorldShape.Capsule(p, rot, F(4), F(5)),
        };
    }

    /// <summary>
    /// The close pairs can be checked by hand. A sphere at (1.4, 1.4) is 0.4 × 1.414 = 0.566 from
    /// the box edge at (1, 1), more than its radius of 0.5; at (1.3, 1.3) the gap is 0.424, so it
    /// touches. The rolled capsules at 1.45 and 1.3 work the same way, with gaps of 0.636 and
    /// 0.424.
    /// </summary>
    [Theory]
    [InlineData("sphere 0 0 0 1", "sphere 1.9 0 0 1", true)]
    [InlineData("sphere 0 0 0 1", "sphere 2.1 0 0 1", false)]
    [InlineData("box 0 0 0 1 1 1", "sphere 1.4 1.4 0 0.5", false)] // near the edge, inside the bounds
    [InlineData("box 0 0 0 1 1 1", "sphere 1.3 1.3 0 0.5", true)]
    [InlineData("box 0 0 0 1 1 1 turn", "sphere 1.1 0 1.1 0.2", false)] // beside a turned box's face
    [InlineData("box 0 0 0 1 1 1 turn", "sphere 1.5 0 0 0.2", true)] // at its corner (x = 1.414)
    [InlineData("box 0 0 0 1 1 1", "box 1.9 0 1.9 1 1 1 turn", false)] // corner to corner, bounds overlap
    [InlineData("box 0 0 0 1 1 1", "box 2.3 0 0 1 1 1 turn", true)]
    [InlineData("box 0 0 0 1 1 1", "box 2.5 0 0 1 1 1 turn", false)]
    [InlineData("capsule 0 0 0 0.5 4", "sphere 0 2.4 0 0.5", true)] // cap reaches y = 2
    [InlineData("capsule 0 0 0 0.5 4", "sphere 0.8 1.8 0 0.2", false)] // beside the rounded cap
    [InlineData("capsule 0 0 0 0.5 4 tilt", "box 2.2 0 0 0.5 0.5 0.5", true)] // lying along X
    [InlineData("capsule 0 0 0 0.5 4", "box 0 0 1.2 0.5 2 0.5", false)]
    [InlineData("capsule 0 0 0 0.5 4", "box 0 0 0.9 0.5 2 0.5", true)]
    [InlineData("capsule 0 0 0 0.5 4", "box 0 0 1.1 2 2 0.5 turn", true)]
    [InlineData("capsule 1.45 1.45 0 0.5 4 roll", "box 0 0 0 1 1 1", false)] // along Z, diagonal gap to the box edge
    [InlineData("capsule 1.3 1.3 0 0.5 4 roll", "box 0 0 0 1 1 1", true)]
    [InlineData("capsule 0 0 0 0.5 4", "capsule 0.9 0 0 0.5 4 tilt", true)]
    [InlineData("capsule 0 0 0 0.5 4", "capsule 0 3.05 0 0.5 4 tilt", false)]
    public void OverlapIsExactForEveryShapePair(string a, string b, bool expected)
    {
        var sa = Make(a);
        var sb = Make(b);
        Assert.Equal(expected, ShapeGeometry.Overlap(sa, sb));
        // The answer must not depend on argument order, so each row also runs with the shapes
        // swapped.
        Assert.Equal(expected, ShapeGeometry.Overlap(sb, sa));
    }

    /// <summary>
    /// In the turned box row, the nearest corner is at x = -0.3, z = 5 - 1.414 = 3.586. The ray
    /// passes 0.3 beside it and meets a face sloping at 45°, which adds 0.3 and gives 3.886.
    /// </summary>
    [Theory]
    [InlineData("box 0 0 5 1 1 1", 0, 0, 1, 4f, 0, 0, -1)]
    [InlineData("box -0.3 0 5 1 1 1 turn", 0, 0, 1, 3.886f, 0.7071f, 0, -0.7071f)]
    [InlineData("sphere 0 0 5 1", 0, 0, 1, 4f, 0, 0, -1)]
    [InlineData("capsule 0 0 5 0.5 4", 0, 0, 1, 4.5f, 0, 0, -1)]
    [InlineData("capsule 0 5 0 0.5 4", 0, 1, 0, 3f, 0, -1, 0)] // along the axis: the lower cap
    public void RayHitsTheSurfaceWithItsNormal(string shape, float dx, float dy, float dz, float distance, float nx, float ny, float nz)
    {
        var s = Make(shape);
        Assert.True(ShapeGeometry.Raycast(s, Vector3.Zero, Vector3.Normalize(new Vector3(dx, dy, dz)), 100, out var t, out var n));
        Assert.Equal(distance, t, 2);
        Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), n) < 0.01f, $"normal {n}");
    }

    [Fact]
    public void WorldRaycastFindsTheNearestSolidAndTriggersOnlyOnRequest()
    {
        using var run = Scene.Runner();
        Scene.Box(run, "Far", new Vector3(0, 0, 10), Vector3.One);
        Scene.Box(run, "Near", new Vector3(0, 0, 5), Vector3.One);
        Scene.Box(run, "Zone", new Vector3(0, 0, 2), Vector3.One, trigger: true);
        // Lies closer to the origin than "Near" but on the opposite side, so a cast that also
        // looked backwards would report it.
        Scene.Box(run, "Behind", new Vector3(0, 0, -3), Vector3.One);
        var physics = run.Engine.Physics;

        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out var hit));
        Assert.Equal("Near", hit.GameObject.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);

        // With triggers included the zone wins, since its near face at z = 1.5 comes before the
        // one at 4.5. The direction is deliberately not of unit length.
        Assert.True(physics.Raycast(Vector3.Zero, new Vector3(0, 0, 3), 100, out hit, includeTriggers: true));
        Assert.Equal("Zone", hit.GameObject.Name);

        // The nearest solid face is at 4.5, beyond this reach of 4, and the zone in front of it is
        // a trigger and does not count.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4f, out _));
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitX, 100, out _));

        // A moved collider is hit where it is now, even before the next physics step.
        run.Engine.Find("Near")!.Transform.Position = new Vector3(0, 0, 7);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out hit));
        Assert.Equal(6.5f, hit.Distance, 3);
    }
}
