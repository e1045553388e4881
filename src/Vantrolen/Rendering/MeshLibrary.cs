using System.Numerics;
using Raylib_cs;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Rendering;

/// <summary>One GPU mesh of a primitive with the placement (engine space, row vectors) that
/// fits it to the primitive's unit size.</summary>
internal readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Placement);

/// <summary>
/// The primitive meshes, generated once on the GPU, low in polygons as the look wants; the round
/// ones are built here as indexed meshes (see <see cref="PrimitiveGeometry"/>). Sizes follow the usual unit primitives:
/// a cube of side 1, a sphere of diameter 1, a cylinder and a capsule of diameter 1 and height 2,
/// a plane and a quad of 1 × 1, all centred on the object's origin.
/// </summary>
internal sealed class MeshLibrary : IDisposable
{
    private readonly Dictionary<PrimitiveMesh, MeshPart[]> parts = new();
    private readonly List<Mesh> owned = new();

    public MeshLibrary()
    {
        var cube = Own(Raylib.GenMeshCube(1, 1, 1));
        var plane = Own(Raylib.GenMeshPlane(1, 1, 1, 1));
        var sphere = Own(Upload(PrimitiveGeometry.Sphere(0.5f, 7, 12)));
        var cylinder = Own(Upload(PrimitiveGeometry.Cylinder(0.5f, 2f, 12)));
        var capsuleBody = Own(Upload(PrimitiveGeometry.Cylinder(0.5f, 1f, 12)));
        var hemisphere = Own(Upload(PrimitiveGeometry.Hemisphere(0.5f, 4, 12)));

        parts[PrimitiveMesh.Cube] = [new(cube, Matrix4x4.Identity)];

        // The mirror into OpenGL's world would show pictures on the plane back to front; flipping
        // the plane along its length first makes them read upright, the top away from a camera
        // that looks along +Z.
        var readable = Matrix4x4.CreateScale(1, 1, -1);
        parts[PrimitiveMesh.Plane] = [new(plane, readable)];

        // The quad is that plane stood up to face back along −Z, towards a camera that looks along +Z.
        parts[PrimitiveMesh.Quad] = [new(plane, readable * Matrix4x4.CreateRotationX(-MathF.PI / 2))];
        parts[PrimitiveMesh.Sphere] = [new(sphere, Matrix4x4.Identity)];
        parts[PrimitiveMesh.Cylinder] = [new(cylinder, Matrix4x4.CreateTranslation(0, -1f, 0))];
        parts[PrimitiveMesh.Capsule] =
        [
            new(capsuleBody, Matrix4x4.CreateTranslation(0, -0.5f, 0)),
            new(hemisphere, Matrix4x4.CreateTranslation(0, 0.5f, 0)),
            new(hemisphere, Matrix4x4.CreateScale(1, -1, 1) * Matrix4x4.CreateTranslation(0, -0.5f, 0)),
        ];
    }

    public ReadOnlySpan<MeshPart> Parts(PrimitiveMesh mesh) => parts.TryGetValue(mesh, out var p) ? p : parts[PrimitiveMesh.Cube];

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
