using System.Numerics;

namespace Vantrolen.Desktop.Rendering;

/// <summary>
/// A camera's view as a pyramid in engine space (from the eye along its forward axis, out to the
/// draw distance), for skipping meshes that cannot be seen. Bounds are spheres.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Vector3 eye, right, up, forward;
    private readonly float tanX, tanY, secX, secY, far;

    public ViewVolume(Vector3 eye, Quaternion rotation, float verticalFovDegrees, float aspect, float far)
    {
        this.eye = eye;
        right = Vector3.Transform(Vector3.UnitX, rotation);
        up = Vector3.Transform(Vector3.UnitY, rotation);
        forward = Vector3.Transform(Vector3.UnitZ, rotation);
        tanY = MathF.Tan(Math.Clamp(verticalFovDegrees, 1f, 179f) * 0.5f * MathF.PI / 180f);
        tanX = tanY * Math.Max(aspect, 1e-3f);
        secX = MathF.Sqrt(1 + tanX * tanX);
        secY = MathF.Sqrt(1 + tanY * tanY);
        this.far = far;
    }

    /// <summary>False only when the sphere lies wholly outside the view.</summary>
    public bool Overlaps(Vector3 centre, float radius)
    {
        var d = centre - eye;
        var z = Vector3.Dot(d, forward);
        if (z < -radius || z - radius > far)
        {
            return false;
        }

        // Distance of the centre outside each side plane, times the plane normal's length.
        var x = Vector3.Dot(d, right);
        var y = Vector3.Dot(d, up);
        var limitX = radius * secX;
        var limitY = radius * secY;
        return Math.Abs(x) - z * tanX <= limitX && Math.Abs(y) - z * tanY <= limitY;
    }
}
