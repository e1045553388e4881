using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Rendering;

/// <summary>
/// The lights that one frame uses, in OpenGL world space, packed as the world shader takes them:
/// the brightest directional light, and the point and spot lights that reach nearest to the
/// camera, up to the shader's limits.
/// </summary>
internal sealed class LightSet
{
    private readonly List<(Light Light, float Score)> points = new();
    private readonly List<(Light Light, float Score)> spots = new();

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
            PointColor[i] = Rgb(l.color) * l.intensity;
        }

        SpotCount = Math.Min(spots.Count, Shaders.MaxSpotLights);
        for (var i = 0; i < SpotCount; i++)
        {
            var l = spots[i].Light;
            var half = Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f;
            var inner = half * (1f - Math.Clamp(l.spotSoftness, 0f, 1f));
            SpotPositionRange[i] = new Vector4(WorldSpace.ToGl(l.Transform.Position), Math.Max(0.01f, l.range));
            SpotDirectionOuter[i] = new Vector4(Vector3.Normalize(WorldSpace.ToGl(l.Transform.Forward)), MathF.Cos(half));
            SpotColorInner[i] = new Vector4(Rgb(l.color) * l.intensity, MathF.Cos(inner) + 1e-4f);
        }
    }

    /// <summary>How far the camera is from the light's sphere of influence (negative inside it).</summary>
    private static float Reach(Light l, Vector3 cameraPosition) => Vector3.Distance(l.Transform.Position, cameraPosition) - l.range;

    private static Vector3 Rgb(Platform.Color c) => new(c.R, c.G, c.B);
}
