using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests;

/// <summary>The command line's screenshot shows the game time it asks for, however long the frames take.</summary>
public sealed class ScreenshotMomentTests
{
    [Theory]
    [InlineData(1f / 60f, 1f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.25f, 1f)] // a frame as slow as a heavily loaded machine makes them
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.4f, 1f)] // slower than game time's longest step
    [InlineData(0.05f, 2f)]
    public void TheSavedFrameShowsTheMomentAskedFor(float frameSeconds, float timeScale)
    {
        using var run = new HeadlessRunner();
        run.Engine.Time.TimeScale = timeScale;
        var shots = new Screenshots(run.Engine, "shot.png", 0.42);

        var savedAt = SavedAt(run, shots, frameSeconds);

        Assert.Equal(0.42, savedAt, 3);
        Assert.Equal(0.42 / timeScale, run.Engine.Time.RealTime, 3); // what runs on real time is there too
    }

    [Fact]
    public void WhileGameTimeStandsStillTheScreenshotIsTakenByRealTime()
    {
        using var run = new HeadlessRunner();
        run.Engine.Time.Hold(this);
        var shots = new Screenshots(run.Engine, "shot.png", 0.42);

        SavedAt(run, shots, 0.25f);

        Assert.InRange(run.Engine.Time.RealTime, 10.42, 10.7);
        Assert.True(run.Log.Contains("Game time stands still: taking the screenshot by real time"));
    }

    [Fact]
    public void WithoutAScreenshotAskedForFramesStepTheirWholeTime()
    {
        using var run = new HeadlessRunner();
        var shots = new Screenshots(run.Engine, null, 0);

        Assert.Equal((0.25f, (string?)null), shots.NextFrame(0.25f));
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> as the host's loop does until the
    /// screenshot is due; the game time of the frame that saves it.</summary>
    private static double SavedAt(HeadlessRunner run, Screenshots shots, float frameSeconds)
    {
        for (var frame = 0; frame < 1000; frame++)
        {
            var (step, path) = shots.NextFrame(frameSeconds);
            run.Engine.Step(step);
            if (path is not null)
            {
                return run.Engine.Time.Time; // the frame is drawn after its step
            }
        }

        throw new Xunit.Sdk.XunitException("the screenshot never came due");
    }
}
