using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Rendering;

/// <summary>
/// The lights that one frame uses, in OpenGL world space, packed as the world shader takes them:
/// the brightest directional light, and the point and spot lights that reach nearest to the
/// camera, up to the shader's limits. A point or spot light whose sphere of reach lies wholly
/// outside the view (behind the camera, off to a side, or beyond the fog) lights nothing that is
/// drawn, so it is left out and no pixel pays for it. When more lights reach the view than the
/// shader has places for, the kept ones nearly as far as the first one left out fade, so that a
/// light changing places with it dims out instead of vanishing from one frame to the next.
/// </summary>
internal sealed class LightSet
{
    /// <summary>Units of reach over which a kept light fades out as it nears the first light left out.</summary>
    public const float CapFadeBand = 2f;

    /// <summary>The first bit of the spot lights in a mask of <see cref="Reaching"/> (the point lights take the bits below).</summary>
    public const int SpotBit = 8;

    private readonly List<(Light Light, float Score)> points = new();
    private readonly List<(Light Light, float Score)> spots = new();
    private readonly float[] pointRange = new float[Shaders.MaxPointLights];
    private readonly float[] spotRange = new float[Shaders.MaxSpotLights];

    // Half the angle of each spot light's outer cone, in radians: nothing outside it is lit.
    private readonly float[] spotHalfAngle = new float[Shaders.MaxSpotLights];

    public Vector3 DirectionalDirection { get; private set; } = -Vector3.UnitY;

    public Vector3 DirectionalColor { get; private set; }

    public int PointCount { get; private set; }

    /// <summary>Position and 1 / range.</summary>
    public Vector4[] PointPositionInverseRange { get; } = new Vector4[Shaders.MaxPointLights];

    public Vector3[] PointColor { get; } = new Vector3[Shaders.MaxPointLights];

    public int SpotCount { get; private set; }

    /// <summary>Position and 1 / range.</summary>
    public Vector4[] SpotPositionInverseRange { get; } = new Vector4[Shaders.MaxSpotLights];

    /// <summary>Beam direction, and the offset of the cone's edge ramp (see <see cref="SpotEdge"/>).</summary>
    public Vector4[] SpotDirectionEdgeOffset { get; } = new Vector4[Shaders.MaxSpotLights];

    /// <summary>Colour times intensity, and the scale of the cone's edge ramp.</summary>
    public Vector4[] SpotColorEdgeScale { get; } = new Vector4[Shaders.MaxSpotLights];

