using System.Numerics;

namespace Vantrolen.Desktop.Rendering;

/// <summary>An indexed triangle mesh: shared vertices, three indices a triangle, front faces
/// counter-clockwise seen from outside (as the library's meshes are).</summary>
internal sealed record Geometry(Vector3[] Positions, Vector3[] Normals, Vector2[] TexCoords, ushort[] Indices)
{
    public int TriangleCount => Indices.Length / 3;
}

/// <summary>
/// Builds the round primitives as indexed meshes. The library's own round meshes give every
/// triangle its own three vertices, which costs a software renderer several times the vertex
/// work; shared vertices cost it once. Every triangle is wound so that its face points the way
/// its vertices' normals do.
/// </summary>
internal static class PrimitiveGeometry
{
    /// <summary>A sphere of <paramref name="radius"/> about the origin.</summary>
    public static Geometry Sphere(float radius, int rings, int segments) => Dome(radius, rings, segments, MathF.PI);

    /// <summary>The upper half of a sphere, its open rim on the plane y = 0.</summary>
    public static Geometry Hemisphere(float radius, int rings, int segments) => Dome(radius, rings, segments, MathF.PI / 2);

    /// <summary>A closed cylinder standing on the plane y = 0, <paramref name="height"/> high.</summary>
    public static Geometry Cylinder(float radius, float height, int segments)
    {
        var b = new Builder();
        for (var s = 0; s <= segments; s++)
        {
            var (x, z) = Around(s, segments);
            var normal = new Vector3(x, 0, z);
            b.Vertex(normal * radius, normal, new Vector2(s / (float)segments, 1));
            b.Vertex(normal * radius + new Vector3(0, height, 0), normal, new Vector2(s / (float)segments, 0));
        }

        for (var s = 0; s < segments; s++)
        {
            var i = s * 2;
            b.Quad(i, i + 2, i + 3, i + 1);
        }

        Cap(b, radius, 0, -1, segments);
        Cap(b, radius, height, 1, segments);
        return b.Build();
    }

    /// <summary>A closed cone standing on the plane y = 0, its tip <paramref name="height"/> up.
    /// Each side triangle has its own tip vertex, so the facets keep their normals to the tip.</summary>
    public static Geometry Cone(float radius, float height, int segments)
    {
        var b = new Builder();
        var slope = radius / height;
        for (var s = 0; s <= segments; s++)
        {
            var (x, z) = Around(s, segments);
            var normal = new Vector3(x, slope, z);
            b.Vertex(new Vector3(x * radius, 0, z * radius), normal, new Vector2(s / (float)segments, 1));
        }

        for (var s = 0; s < segments; s++)
        {
            var (x, z) = Around(2 * s + 1, 2 * segments);
            var tip = b.Vertex(new Vector3(0, height, 0), new Vector3(x, slope, z), new Vector2((s + 0.5f) / segments, 0));
            b.Triangle(s, s + 1, tip);
        }

        Cap(b, radius, 0, -1, segments);
        return b.Build();
    }

    private static void Cap(Builder b, float radius, float y, float facing, int segments)
    {
        var normal = new Vector3(0, facing, 0);
        var centre = b.Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        for (var s = 0; s <= segments; s++)
        {
            var (x, z) = Around(s, segments);
            b.Vertex(new Vector3(x * radius, y, z * radius), normal, new Vector2(0.5f + x * 0.5f, 0.5f + z * 0.5f));
        }

        for (var s = 0; s < segments; s++)
        {
            b.Triangle(centre, centre + 1 + s, centre + 2 + s);
        }
    }

    private static Geometry Dome(float radius, int rings, int segments, float sweep)
    {
        var b = new Builder();
        for (var r = 0; r <= rings; r++)
        {
            var theta = sweep * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var (x, z) = Around(s, segments);
                var normal = new Vector3(MathF.Sin(theta) * x, MathF.Cos(theta), MathF.Sin(theta) * z);
                b.Vertex(normal * radius, normal, new Vector2(s / (float)segments, r / (float)rings));
            }
        }

        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var i = r * row + s;
                b.Quad(i, i + 1, i + row + 1, i + row);
            }
        }

        return b.Build();
    }

    private static (float X, float Z) Around(int step, int steps)
    {
        var phi = 2 * MathF.PI * step / steps;
        return (MathF.Cos(phi), MathF.Sin(phi));
    }

    private sealed class Builder
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> texCoords = new();
        private readonly List<ushort> indices = new();

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            positions.Add(position);
            normals.Add(Vector3.Normalize(normal));
            texCoords.Add(uv);
            return positions.Count - 1;
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>Adds a triangle wound to face the way its normals point; one without area
        /// (at a pole) is left out.</summary>
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (face.LengthSquared() < 1e-12f)
            {
                return;
            }

            var outward = normals[a] + normals[b] + normals[c];
            if (Vector3.Dot(face, outward) < 0)
            {
                (b, c) = (c, b);
            }

            indices.Add(checked((ushort)a));
            indices.Add(checked((ushort)b));
            indices.Add(checked((ushort)c));
        }

        public Geometry Build() => new(positions.ToArray(), normals.ToArray(), texCoords.ToArray(), indices.ToArray());
    }
}
