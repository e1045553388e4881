using System.Numerics;
using Raylib_cs;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Rendering;

/// <summary>One GPU mesh of a primitive with the placement (engine space, row vectors) that
/// fits it to the primitive's unit size.</summary>
internal readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Placement);

/// <summary>
/// The primitive meshes, generated once on the GPU, low in polygons as the look wants; the round
/// ones are built here as indexed meshes (see <see cref="PrimitiveGeometry"/>), each in
/// <see cref="Levels"/> levels of detail, from the near mesh (level 0) to the coarsest. Sizes
/// follow the usual unit primitives: a cube of side 1, a sphere of diameter 1, a cylinder, a cone
/// and a capsule of diameter 1 and height 2, a plane and a quad of 1 × 1, all centred on the
/// object's origin.
/// </summary>
internal sealed class MeshLibrary : IDisposable
{
    public const int Levels = 3;

    // Rings and segments of the sphere, segments around the cylinders, cones and capsules, and
    // rings of the capsule's end caps, for each level.
    internal static readonly (int Rings, int Segments, int CapRings)[] Detail = [(7, 12, 4), (5, 8, 3), (4, 6, 2)];

    private readonly Dictionary<PrimitiveMesh, MeshPart[][]> parts = new();
    private readonly List<Mesh> owned = new();

    public MeshLibrary()
    {
        var cube = Own(Raylib.GenMeshCube(1, 1, 1));
        var plane = Own(Raylib.GenMeshPlane(1, 1, 1, 1));

        // The mirror into OpenGL's world would show pictures on the plane back to front; flipping
        // the plane along its length first makes them read upright, the top away from a camera
        // that looks along +Z.
        var readable = Matrix4x4.CreateScale(1, 1, -1);
        Same(PrimitiveMesh.Cube, [new(cube, Matrix4x4.Identity)]);
        Same(PrimitiveMesh.Plane, [new(plane, readable)]);

        // The quad is that plane stood up to face back along −Z, towards a camera that looks along +Z.
        Same(PrimitiveMesh.Quad, [new(plane, readable * Matrix4x4.CreateRotationX(-MathF.PI / 2))]);

        foreach (var mesh in (PrimitiveMesh[])[PrimitiveMesh.Sphere, PrimitiveMesh.Cylinder, PrimitiveMesh.Capsule, PrimitiveMesh.Cone])
        {
            parts[mesh] = new MeshPart[Levels][];
        }

        for (var level = 0; level < Levels; level++)
        {
            var (rings, segments, capRings) = Detail[level];
            var sphere = Own(Upload(PrimitiveGeometry.Sphere(0.5f, rings, segments)));
            var cylinder = Own(Upload(PrimitiveGeometry.Cylinder(0.5f, 2f, segments)));
            var cone = Own(Upload(PrimitiveGeometry.Cone(0.5f, 2f, segments)));
            var capsuleBody = Own(Upload(PrimitiveGeometry.Cylinder(0.5f, 1f, segments)));
            var hemisphere = Own(Upload(PrimitiveGeometry.Hemisphere(0.5f, capRings, segments)));
            parts[PrimitiveMesh.Sphere][level] = [new(sphere, Matrix4x4.Identity)];
            parts[PrimitiveMesh.Cylinder][level] = [new(cylinder, Matrix4x4.CreateTranslation(0, -1f, 0))];
            parts[PrimitiveMesh.Cone][level] = [new(cone, Matrix4x4.CreateTranslation(0, -1f, 0))];
            parts[PrimitiveMesh.Capsule][level] =
            [
                new(capsuleBody, Matrix4x4.CreateTranslation(0, -0.5f, 0)),
                new(hemisphere, Matrix4x4.CreateTranslation(0, 0.5f, 0)),
                new(hemisphere, Matrix4x4.CreateScale(1, -1, 1) * Matrix4x4.CreateTranslation(0, -0.5f, 0)),
            ];
        }
    }

    /// <summary>The meshes of a primitive at a level of detail (0 the nearest; flat shapes have one level).</summary>
    public ReadOnlySpan<MeshPart> Parts(PrimitiveMesh mesh, int level = 0) =>
        (parts.TryGetValue(mesh, out var p) ? p : parts[PrimitiveMesh.Cube])[Math.Clamp(level, 0, Levels - 1)];

    private void Same(PrimitiveMesh mesh, MeshPart[] meshParts)
    {
        var levels = new MeshPart[Levels][];
        Array.Fill(levels, meshParts);
        parts[mesh] = levels;
    }

    private static Mesh Upload(Geometry g)
    {
        var mesh = new Mesh(g.Positions.Length, g.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        g.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        g.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        g.TexCoords.CopyTo(mesh.TexCoordsAs<Vector2>());
        g.Indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private Mesh Own(Mesh mesh)
    {
        owned.Add(mesh);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in owned)
        {
            Raylib.UnloadMesh(m);
        }

        owned.Clear();
        parts.Clear();
    }
}
