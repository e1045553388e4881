using System.Numerics;
using Vantrolen.Desktop.Rendering;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests;

public class LightSetTests
{
    // A camera at the origin looking along +Z, 60° high, 16:9, with the fog closing the view at 50 units.
    private static readonly ViewVolume Ahead = new(Vector3.Zero, Quaternion.Identity, 60, 16f / 9f, 50);

    // The same camera with a view wide enough for lights far to the side.
    private static readonly ViewVolume Wide = new(Vector3.Zero, Quaternion.Identity, 120, 16f / 9f, 50);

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

    /// <summary>A point light at x = 0 and a spot light at x = 20, both of range 4, ahead of
    /// the camera; a mesh's bounding sphere at x with its radius.</summary>
    [Theory]
    [InlineData(0, 1, true, false)]
    [InlineData(4.9f, 1, true, false)] // the sphere's edge inside the light's reach
    [InlineData(5.1f, 1, false, false)] // just beyond it: the light's falloff is zero there
    [InlineData(10, 6.5f, true, true)] // a large mesh between them meets both
    [InlineData(15.5f, 0.2f, false, false)]
    [InlineData(16.5f, 0.2f, false, true)]
    public void A_mesh_is_reached_by_the_lights_whose_range_meets_its_bounds(float x, float radius, bool point, bool spot)
    {
        using var run = new HeadlessRunner();
        // The spot's beam is as wide as it gets, so that its range alone decides.
        var wideSpot = AddLight(run.Engine, LightType.Spot, new Vector3(20, 1, 20), 4);
        wideSpot.spotAngle = 179;
        var set = new LightSet();
        set.Gather([AddLight(run.Engine, LightType.Point, new Vector3(0, 1, 20), 4), wideSpot], Vector3.Zero, Wide);

        var reaching = set.Reaching(WorldSpace.ToGl(new Vector3(x, 1, 20)), radius);

        Assert.Equal((point ? 1 : 0) | (spot ? 1 << LightSet.SpotBit : 0), reaching);
    }

    /// <summary>A spot light at (0, 1, 5) shining along +Z with a 30° cone (15° either side of
    /// its beam) and a range of 20; a mesh's bounding sphere placed from the light.</summary>
    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)] // in the beam
    [InlineData(2.5f, 0, 10, 0.2f, true)] // 14° off the beam
    [InlineData(3, 0, 10, 0.2f, false)] // 16.7° off: outside the cone, where the beam's edge is zero
    [InlineData(10, 0, 10, 0.5f, false)] // 45° off
    [InlineData(10, 0, 10, 8, true)] // 45° off, but large enough to reach into the cone
    [InlineData(0, 0, -5, 1, false)] // behind the light
    [InlineData(0, 0, -0.5f, 1, true)] // around the light itself
    public void A_spot_light_reaches_only_what_meets_its_cone(float dx, float dy, float dz, float radius, bool reached)
    {
        using var run = new HeadlessRunner();
        var spot = AddLight(run.Engine, LightType.Spot, new Vector3(0, 1, 5), 20);
        spot.spotAngle = 30;
        var set = new LightSet();
        set.Gather([spot], Vector3.Zero, Wide);

        var reaching = set.Reaching(WorldSpace.ToGl(new Vector3(dx, 1 + dy, 5 + dz)), radius);

        Assert.Equal(reached ? 1 << LightSet.SpotBit : 0, reaching);
    }

    [Fact]
    public void A_draw_holds_the_lights_picked_for_it_in_order_and_its_other_places_dark()
    {
        using var run = new HeadlessRunner();
        var lights = Enumerable.Range(0, 5).Select(i => AddLight(run.Engine, LightType.Point, new Vector3(i, 1, 10 + i), 4))
            .Concat(Enumerable.Range(0, 3).Select(i => AddLight(run.Engine, LightType.Spot, new Vector3(i, 1, 10 + i), 4)))
            .ToList();
        var frame = new LightSet();
        frame.Gather(lights, Vector3.Zero, Ahead);
        var draw = new LightSet();

        // First every light, so that a later pick has places to leave dark.
        draw.Pick(frame, frame.AllLights);
        Assert.Equal((5, 3), (draw.PointCount, draw.SpotCount));
        draw.Pick(frame, 0b10100 | (0b100 << LightSet.SpotBit));

        Assert.Equal((2, 1), (draw.PointCount, draw.SpotCount));
        Assert.Equal([frame.PointPositionInverseRange[2], frame.PointPositionInverseRange[4]], draw.PointPositionInverseRange.Take(2));
        Assert.Equal(frame.SpotColorEdgeScale[2], draw.SpotColorEdgeScale[0]);
        Assert.Equal(frame.SpotDirectionEdgeOffset[2], draw.SpotDirectionEdgeOffset[0]);
        Assert.All(draw.PointColor.Skip(2), c => Assert.Equal(Vector3.Zero, c));
        Assert.All(draw.SpotColorEdgeScale.Skip(1), c => Assert.Equal(Vector4.Zero, c));

        // The picked set's own reach test keeps to its picked lights.
        Assert.Equal(0b11 | (1 << LightSet.SpotBit), draw.Reaching(Vector3.Zero, 100));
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
