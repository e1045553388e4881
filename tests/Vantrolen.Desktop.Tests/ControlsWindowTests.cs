/*
 * Plays one scene in a real window and compares two screenshots, one taken before the W key goes
 * down and one after the log reports the controls hidden. PaleCount turns each screen corner into
 * a number of bluish pixels, and the test passes when those numbers fall sharply.
 */
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests;

/// <summary>The on-screen controls in a real window: keyboard walking hides them.</summary>
public sealed class ControlsWindowTests : IDisposable
{
    private readonly HostProcess host = new();

    public void Dispose() => host.Dispose();

    [WindowInputFact]
    public void WalkingWithTheKeyboardHidesTheJoystickAndButtons()
    {
        Picture before, after;
        using (var game = new WindowedGame(host, "--scene", "Welmora", "--width", "960", "--height", "540", "--quit-after", "60"))
        {
            game.WaitForLogLine("Scene loaded: Welmora");
            before = game.Screenshot();
            game.KeyDown("w");
            // The key stays down until the log line appears; released sooner, the press could be
            // too short to count as walking.
            game.WaitForLogLine("On-screen controls hidden: the keyboard moves the player");
            game.KeyUp("w");
            after = game.Screenshot();
        }

        // The joystick's ring and knob are pale blue-grey over the dark road (lower left), the jump
        // button likewise (lower right); without them those corners hold only the night scene.
        var joystickBefore = PaleCount(before, 0.03, 0.66, 0.2, 0.95);
        var joystickAfter = PaleCount(after, 0.03, 0.66, 0.2, 0.95);
        var jumpBefore = PaleCount(before, 0.86, 0.76, 0.97, 0.93);
        var jumpAfter = PaleCount(after, 0.86, 0.76, 0.97, 0.93);
        Assert.True(joystickBefore > 2000 && jumpBefore > 100, $"the controls were not shown at first ({joystickBefore}, {jumpBefore} pale pixels)");
        // Integer division sets the limits: 2001 joystick pixels before allow at most 199 after,
        // and 101 jump pixels at most 24.
        Assert.True(joystickAfter < joystickBefore / 10 && jumpAfter < jumpBefore / 4, $"the controls are still shown ({joystickAfter}, {jumpAfter} pale pixels)");
    }

    /// <summary>
    /// Bounds are fractions of the picture, with the far edge left out: 0.03 to 0.2 of 960 columns
    /// covers 28 to 191.
    /// </summary>
    private static int PaleCount(Picture p, double x0, double y0, double x1, double y1)
    {
        var count = 0;
        for (var y = (int)(y0 * p.Height); y < (int)(y1 * p.Height); y++)
        {
            for (var x = (int)(x0 * p.Width); x < (int)(x1 * p.Width); x++)
            {
                var i = (y * p.Width + x) * 4;
                int r = p.Rgba[i], g = p.Rgba[i + 1], b = p.Rgba[i + 2];
                // (90, 100, 120) counts; (200, 120, 210) does not, because red and green differ by
                // 80.
                if (b > 70 && b >= r && b >= g && Math.Abs(r - g) < 30)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
