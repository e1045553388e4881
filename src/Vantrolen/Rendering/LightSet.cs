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

    private readonly List<(Light Light, float Score)> points = new();
    private readonly List<(Light Light, float Score)> spots = new();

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
            SpotPositionInverseRange[i] = new Vector4(WorldSpace.ToGl(l.Transform.Position), 1f / Range(l));
            SpotDirectionEdgeOffset[i] = new Vector4(Vector3.Normalize(WorldSpace.ToGl(l.Transform.Forward)), offset);
            SpotColorEdgeScale[i] = new Vector4(Rgb(l.color) * (l.intensity * CapFade(spots[i].Score, spotCut)), scale);
        }

        Array.Clear(SpotPositionInverseRange, SpotCount, Shaders.MaxSpotLights - SpotCount);
        Array.Clear(SpotDirectionEdgeOffset, SpotCount, Shaders.MaxSpotLights - SpotCount);
        Array.Clear(SpotColorEdgeScale, SpotCount, Shaders.MaxSpotLights - SpotCount);
    }

    /// <summary>The gathered point and spot lights (bit i: light i) whose reach meets a sphere in
    /// OpenGL world space; the others add nothing anywhere in it.</summary>
    public (uint Points, uint Spots) Reaching(Vector3 glCentre, float radius) =>
        (Reaching(PointPositionInverseRange, PointCount, glCentre, radius), Reaching(SpotPositionInverseRange, SpotCount, glCentre, radius));

    private static uint Reaching(Vector4[] positionInverseRange, int count, Vector3 centre, float radius)
    {
        uint mask = 0;
        for (var i = 0; i < count; i++)
        {
            var l = positionInverseRange[i];
            var reach = 1f / l.W + radius;
            if (Vector3.DistanceSquared(new Vector3(l.X, l.Y, l.Z), centre) < reach * reach)
            {
                mask |= 1u << i;
            }
        }

        return mask;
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
