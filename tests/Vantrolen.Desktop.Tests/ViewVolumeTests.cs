using System.Numerics;
using Vantrolen.Desktop.Rendering;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests;

public class ViewVolumeTests
{
    // A camera at the origin looking along +Z, 60° high, 16:9, drawing out to 50 units.
    private static readonly ViewVolume Ahead = new(Vector3.Zero, Quaternion.Identity, 60, 16f / 9f, 50);

    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)]
    [InlineData(0, 0, -10, 0.5f, false)]
    [InlineData(0, 0, -0.4f, 0.5f, true)]
    [InlineData(0, 0, 51, 0.5f, false)]
    [InlineData(0, 0, 50.4f, 0.5f, true)]
    [InlineData(0, 0, 0, 0.1f, true)]
    // At 10 units ahead the view is ±10.26 wide and ±5.77 high.
    [InlineData(10, 0, 10, 0.5f, true)]
    [InlineData(11, 0, 10, 0.5f, false)]
    [InlineData(11, 0, 10, 1.5f, true)]
    [InlineData(-11, 0, 10, 0.5f, false)]
    [InlineData(0, 6.5f, 10, 0.5f, false)]
    [InlineData(0, -5.5f, 10, 0.5f, true)]
    public void SpheresOutsideTheViewAreSkipped(float x, float y, float z, float radius, bool visible) =>
        Assert.Equal(visible, Ahead.Overlaps(new Vector3(x, y, z), radius));

    [Fact]
    public void TheVolumeTurnsWithTheCamera()
    {
        // Turned right by 90°, the camera looks along +X.
        var turned = new ViewVolume(new Vector3(0, 1, 0), MathUtil.Euler(new Vector3(0, 90, 0)), 60, 1.5f, 50);
        Assert.True(turned.Overlaps(new Vector3(10, 1, 0), 0.5f));
        Assert.False(turned.Overlaps(new Vector3(0, 1, 10), 0.5f));
        Assert.False(turned.Overlaps(new Vector3(-10, 1, 0), 0.5f));
    }
}
