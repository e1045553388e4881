using Vantrolen.Desktop.Rendering;

namespace Vantrolen.Desktop.Tests;

public class WorldShaderSetTests
{
    /// <summary>The compiled sets as "points,spots" pairs; the answer the same way, or "none".</summary>
    [Theory]
    [InlineData("3,1 8,1", 3, 1, "3,1")] // the exact set
    [InlineData("8,1 5,1 6,2", 4, 1, "5,1")] // the cheapest with room
    [InlineData("8,0 2,2", 2, 1, "2,2")] // room for both kinds, not just the more lights
    [InlineData("8,1", 0, 0, "8,1")] // a frame without lights in view still draws
    [InlineData("8,1 3,3", 4, 2, "none")] // no set has room for both counts
    [InlineData("", 0, 0, "none")]
    public void A_frame_is_lit_with_the_exact_set_else_the_cheapest_with_room_for_its_lights(string compiled, int points, int spots, string expected)
    {
        var sets = new WorldShaderSet?[WorldShaderSet.Count];
        foreach (var pair in compiled.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (p, s) = (int.Parse(pair.Split(',')[0]), int.Parse(pair.Split(',')[1]));
            sets[WorldShaderSet.Index(p, s)] = new WorldShaderSet(p, s);
        }

        var chosen = WorldShaderSet.Covering(sets, points, spots);

        Assert.Equal(expected, chosen is null ? "none" : $"{chosen.Points},{chosen.Spots}");
    }

    /// <summary>Light counts of a draw → the places of the shader it is drawn with, in a scene
    /// whose lights fill at most (scenePoints, sceneSpots).</summary>
    [Theory]
    [InlineData(0, 0, 8, 1, 0, 0)] // nothing reaches (or an unlit mesh): no light maths at all
    [InlineData(1, 0, 8, 1, 2, 0)]
    [InlineData(2, 1, 8, 1, 2, 1)]
    [InlineData(3, 1, 8, 1, 4, 1)]
    [InlineData(5, 0, 8, 1, 8, 0)]
    [InlineData(8, 1, 8, 1, 8, 1)]
    [InlineData(3, 0, 3, 2, 3, 0)] // never more places than the scene's most
    [InlineData(1, 0, 1, 0, 1, 0)]
    [InlineData(1, 1, 6, 3, 2, 3)] // spots: none or the scene's most
    [InlineData(6, 2, 4, 1, 6, 2)] // more than the scene registered: room for them all the same
    public void A_draw_is_shaded_for_the_next_step_of_lights_that_holds_its_own(int points, int spots, int scenePoints, int sceneSpots, int placesPoints, int placesSpots)
    {
        Assert.Equal((placesPoints, placesSpots), WorldShaderSet.DrawPlaces(points, spots, scenePoints, sceneSpots));
    }

    [Theory]
    [InlineData(8, 1, "0,0 2,0 4,0 8,0 0,1 2,1 4,1 8,1")]
    [InlineData(3, 0, "0,0 2,0 3,0")]
    [InlineData(0, 1, "0,0 0,1")]
    [InlineData(0, 0, "0,0")]
    public void A_scene_prepares_every_set_its_draws_can_ask_for(int scenePoints, int sceneSpots, string expected)
    {
        var prepared = WorldShaderSet.SceneDrawPlaces(scenePoints, sceneSpots).ToList();

        Assert.Equal(expected.Split(' ').Order(), prepared.Select(p => $"{p.Points},{p.Spots}").Order());
        for (var points = 0; points <= scenePoints; points++)
        {
            for (var spots = 0; spots <= sceneSpots; spots++)
            {
                Assert.Contains(WorldShaderSet.DrawPlaces(points, spots, scenePoints, sceneSpots), prepared);
            }
        }
    }
}
