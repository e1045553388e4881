using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Rendering;

/// <summary>
/// The lights that one frame uses, in OpenGL world space, packed as the world shader takes them:
/// the brightest directional light, and the point and spot lights that reach nearest to the
/// camera, up to the shader's limits. <see cref="ReachMask"/> tells which of them reach a mesh,
/// so that each draw gives its shader only those (a light adds nothing beyond its range).
/// </summary>
internal sealed class LightSet
{
    private readonly List<(Light Light, float Score)> points = new();
    private readonly List<(Light Light, float Score)> spots = new();
    private readonly Vector4[] pointReach = new Vector4[Shaders.MaxPointLights];
    private readonly Vector4[] spotReach = new Vector4[Shaders.MaxSpotLights];

    /// <summary>Bit of the first spot light in a <see cref="ReachMask"/>; the point lights take the bits below.</summary>
    public const int SpotShift = Shaders.MaxPointLights;

    /// <summary>The mask of every light of the frame.</summary>
    public int AllMask => ((1 << PointCount) - 1) | (((1 << SpotCount) - 1) << SpotShift);

    public Vector3 DirectionalDirection { get; private set; } = -Vector3.UnitY;

    public Vector3 DirectionalColor { get; private set; }

    public int PointCount { get; private set; }

    public Vector4[] PointPositionRange { get; } = new Vector4[Shaders.MaxPointLights];

    public Vector3[] PointColor { get; } = new Vector3[Shaders.MaxPointLights];

    public int SpotCount { get; private set; }

    public Vector4[] SpotPositionRange { get; } = new Vector4[Shaders.MaxSpotLights];

    /// <summary>Beam direction and the cosine of the cone's outer half-angle.</summary>
    public Vector4[] SpotDirectionOuter { get; } = new Vector4[Shaders.MaxSpotLights];

    /// <summary>Colour times intensity and the cosine of the fully lit inner half-angle.</summary>
    public Vector4[] SpotColorInner { get; } = new Vector4[Shaders.MaxSpotLights];

    public void Gather(IReadOnlyList<Light> lights, Vector3 cameraPosition)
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
                case LightType.Point:
                    points.Add((l, Reach(l, cameraPosition)));
                    break;
                case LightType.Spot:
                    spots.Add((l, Reach(l, cameraPosition)));
                    break;
            }
        }

        points.Sort(static (a, b) => a.Score.CompareTo(b.Score));
        spots.Sort(static (a, b) => a.Score.CompareTo(b.Score));

        PointCount = Math.Min(points.Count, Shaders.MaxPointLights);
        for (var i = 0; i < PointCount; i++)
        {
            var l = points[i].Light;
            PointPositionRange[i] = new Vector4(WorldSpace.ToGl(l.Transform.Position), Math.Max(0.01f, l.range));
            pointReach[i] = new Vector4(l.Transform.Position, Math.Max(0.01f, l.range));
            PointColor[i] = Rgb(l.color) * l.intensity;
        }

        SpotCount = Math.Min(spots.Count, Shaders.MaxSpotLights);
        for (var i = 0; i < SpotCount; i++)
        {
            var l = spots[i].Light;
            var half = Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f;
            var inner = half * (1f - Math.Clamp(l.spotSoftness, 0f, 1f));
            SpotPositionRange[i] = new Vector4(WorldSpace.ToGl(l.Transform.Position), Math.Max(0.01f, l.range));
            spotReach[i] = new Vector4(l.Transform.Position, Math.Max(0.01f, l.range));
            SpotDirectionOuter[i] = new Vector4(Vector3.Normalize(WorldSpace.ToGl(l.Transform.Forward)), MathF.Cos(half));
            SpotColorInner[i] = new Vector4(Rgb(l.color) * l.intensity, MathF.Cos(inner) + 1e-4f);
        }
    }

    /// <summary>The point lights (bits 0 up) and spot lights (bits <see cref="SpotShift"/> up) of the
    /// frame whose range reaches into a sphere in engine space.</summary>
    public int ReachMask(Vector3 centre, float radius)
    {
        var mask = 0;
        for (var i = 0; i < PointCount; i++)
        {
            if (Reaches(pointReach[i], centre, radius))
            {
                mask |= 1 << i;
            }
        }

        for (var i = 0; i < SpotCount; i++)
        {
            if (Reaches(spotReach[i], centre, radius))
            {
                mask |= 1 << (SpotShift + i);
            }
        }

        return mask;
    }

    private static bool Reaches(Vector4 light, Vector3 centre, float radius)
    {
        var reach = light.W + radius;
        return Vector3.DistanceSquared(new Vector3(light.X, light.Y, light.Z), centre) < reach * reach;
    }

    /// <summary>How far the camera is from the light's sphere of influence (negative inside it).</summary>
    private static float Reach(Light l, Vector3 cameraPosition) => Vector3.Distance(l.Transform.Position, cameraPosition) - l.range;

    private static Vector3 Rgb(Platform.Color c) => new(c.R, c.G, c.B);
}
