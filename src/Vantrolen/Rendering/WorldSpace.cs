using System.Numerics;

namespace Vantrolen.Desktop.Rendering;

/// <summary>
/// Converts between the engine's world (X right, Y up, Z forward: left-handed) and OpenGL's
/// (right-handed, the camera looking along −Z). Mirroring Z maps one onto the other: a camera
/// looking along the engine's +Z looks along OpenGL's −Z, with +X still to its right. Mirroring
/// turns every triangle's winding around, so the renderer culls by the sign of each model
/// matrix's determinant.
/// </summary>
public static class WorldSpace
{
    /// <summary>The Z mirror, as a System.Numerics (row-vector) matrix.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToGl(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>An engine local-to-world matrix (row vectors) as the matrix raylib takes for a
    /// model: first the mirror into OpenGL's world, then transposed into raylib's column-vector
    /// layout.</summary>
    public static Matrix4x4 ModelToRaylib(Matrix4x4 engineLocalToWorld) => Matrix4x4.Transpose(engineLocalToWorld * Mirror);

    /// <summary>An engine local-to-world matrix (row vectors) in OpenGL's world, the layout the
    /// world shader's per-copy matrix attribute reads.</summary>
    public static Matrix4x4 ModelToGl(Matrix4x4 engineLocalToWorld) => engineLocalToWorld * Mirror;

    /// <summary>True when a raylib model matrix turns triangles' winding around (mirror or
    /// negative scale), so that their front faces appear clockwise on screen.</summary>
    public static bool FlipsWinding(Matrix4x4 raylibModel) => raylibModel.GetDeterminant() < 0;
}