    /// <summary>Gathers the lights that can reach what <paramref name="view"/> shows.</summary>
    public void Gather(IReadOnlyList<Light> lights, Vector3 cameraPosition, in ViewVolume view)
    {
        points.Clear();
        spots.Clear();
        var bestDirectional = -1f;
        DirectionalColor = Vector3.Zero;
        foreach (var l in lights)
        {
            if (l.intensity <= 0)
            {
                continue;
            }

            switch (l.lightType)
            {
                case LightType.Directional:
                    var strength = l.intensity * (l.color.R + l.color.G + l.color.B);
                    if (strength > bestDirectional)
                    {
                        bestDirectional = strength;
                        DirectionalDirection = Vector3.Normalize(WorldSpace.ToGl(l.Transform.Forward));
                        DirectionalColor = Rgb(l.color) * l.intensity;
                    }

                    break;
                case LightType.Point when view.Overlaps(l.Transform.Position, Range(l)):
                    points.Add((l, Reach(l, cameraPosition)));
                    break;
                case LightType.Spot when view.Overlaps(l.Transform.Position, Range(l)):
                    spots.Add((l, Reach(l, cameraPosition)));
                    break;
            }
        }

        points.Sort(static (a, b) => a.Score.CompareTo(b.Score));
        spots.Sort(static (a, b) => a.Score.CompareTo(b.Score));

        PointCount = Math.Min(points.Count, Shaders.MaxPointLights);
        var pointCut = FirstLeftOut(points, Shaders.MaxPointLights);
        for (var i = 0; i < PointCount; i++)
        {
            var l = points[i].Light;
            pointRange[i] = Range(l);
            PointPositionInverseRange[i] = new Vector4(WorldSpace.ToGl(l.Transform.Position), 1f / Range(l));
            PointColor[i] = Rgb(l.color) * (l.intensity * CapFade(points[i].Score, pointCut));
        }

        // Places beyond the count stay dark, for a shader with more places than this frame's lights.
        Array.Clear(PointPositionInverseRange, PointCount, Shaders.MaxPointLights - PointCount);
        Array.Clear(PointColor, PointCount, Shaders.MaxPointLights - PointCount);

        SpotCount = Math.Min(spots.Count, Shaders.MaxSpotLights);
        var spotCut = FirstLeftOut(spots, Shaders.MaxSpotLights);
        for (var i = 0; i < SpotCount; i++)
        {
            var l = spots[i].Light;
            var half = Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f;
            var inner = half * (1f - Math.Clamp(l.spotSoftness, 0f, 1f));
            var (scale, offset) = SpotEdge(MathF.Cos(half), MathF.Cos(inner));
            spotRange[i] = Range(l);
            spotHalfAngle[i] = half;
            SpotPositionInverseRange[i] = new Vector4(WorldSpace.ToGl(l.Transform.Position), 1f / Range(l));
            SpotDirectionEdgeOffset[i] = new Vector4(Vector3.Normalize(WorldSpace.ToGl(l.Transform.Forward)), offset);
            SpotColorEdgeScale[i] = new Vector4(Rgb(l.color) * (l.intensity * CapFade(spots[i].Score, spotCut)), scale);
        }

        Array.Clear(SpotPositionInverseRange, SpotCount, Shaders.MaxSpotLights - SpotCount);
        Array.Clear(SpotDirectionEdgeOffset, SpotCount, Shaders.MaxSpotLights - SpotCount);
        Array.Clear(SpotColorEdgeScale, SpotCount, Shaders.MaxSpotLights - SpotCount);
    }

    /// <summary>All of this set's lights as a mask (see <see cref="Reaching"/>).</summary>
    public int AllLights => ((1 << PointCount) - 1) | (((1 << SpotCount) - 1) << SpotBit);

    /// <summary>
    /// The lights of this set whose reach meets a sphere (OpenGL world space) as a mask: bit i
    /// for point light i, bit <see cref="SpotBit"/> + i for spot light i. A light lights nothing
    /// beyond its range (its falloff reaches zero there), so a mesh inside the sphere is lit
    /// exactly the same by these lights alone.
    /// </summary>
    public int Reaching(Vector3 glCentre, float radius)
    {
        var mask = 0;
        for (var i = 0; i < PointCount; i++)
        {
            if (Meets(PointPositionInverseRange[i], pointRange[i], glCentre, radius))
            {
                mask |= 1 << i;
            }
        }

        for (var i = 0; i < SpotCount; i++)
        {
            if (Meets(SpotPositionInverseRange[i], spotRange[i], glCentre, radius) && InCone(i, glCentre, radius))
            {
                mask |= 1 << (SpotBit + i);
            }
        }

        return mask;
    }

