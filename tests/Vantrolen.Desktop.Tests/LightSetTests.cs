using System.Numerics;
using Vantrolen.Desktop.Rendering;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests;

public class LightSetTests
{
    // A camera at the origin looking along +Z, 60° high, 16:9, with the fog closing the view at 50 units.
    private static readonly ViewVolume Ahead = new(Vector3.Zero, Quaternion.Identity, 60, 16f / 9f, 50);

    [Theory]
    [InlineData(0, 2, 10, 3, true)]
    // Behind the camera, out of reach of anything in view.
    [InlineData(0, 2, -10, 3, false)]
    // Behind the camera, but its light spills forward into the view.
    [InlineData(0, 2, -2, 3, true)]
    // Off to the side: at 10 units ahead the view is ±10.26 wide.
    [InlineData(16, 0, 10, 3, false)]
    [InlineData(16, 0, 10, 8, true)]
    // Beyond the fog's full distance, and one that reaches back into the fogged view.
    [InlineData(0, 0, 60, 5, false)]
    [InlineData(0, 0, 60, 12, true)]
    public void OnlyLightsThatReachTheViewAreGathered(float x, float y, float z, float range, bool gathered)
    {
        using var run = new HeadlessRunner();
        var point = AddLight(run.Engine, LightType.Point, new Vector3(x, y, z), range);
        var spot = AddLight(run.Engine, LightType.Spot, new Vector3(x, y, z), range);
        var set = new LightSet();
        set.Gather([point, spot], Vector3.Zero, Ahead);
        Assert.Equal(gathered ? 1 : 0, set.PointCount);
        Assert.Equal(gathered ? 1 : 0, set.SpotCount);
    }

    [Fact]
    public void TheLightsNearestTheCameraFillTheShadersPlaces()
    {
        using var run = new HeadlessRunner();
        var lights = new List<Light>();
        for (var i = 0; i < Shaders.MaxPointLights + 3; i++)
        {
            lights.Add(AddLight(run.Engine, LightType.Point, new Vector3(0, 1, 40 - 3 * i), 4));
        }

        lights.Add(AddLight(run.Engine, LightType.Point, new Vector3(0, 1, -30), 4));
        var set = new LightSet();
        set.Gather(lights, Vector3.Zero, Ahead);
        Assert.Equal(Shaders.MaxPointLights, set.PointCount);
        // The three farthest ahead are left out; the one behind the camera never counted.
        var gathered = set.PointPositionInverseRange.Select(p => -p.Z).Order().ToArray();
        Assert.Equal(Enumerable.Range(3, Shaders.MaxPointLights).Select(i => 40f - 3 * i).Order(), gathered);
        Assert.All(set.PointPositionInverseRange, p => Assert.Equal(0.25f, p.W));
    }

    [Fact]
    public void PlacesBeyondTheFramesLightsAreDarkForAShaderWithMorePlaces()
    {
        using var run = new HeadlessRunner();
        var many = Enumerable.Range(0, Shaders.MaxPointLights).Select(i => AddLight(run.Engine, LightType.Point, new Vector3(0, 1, 5 + i), 4))
            .Concat(Enumerable.Range(0, Shaders.MaxSpotLights).Select(i => AddLight(run.Engine, LightType.Spot, new Vector3(0, 1, 5 + i), 4)))
            .ToList();
        var set = new LightSet();
        set.Gather(many, Vector3.Zero, Ahead);

        // The next frame sees one of each; the lights of the frame before must not linger in the other places.
        set.Gather([many[0], many[Shaders.MaxPointLights]], Vector3.Zero, Ahead);

        Assert.Equal((1, 1), (set.PointCount, set.SpotCount));
        Assert.All(set.PointColor.Skip(1), c => Assert.Equal(Vector3.Zero, c));
        Assert.All(set.SpotColorEdgeScale.Skip(1), c => Assert.Equal(Vector4.Zero, c));
    }

