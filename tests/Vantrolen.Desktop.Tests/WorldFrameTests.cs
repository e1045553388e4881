/*
 * Fills a frame's light arrays with values that encode each light's index, so the expected packs
 * show which lights PackFor copied, in which slots, and when a pack is reused.
 */
using System.Numerics;
using Vantrolen.Desktop.Rendering;

namespace Vantrolen.Desktop.Tests;

public class WorldFrameTests
{
    [Fact]
    public void A_light_pack_holds_the_masked_lights_first_in_their_order_and_no_light_after_them()
    {
        var frame = new WorldFrame();
        for (var i = 0; i < Shaders.MaxPointLights; i++)
        {
            frame.Lights.PointPositionInverseRange[i] = new Vector4(i, 0, 0, 0.25f);
            // The colour is i + 1 so that light 0 differs from an empty slot, which is zero.
            frame.Lights.PointColor[i] = new Vector3(i + 1);
        }

        for (var i = 0; i < Shaders.MaxSpotLights; i++)
        {
            frame.Lights.SpotPositionInverseRange[i] = new Vector4(10 + i, 0, 0, 0.5f);
            frame.Lights.SpotDirectionEdgeOffset[i] = new Vector4(0, -1, 0, i);
            frame.Lights.SpotColorEdgeScale[i] = new Vector4(1, 1, 1, 20 + i);
        }

        // Bit i of a mask selects light i: 0b1010_0100 has bits 2, 5 and 7, so positions 2, 5, 7
        // and colours 3, 6, 8 move to slots 0 to 2. Spot mask 0b0010 selects light 1, hence 10 + 1
        // and 20 + 1.
        var index = frame.PackFor(0b1010_0100, 0b0010);
        var pack = frame.LightPacks[index];
        Assert.Equal([2f, 5f, 7f, 0f, 0f, 0f, 0f, 0f], pack.PointPositionInverseRange.Select(p => p.X));
        Assert.Equal([3f, 6f, 8f, 0f, 0f, 0f, 0f, 0f], pack.PointColor.Select(c => c.X));
        Assert.Equal([11f, 0f, 0f, 0f], pack.SpotPositionInverseRange.Select(p => p.X));
        Assert.Equal([21f, 0f, 0f, 0f], pack.SpotColorEdgeScale.Select(c => c.W));

        // Draws reached by the same lights share the pack; others get their own, and a new frame starts over.
        Assert.Equal(index, frame.PackFor(0b1010_0100, 0b0010));
        var none = frame.PackFor(0, 0);
        Assert.NotEqual(index, none);
        Assert.All(frame.LightPacks[none].PointColor, c => Assert.Equal(Vector3.Zero, c));
        frame.Clear();
        // Clear drops the packs but keeps frame.Lights, as light 1 still arrives with X = 1.
        Assert.Equal(0, frame.PackFor(0b10, 0));
        Assert.Equal(1f, frame.LightPacks[0].PointPositionInverseRange[0].X);
        Assert.Equal(Vector4.Zero, frame.LightPacks[0].PointPositionInverseRange[1]);
    }
}