    /// <summary>Makes this set hold the point and spot lights of <paramref name="frame"/> that
    /// <paramref name="mask"/> picks, in their order from the first place, the places beyond
    /// them dark; the directional light is the frame's.</summary>
    public void Pick(LightSet frame, int mask)
    {
        DirectionalDirection = frame.DirectionalDirection;
        DirectionalColor = frame.DirectionalColor;
        PointCount = 0;
        for (var i = 0; i < frame.PointCount; i++)
        {
            if ((mask & (1 << i)) != 0)
            {
                pointRange[PointCount] = frame.pointRange[i];
                PointPositionInverseRange[PointCount] = frame.PointPositionInverseRange[i];
                PointColor[PointCount++] = frame.PointColor[i];
            }
        }

        SpotCount = 0;
        for (var i = 0; i < frame.SpotCount; i++)
        {
            if ((mask & (1 << (SpotBit + i))) != 0)
            {
                spotRange[SpotCount] = frame.spotRange[i];
                spotHalfAngle[SpotCount] = frame.spotHalfAngle[i];
                SpotPositionInverseRange[SpotCount] = frame.SpotPositionInverseRange[i];
                SpotDirectionEdgeOffset[SpotCount] = frame.SpotDirectionEdgeOffset[i];
                SpotColorEdgeScale[SpotCount++] = frame.SpotColorEdgeScale[i];
            }
        }

        Array.Clear(PointPositionInverseRange, PointCount, Shaders.MaxPointLights - PointCount);
        Array.Clear(PointColor, PointCount, Shaders.MaxPointLights - PointCount);
        Array.Clear(SpotPositionInverseRange, SpotCount, Shaders.MaxSpotLights - SpotCount);
        Array.Clear(SpotDirectionEdgeOffset, SpotCount, Shaders.MaxSpotLights - SpotCount);
        Array.Clear(SpotColorEdgeScale, SpotCount, Shaders.MaxSpotLights - SpotCount);
    }

    /// <summary>Whether a sphere reaches into spot light <paramref name="i"/>'s outer cone: the
    /// beam's soft edge falls to zero there, so nothing wholly outside it is lit by the light.</summary>
    private bool InCone(int i, Vector3 centre, float radius)
    {
        var p = SpotPositionInverseRange[i];
        var toCentre = centre - new Vector3(p.X, p.Y, p.Z);
        var distance = toCentre.Length();
        if (distance <= radius)
        {
            return true;
        }

        var d = SpotDirectionEdgeOffset[i];
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(toCentre, new Vector3(d.X, d.Y, d.Z)) / distance, -1f, 1f));

        // The sphere seen from the light spans this angle about its centre; a hair more for rounding.
        var spread = MathF.Asin(Math.Min(1f, radius / distance));
        return angle <= spotHalfAngle[i] + spread + 1e-3f;
    }

    private static bool Meets(Vector4 positionInverseRange, float range, Vector3 centre, float radius)
    {
        var reach = range + radius;
        return Vector3.DistanceSquared(new Vector3(positionInverseRange.X, positionInverseRange.Y, positionInverseRange.Z), centre) < reach * reach;
    }

    /// <summary>
    /// The straight ramp that the shader eases into the cone's soft edge: cosine × scale + offset
    /// is 0 at the outer edge's cosine and 1 at the fully lit inner one (a hard edge, inner equal
    /// to outer, still gets a ramp a hair wide rather than a division by zero).
    /// </summary>
    public static (float Scale, float Offset) SpotEdge(float outerCosine, float innerCosine)
    {
        var scale = 1f / Math.Max(innerCosine - outerCosine, 1e-4f);
        return (scale, -outerCosine * scale);
    }

    private static float Range(Light l) => Math.Max(0.01f, l.range);

    /// <summary>The reach of the nearest light left out for want of places; infinite when all fit.</summary>
    private static float FirstLeftOut(List<(Light Light, float Score)> sorted, int places) =>
        sorted.Count > places ? sorted[places].Score : float.PositiveInfinity;

    private static float CapFade(float score, float firstLeftOut) => Math.Clamp((firstLeftOut - score) / CapFadeBand, 0f, 1f);

    /// <summary>How far the camera is from the light's sphere of influence (negative inside it).</summary>
    private static float Reach(Light l, Vector3 cameraPosition) => Vector3.Distance(l.Transform.Position, cameraPosition) - l.range;

    private static Vector3 Rgb(Platform.Color c) => new(c.R, c.G, c.B);
}
