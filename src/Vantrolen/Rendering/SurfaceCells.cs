using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Rendering;

/// <summary>
/// Cuts a large plain plane or box (a village's ground, a crypt's wall) into cells a few lamp
/// reaches across, each drawn as a copy of the same unit mesh scaled down to its share. A lamp
/// lights only the cells within its reach, so most of a large surface's pixels are shaded for the
/// few lights near them instead of every light in view: llvmpipe works out every light a program
/// has places for at every pixel. A unit plane or box scaled and moved to a part of itself is
/// exactly that part, so the picture is the same; neighbouring cells overlap by a hair, so that
/// no seam opens between them where their edges round differently.
/// </summary>
internal static class SurfaceCells
{
    /// <summary>A cell's side at most, in world units: about a lamp's reach (6–9 units in the scenes).</summary>
    public const float Side = 8f;

    /// <summary>Most cells along one side, so that a huge ground stays a few hundred copies.</summary>
    public const int MaxPerSide = 16;

    /// <summary>How far a cell reaches into its neighbours, as a share of its own side.</summary>
    public const float Overlap = 1e-3f;

    /// <summary>One cell: the mesh drawn whole.</summary>
    public static readonly (int X, int Y, int Z) Whole = (1, 1, 1);

    /// <summary>Cells along each local axis for a mesh at <paramref name="scale"/>: one each for a
    /// mesh that is not a plane or box, and along a plane's flat axis.</summary>
    public static (int X, int Y, int Z) Count(PrimitiveMesh mesh, Vector3 scale) => mesh switch
    {
        PrimitiveMesh.Plane => (Along(scale.X), 1, Along(scale.Z)),
        PrimitiveMesh.Cube => (Along(scale.X), Along(scale.Y), Along(scale.Z)),
        _ => Whole,
    };

    /// <summary>Cell (<paramref name="i"/>, <paramref name="j"/>, <paramref name="k"/>) of
    /// <paramref name="count"/>: the local matrix that maps the unit mesh onto it, and its centre in
    /// the mesh's local space (a plane's on its surface).</summary>
    public static (Matrix4x4 Local, Vector3 Centre) Cell(int i, int j, int k, (int X, int Y, int Z) count, bool flat)
    {
        var (minX, maxX) = Span(i, count.X);
        var (minY, maxY) = flat ? (0f, 0f) : Span(j, count.Y);
        var (minZ, maxZ) = Span(k, count.Z);
        var centre = new Vector3(minX + maxX, minY + maxY, minZ + maxZ) * 0.5f;
        var size = new Vector3(maxX - minX, flat ? 1f : maxY - minY, maxZ - minZ);
        return (Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), centre);
    }

    /// <summary>The radius of a sphere round a cell of a mesh at <paramref name="scale"/> (a plane's cells are flat).</summary>
    public static float Radius((int X, int Y, int Z) count, Vector3 scale, bool flat) =>
        0.5f * (1f + 2f * Overlap) * new Vector3(MathF.Abs(scale.X) / count.X, flat ? 0f : MathF.Abs(scale.Y) / count.Y, MathF.Abs(scale.Z) / count.Z).Length();

    private static int Along(float extent) => Math.Clamp((int)MathF.Ceiling(MathF.Abs(extent) / Side), 1, MaxPerSide);

    /// <summary>Where cell <paramref name="index"/> of <paramref name="count"/> lies along the unit
    /// mesh's side (−0.5 to 0.5), reaching a hair into its neighbours but never past the ends.</summary>
    private static (float Min, float Max) Span(int index, int count)
    {
        var share = 1f / count;
        var min = index == 0 ? -0.5f : -0.5f + (index - Overlap) * share;
        var max = index == count - 1 ? 0.5f : -0.5f + (index + 1 + Overlap) * share;
        return (min, max);
    }
}
