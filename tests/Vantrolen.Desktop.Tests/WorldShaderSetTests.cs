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
}
