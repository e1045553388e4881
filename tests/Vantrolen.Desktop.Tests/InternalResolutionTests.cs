using Vantrolen.Desktop.Rendering;

namespace Vantrolen.Desktop.Tests;

public class InternalResolutionTests
{
    [Theory]
    [InlineData(1280, 720, 0.5f, 0, 0, 640, 360)]
    [InlineData(1280, 720, 1f, 0, 0, 1280, 720)]
    [InlineData(1280, 720, 5f, 0, 0, 1280, 720)]
    [InlineData(1280, 720, 0f, 0, 0, 128, 72)]
    [InlineData(1280, 720, float.NaN, 0, 0, 1280, 720)]
    // A cap with more pixels than the scaled screen changes nothing.
    [InlineData(1280, 720, 0.5f, 1920, 1080, 640, 360)]
    // Quality 1 on a 1920×1080 display asks for 480×270: fewer pixels than 640×360.
    [InlineData(1280, 720, 0.5f, 480, 270, 480, 270)]
    // A portrait cap limits the pixel count and keeps the window's proportions.
    [InlineData(1280, 720, 1f, 360, 780, 707, 397)]
    [InlineData(100, 50, 0.1f, 0, 0, 16, 16)]
    [InlineData(0, 0, 0.5f, 0, 0, 16, 16)]
    public void TheWorldIsDrawnAtTheScaledScreenCappedInPixels(int sw, int sh, float scale, int capW, int capH, int w, int h)
    {
        (int, int)? cap = capW > 0 ? (capW, capH) : null;
        Assert.Equal((w, h), WorldRenderer.InternalSize(sw, sh, scale, cap));
    }
}
