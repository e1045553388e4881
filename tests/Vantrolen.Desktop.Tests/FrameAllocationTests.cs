using System.Text.RegularExpressions;

namespace Vantrolen.Desktop.Tests;

/// <summary>A story scene's frames leave next to no garbage, so that play never waits for a collection:
/// the frame bench's median bytes a frame (first-time work, a scene's load or a scare's spawn, does not
/// move the median) stay under a bound, and no collection reaches the older generations.</summary>
public class FrameAllocationTests
{
    /// <summary>What a frame of a story scene may allocate: about 350 bytes today (the engine step, the
    /// world's draw, the UI's), well under the bound; a per-call closure or a string built per frame
    /// goes past it.</summary>
    private const int MaxBytesPerFrame = 600;

    [WindowTheory]
    [InlineData("Welmora")]
    [InlineData("Hutan")]
    [InlineData("Makam")]
    public void A_story_scene_s_frames_allocate_a_few_hundred_bytes_at_most(string scene)
    {
        using var host = new HostProcess();

        // Without the embedded services, whose start (and first run's posters) is not the scene's frames.
        var (code, stdout, stderr) = host.Run("--scene", scene, "--bench-frames", "90", "--width", "640", "--height", "360", "--set", "services=remote");

        Assert.True(code == 0, $"exit {code}: {stderr}");
        var line = Regex.Match(stdout, @"managed memory allocated per frame: \d+ bytes on average, median (\d+) bytes; \d+ young-generation collections, (\d+) of them reaching older generations");
        Assert.True(line.Success, $"no allocation line in the bench's report:\n{stdout}");
        var median = int.Parse(line.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(median <= MaxBytesPerFrame, $"{scene}: a frame allocates {median} bytes (at most {MaxBytesPerFrame})");
        Assert.Equal("0", line.Groups[2].Value);
    }
}
