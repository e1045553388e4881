namespace Vantrolen.Desktop.Tests.Screens;

/// <summary>
/// Large plain surfaces drawn in cells, each lit by the lights that reach it (the default), against
/// the same surfaces drawn whole and lit by every light in view: a light left out of a cell lights
/// nothing in it, so the pictures must read the same, with no seam between the cells and no light
/// cut off at a cell's edge. Compared in 16 × 16 blocks, as the film grain follows the real clock.
/// </summary>
public sealed class SurfaceCellsScreens
{
    [WindowTheory]
    [InlineData("Makam", 2f)]
    [InlineData("Welmora", 2f)]
    public void SurfacesDrawnInCellsLookAsDrawnWhole(string scene, float at)
    {
        var name = "surface-cells-" + scene.ToLowerInvariant();
        var (cells, whole) = SceneShot.Both(
            () => SceneShot.Take(scene, name, at),
            () => SceneShot.Take(scene, name + "-whole", at, ["--set", "graphics.surfaceCells=false"]));

        var (mean, worst, place) = SceneShot.BlockDifference(cells, whole, 16);
        // Alike runs differ by under 1 on average and 18 at most (a candle flickering by the real clock).
        Assert.True(mean < 1.5, $"the pictures differ by {mean:F2} levels on average (most, {worst:F1}, at {place})");
        Assert.True(worst < 30, $"a block differs by {worst:F1} levels, at {place}");
    }
}