    [Fact]
    public void KeptLightsNearlyAsFarAsTheFirstOneLeftOutFadeSoThatTheyChangePlacesSmoothly()
    {
        using var run = new HeadlessRunner();
        // Nine points ahead, 1 unit of reach apart, one more than the shader's places: the
        // ninth is left out, and the eighth and seventh (1 and 2 units nearer) are dimmed.
        var lights = new List<Light>();
        for (var i = 0; i <= Shaders.MaxPointLights; i++)
        {
            lights.Add(AddLight(run.Engine, LightType.Point, new Vector3(0, 1, 10 + i), 4));
        }

        var set = new LightSet();
        set.Gather(lights, new Vector3(0, 1, 0), Ahead);
        var brightness = Enumerable.Range(0, set.PointCount).Select(i => set.PointColor[i].X).ToArray();
        Assert.Equal([1f, 1f, 1f, 1f, 1f, 1f, 1f, 0.5f], brightness);

        // As the left-out light and the eighth swap places, neither is lit: no jump either way.
        lights[^1].Transform.Position = new Vector3(0, 1, 10 + Shaders.MaxPointLights - 1);
        set.Gather(lights, new Vector3(0, 1, 0), Ahead);
        Assert.Equal(0f, Enumerable.Range(0, set.PointCount).Min(i => set.PointColor[i].X));

        // With places for all, nothing fades.
        set.Gather(lights.Take(Shaders.MaxPointLights).ToList(), new Vector3(0, 1, 0), Ahead);
        Assert.All(Enumerable.Range(0, set.PointCount), i => Assert.Equal(1f, set.PointColor[i].X));
    }

    [Theory]
    [InlineData(0.9f, 0.95f)]
    [InlineData(0.5f, 0.99f)]
    public void TheSpotEdgeRampRunsFromTheOuterEdgeToTheLitInside(float outer, float inner)
    {
        var (scale, offset) = LightSet.SpotEdge(outer, inner);
        Assert.Equal(0f, outer * scale + offset, 4);
        Assert.Equal(1f, inner * scale + offset, 4);
    }

    [Fact]
    public void AHardSpotEdgeStillHasARamp()
    {
        var (scale, offset) = LightSet.SpotEdge(0.9f, 0.9f);
        Assert.True(float.IsFinite(scale) && float.IsFinite(offset));
        Assert.Equal(0f, 0.9f * scale + offset, 4);
        Assert.Equal(1f, Math.Clamp(0.9002f * scale + offset, 0f, 1f), 4);
    }

    [Theory]
    // A light 10 units from the sphere's centre with a reach of 4: a sphere of radius 6.5 is met, 5.5 is not.
    [InlineData(6.5f, true)]
    [InlineData(5.5f, false)]
    public void A_sphere_is_reached_by_the_lights_whose_reach_meets_it(float radius, bool reached)
    {
        using var run = new HeadlessRunner();
        var near = AddLight(run.Engine, LightType.Point, new Vector3(0, 0, 10), 2);
        var far = AddLight(run.Engine, LightType.Point, new Vector3(10, 0, 20), 4);
        var spot = AddLight(run.Engine, LightType.Spot, new Vector3(10, 0, 20), 4);
        var set = new LightSet();
        set.Gather([near, far, spot], Vector3.Zero, Ahead);
        var farIndex = Array.FindIndex(set.PointPositionInverseRange, p => p.X != 0);

        // In OpenGL's world (z mirrored): the sphere sits 10 units from the far lights, 10 from the near one.
        var (points, spots) = set.Reaching(WorldSpace.ToGl(new Vector3(0, 0, 20)), radius);
        Assert.Equal(reached, (points & (1u << farIndex)) != 0);
        Assert.Equal(reached ? 1u : 0u, spots);
        Assert.Equal(radius > 8 ? 1 : 0, (int)((points >> (1 - farIndex)) & 1));
    }

    private static Light AddLight(Engine engine, LightType type, Vector3 position, float range)
    {
        var o = engine.CreateObject($"{type}Light");
        o.Transform.Position = position;
        var light = o.AddComponent<Light>();
        light.lightType = type;
        light.range = range;
        return light;
    }
}
