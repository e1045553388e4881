/*
 * Checks the vertices, normals and triangle indices that PrimitiveGeometry generates for the
 * sphere, hemisphere, cylinder and cone. The theories take their cases from Shapes, build the mesh
 * through Build with the ring and segment counts of one MeshLibrary level, and measure directions
 * from the interior point that Inside gives for the same shape name. The size test calls the
 * generators directly with fixed counts, so a change to the detail table does not move its
 * expected bounds.
 */
using System.Numerics;
using Vantrolen.Desktop.Rendering;

namespace Vantrolen.Desktop.Tests;

public class PrimitiveGeometryTests
{
    // Every shape at every level of detail the renderer uses.
    public static TheoryData<string, int> Shapes
    {
        get
        {
            var data = new TheoryData<string, int>();
            foreach (var shape in new[] { "sphere", "hemisphere", "cylinder", "cone" })
            {
                for (var level = 0; level < MeshLibrary.Levels; level++)
                {
                    data.Add(shape, level);
                }
            }

            return data;
        }
    }

    /// <summary>
    /// The cone and cylinder take only the segment count, and the hemisphere uses the cap ring
    /// count instead of the sphere's. A name not listed here builds a cylinder without an error, so
    /// a new shape needs its own arm both here and in Inside.
    /// </summary>
    private static Geometry Build(string shape, int level = 0)
    {
        var (rings, segments, capRings) = MeshLibrary.Detail[level];
        return shape switch
        {
            "sphere" => PrimitiveGeometry.Sphere(0.5f, rings, segments),
            "hemisphere" => PrimitiveGeometry.Hemisphere(0.5f, capRings, segments),
            "cone" => PrimitiveGeometry.Cone(0.5f, 2f, segments),
            _ => PrimitiveGeometry.Cylinder(0.5f, 2f, segments),
        };
    }

    // A point inside each shape, from which every face must be seen from behind.
    private static Vector3 Inside(string shape) => shape switch
    {
        "sphere" => Vector3.Zero,
        "hemisphere" => new Vector3(0, 0.1f, 0),
        "cone" => new Vector3(0, 0.5f, 0),
        _ => new Vector3(0, 1f, 0),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryFaceIsWoundToFaceOutwards(string shape, int level)
    {
        var g = Build(shape, level);
        Assert.True(g.TriangleCount > 10);
        for (var t = 0; t < g.Indices.Length; t += 3)
        {
            var (a, b, c) = (g.Positions[g.Indices[t]], g.Positions[g.Indices[t + 1]], g.Positions[g.Indices[t + 2]]);
            // The cross product gives the side the winding faces: (0,0,0), (1,0,0), (0,1,0) gives
            // (0,0,1), and swapping the last two gives (0,0,-1). Its length is twice the
            // triangle's area, so zero means a collapsed triangle.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 0, $"triangle {t / 3} has no area");
            // The vector from the inner point to the triangle's centroid stands for outwards,
            // which holds because these shapes are convex.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3 - Inside(shape)) > 0, $"triangle {t / 3} of the {shape} faces inwards");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void NormalsAreUnitLengthAndPointOutwardsAndIndicesAreInRange(string shape, int level)
    {
        var g = Build(shape, level);
        Assert.Equal(g.Positions.Length, g.Normals.Length);
        Assert.Equal(g.Positions.Length, g.TexCoords.Length);
        Assert.All(g.Indices, i => Assert.InRange(i, 0, g.Positions.Length - 1));
        for (var i = 0; i < g.Positions.Length; i++)
        {
            Assert.InRange(g.Normals[i].Length(), 0.999f, 1.001f);
            // The small negative limit absorbs float rounding where a normal is almost
            // perpendicular to the line from the inner point.
            Assert.True(Vector3.Dot(g.Normals[i], g.Positions[i] - Inside(shape)) > -1e-4f, $"normal {i} points inwards");
        }

        // Shared vertices: far fewer than three a triangle (the cone's sides each keep their own tip
        // vertex, so that each facet is shaded towards its own side).
        Assert.True(g.Positions.Length < g.TriangleCount * (shape == "cone" ? 1.8 : 1.5));
    }

    [Fact]
    public void TheShapesHaveTheUnitPrimitivesSizes()
    {
        static (Vector3 Min, Vector3 Max) Bounds(Geometry g) =>
            (g.Positions.Aggregate(Vector3.Min), g.Positions.Aggregate(Vector3.Max));

        var sphere = Bounds(PrimitiveGeometry.Sphere(0.5f, 7, 12));
        Assert.Equal(-0.5f, sphere.Min.Y, 4);
        Assert.Equal(0.5f, sphere.Max.Y, 4);
        // A range, because a ring of vertices need not lie exactly on the equator, where the
        // sphere is widest.
        Assert.InRange(sphere.Max.X, 0.47f, 0.5f);
        var cylinder = Bounds(PrimitiveGeometry.Cylinder(0.5f, 2f, 12));
        // Compared without a tolerance, so the generator must produce exactly 0 and 2 for the
        // ends.
        Assert.Equal((0f, 2f), (cylinder.Min.Y, cylinder.Max.Y));
        var cone = Bounds(PrimitiveGeometry.Cone(0.5f, 2f, 12));
        Assert.Equal((0f, 2f, 0.5f), (cone.Min.Y, cone.Max.Y, cone.Max.X));
        var dome = Bounds(PrimitiveGeometry.Hemisphere(0.5f, 4, 12));
        Assert.Equal(0f, dome.Min.Y, 4);
        Assert.Equal(0.5f, dome.Max.Y, 4);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    [InlineData("cone")]
    public void EachLevelOfDetailHasFewerTrianglesThanTheOneBefore(string shape)
    {
        for (var level = 1; level < MeshLibrary.Levels; level++)
        {
            Assert.True(Build(shape, level).TriangleCount < Build(shape, level - 1).TriangleCount, $"{shape} level {level}");
        }
    }
}
