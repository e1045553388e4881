using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>
/// How loud a sound placed in the world is, and from which side, for a listener: full at the
/// listener, fading (faster near the end) to silence at the source's reach; panned by how far to
/// the listener's right or left it lies, never wholly into one ear, and centred when it is right
/// above, below or on the listener.
/// </summary>
public static class SpatialMix
{
    /// <summary>Within this distance a sound is as loud as at the listener.</summary>
    public const float NearDistance = 1f;

    /// <summary>Largest pan either way (1 would be one ear only).</summary>
    public const float MaxPan = 0.85f;

    /// <summary>Gain 0..1 and pan −1 (left) .. +1 (right) of a source at <paramref name="source"/>
    /// heard at <paramref name="listener"/> whose right hand points along <paramref name="listenerRight"/>.</summary>
    public static (float Gain, float Pan) Of(Vector3 listener, Vector3 listenerRight, Vector3 source, float reach)
    {
        var offset = source - listener;
        var distance = offset.Length();
        if (!float.IsFinite(distance) || !(reach > NearDistance))
        {
            return (distance <= NearDistance ? 1f : 0f, 0f);
        }

        var t = Math.Clamp((distance - NearDistance) / (reach - NearDistance), 0f, 1f);
        var gain = (1f - t) * (1f - t);
        var flat = new Vector3(offset.X, 0, offset.Z);
        var right = new Vector3(listenerRight.X, 0, listenerRight.Z);
        if (flat.LengthSquared() < 1e-6f || right.LengthSquared() < 1e-6f)
        {
            return (gain, 0f);
        }

        var pan = Vector3.Dot(Vector3.Normalize(flat), Vector3.Normalize(right)) * MaxPan;

        // Close by, the sound fills both ears: the pan grows over the first few units.
        pan *= Math.Clamp(distance / (3f * NearDistance), 0f, 1f);
        return (gain, pan);
    }
}
