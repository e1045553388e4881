using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Rendering;

/// <summary>
/// Chooses each round mesh's level of detail for one frame from how large its roundness shows:
/// the radius of its round cross-section in pixels of the world's render target, times how much
/// of it the fog lets through (a shape faded into the fog shows its facets less). Shapes that
/// show large keep the near mesh.
/// </summary>
internal readonly struct DetailLevels
{
    /// <summary>Shown radius, in render-target pixels, from which a shape keeps the near mesh.</summary>
    public const float NearPixels = 20f;

    /// <summary>Shown radius from which a shape gets the middle level; below it the coarsest.</summary>
    public const float MiddlePixels = 7f;

    private readonly float pixelsPerUnit;
    private readonly float fogDensity;

    /// <param name="verticalFovDegrees">The camera's vertical field of view.</param>
    /// <param name="targetHeight">Height of the render target in pixels.</param>
    /// <param name="fogDensity">The fog's density (0 for no fog), as the world shader uses it.</param>
    public DetailLevels(float verticalFovDegrees, int targetHeight, float fogDensity)
    {
        var halfFov = Math.Clamp(verticalFovDegrees, 1f, 179f) * 0.5f * MathF.PI / 180f;
        pixelsPerUnit = targetHeight * 0.5f / MathF.Tan(halfFov);
        this.fogDensity = fogDensity;
    }

    /// <summary>The level for a primitive of this scale at this distance from the eye (0 the nearest).</summary>
    public int LevelFor(PrimitiveMesh mesh, Vector3 scale, float distance)
    {
        var radius = RoundRadius(mesh, scale);
        if (radius <= 0)
        {
            return 0;
        }

        var fog = fogDensity * distance;
        var shown = radius * pixelsPerUnit / Math.Max(distance, 1e-3f) * MathF.Exp(-fog * fog);
        return shown >= NearPixels ? 0 : shown >= MiddlePixels ? 1 : 2;
    }

    /// <summary>Radius of the round cross-section of a unit primitive at this scale; 0 for flat-sided ones.</summary>
    public static float RoundRadius(PrimitiveMesh mesh, Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        return mesh switch
        {
            PrimitiveMesh.Sphere => 0.5f * Math.Max(s.X, Math.Max(s.Y, s.Z)),
            PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule or PrimitiveMesh.Cone => 0.5f * Math.Max(s.X, s.Z),
            _ => 0f,
        };
    }
}
