/*
 * Copies vectors and quaternions component by component, in the same order, with no scaling or
 * axis change.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Vantrolen.Platform;

/// <summary>Conversions between System.Numerics and the simulation library's math types.</summary>
internal static class PhysicsConvert
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToVector(JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Does not renormalize; WriteBack does that before it sets the transform's rotation.
    /// </summary>
    public static Quaternion ToQuaternion(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
