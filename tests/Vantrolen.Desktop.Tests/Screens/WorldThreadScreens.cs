using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests.Screens;

/// <summary>
/// The world drawn on its own thread (the default) against the world drawn on the main thread,
/// in the same scene at the same moment: the pictures must read the same, so the thread's own
/// context must be set up as raylib sets up the window's (blending, depth test, culling). The film grain follows
/// the real clock, so the pictures are compared in 16 × 16 blocks, whose averages the grain hardly moves.
/// </summary>
public sealed class WorldThreadScreens
{
    [WindowTheory]
    [InlineData("Hutan", 3f)]
    [InlineData("Makam", 2f)]
    [InlineData("Welmora", 2f)]
    public void TheWorldDrawnOnItsOwnThreadLooksAsDrawnOnTheMainThread(string scene, float at)
    {
        var name = "world-thread-" + scene.ToLowerInvariant();
        var (own, main) = SceneShot.Both(
            () => SceneShot.Take(scene, name, at),
            () => SceneShot.Take(scene, name + "-main-thread", at, ["--set", "graphics.worldThread=false"]));

        var (mean, worst, place) = SceneShot.BlockDifference(own, main, 16);
        // Alike runs differ by under 1 on average (the grain of another moment) and 18 at most (a
        // light flickering by the real clock); a context without blending set up differs by 9 to 40.
        Assert.True(mean < 1.5, $"the pictures differ by {mean:F2} levels on average (most, {worst:F1}, at {place})");
        Assert.True(worst < 40, $"a block differs by {worst:F1} levels, at {place}");
    }
}
