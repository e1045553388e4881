/*
 * Checks how SurfaceCells cuts a large plane or box into cells: how many along each axis, where
 * each lies, and how large a sphere encloses it. Count takes the mesh and its scale; its result
 * goes to Cell, which gives a cell's matrix and centre in the unit mesh (-0.5 to 0.5 on each
 * axis), and to Radius, which works in world units. The tests join these as a caller must, with
 * the same count and the same flat flag for both.
 */
using System.Numerics;
using Vantrolen.Desktop.Rendering;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests;

public class SurfaceCellsTests
{
    /// <summary>
    /// The expected counts fit cells of 8 units, with part cells rounded up and at least one per
    /// axis: 96 / 8 gives 12, and 29 / 8 = 3.6 gives 4. For 300 that would be 38, hence the cap. A
    /// negative scale counts by its size.
    /// </summary>
    public static TheoryData<PrimitiveMesh, Vector3, (int, int, int)> Counts => new()
    {
        // Welmora's ground: capped at 16 a side.
        { PrimitiveMesh.Plane, new Vector3(300, 1, 300), (16, 1, 16) },
        // Its road: cut along its length only; a plane is never cut through its flat side.
        { PrimitiveMesh.Plane, new Vector3(3.4f, 1, 96), (1, 1, 12) },
        { PrimitiveMesh.Plane, new Vector3(3.4f, 50, 96), (1, 1, 12) },
        // A crypt's wall, a mirrored one, and a box no longer than a cell.
        { PrimitiveMesh.Cube, new Vector3(1, 2.8f, 29), (1, 1, 4) },
        { PrimitiveMesh.Cube, new Vector3(-1, 2.8f, -29), (1, 1, 4) },
        { PrimitiveMesh.Cube, new Vector3(8, 8, 8), (1, 1, 1) },
        // Other meshes are not a unit box: a part of one is not the mesh scaled.
        { PrimitiveMesh.Sphere, new Vector3(40, 40, 40), (1, 1, 1) },
        { PrimitiveMesh.Cylinder, new Vector3(1, 30, 1), (1, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Large_planes_and_boxes_are_cut_into_cells_about_a_lamps_reach_across(PrimitiveMesh mesh, Vector3 scale, (int, int, int) expected)
    {
        Assert.Equal(expected, SurfaceCells.Count(mesh, scale));
    }

    [Theory]
    [InlineData(1, 1, 1, false)]
    [InlineData(3, 1, 5, true)]
    [InlineData(2, 4, 16, false)]
    public void The_cells_cover_the_unit_mesh_to_its_ends_and_overlap_their_neighbours_by_a_hair(int nx, int ny, int nz, bool flat)
    {
        var count = (nx, flat ? 1 : ny, nz);
        var spans = new[] { new List<(float Min, float Max)>(), new List<(float Min, float Max)>(), new List<(float Min, float Max)>() };
        for (var i = 0; i < count.Item1; i++)
        {
            for (var j = 0; j < count.Item2; j++)
            {
                for (var k = 0; k < count.Item3; k++)
                {
                    var (local, centre) = SurfaceCells.Cell(i, j, k, count, flat);
                    // These opposite corners of the unit box give the cell's lowest and highest
                    // ends on each axis, which the spans below rely on.
                    var low = Vector3.Transform(new Vector3(-0.5f), local);
                    var high = Vector3.Transform(new Vector3(0.5f), local);
                    Assert.True(Vector3.Distance((low + high) / 2, centre) < 1e-6f, $"cell centre {centre}, box centre {(low + high) / 2}");
                    if (flat)
                    {
                        // A plane's cells stay on its surface.
                        Assert.Equal(0f, centre.Y);
                    }

                    // Only cells whose other two indices are 0 are recorded, so each position
                    // along an axis is listed once, in rising order.
                    if (j == 0 && k == 0)
                    {
                        spans[0].Add((low.X, high.X));
                    }

                    if (i == 0 && k == 0)
                    {
                        spans[1].Add((low.Y, high.Y));
                    }

                    if (i == 0 && j == 0)
                    {
                        spans[2].Add((low.Z, high.Z));
                    }
                }
            }
        }

        foreach (var (axis, n) in new[] { (0, nx), (2, nz) }.Concat(flat ? [] : new[] { (1, ny) }))
        {
            var along = spans[axis];
            // The outer ends are compared exactly: the overlap may widen a cell towards its
            // neighbours, but not past the edge of the mesh.
            Assert.Equal(-0.5f, along[0].Min);
            Assert.Equal(0.5f, along[^1].Max);
            for (var c = 0; c + 1 < along.Count; c++)
            {
                var overlap = along[c].Max - along[c + 1].Min;
                // The limits shrink with the cell, whose width is 1 / n. For n = 16 the overlap
                // must lie between 0.00000625 and 0.00625. A lower limit above zero rules out gaps
                // and cells that merely touch.
                Assert.InRange(overlap, 1e-4f / n, 0.1f / n);
            }
        }
    }

    [Theory]
    [InlineData(PrimitiveMesh.Plane, 300, 1, 300)]
    [InlineData(PrimitiveMesh.Cube, 1, 2.8f, 29)]
    [InlineData(PrimitiveMesh.Cube, 30, 30, 30)]
    public void A_cells_sphere_holds_the_whole_cell(PrimitiveMesh mesh, float sx, float sy, float sz)
    {
        var scale = new Vector3(sx, sy, sz);
        var count = SurfaceCells.Count(mesh, scale);
        var flat = mesh == PrimitiveMesh.Plane;
        var radius = SurfaceCells.Radius(count, scale, flat);
        // Takes a cell at a corner of the surface: last along X and Y, first along Z.
        var (local, centre) = SurfaceCells.Cell(count.X - 1, count.Y - 1, 0, count, flat);
        // Vectors are rows here, so the cell's matrix applies first and the surface's scale
        // second; the centre is scaled to match.
        var toWorld = local * Matrix4x4.CreateScale(scale);
        var worldCentre = centre * scale;
        foreach (var corner in new[] { new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0.5f, -0.5f, 0.5f), new Vector3(-0.5f, 0.5f, 0.5f) })
        {
            // A plane has no thickness, so its corners are put at Y = 0. For the 300-unit plane a
            // cell is about 18.75 across, and its corners lie about 13.3 from the centre.
            var at = Vector3.Transform(flat ? corner with { Y = 0 } : corner, toWorld);
            // The factor leaves room for float rounding only.
            Assert.True(Vector3.Distance(at, worldCentre) <= radius * 1.0001f, $"{at} lies {Vector3.Distance(at, worldCentre)} from the centre, beyond {radius}");
        }
    }
}
