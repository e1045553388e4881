using Vantrolen.Desktop.Rendering;

namespace Vantrolen.Desktop.Tests;

public class SubmitPacerTests
{
    /// <summary>Plays a frame of draws (their triangle counts) through a pacer and writes "|"
    /// where it hands the draws so far over.</summary>
    private static string Frame(SubmitPacer pacer, params int[] draws)
    {
        pacer.BeginFrame();
        var trace = new System.Text.StringBuilder();
        foreach (var triangles in draws)
        {
            if (pacer.BeforeDraw())
            {
                trace.Append("| ");
            }

            trace.Append(triangles).Append(' ');
            pacer.Drew(triangles);
        }

        return trace.ToString().TrimEnd();
    }

    [Theory]
    // Nothing is handed over before the first draw, nor after the last (the frame's end does that).
    [InlineData(new[] { 5000 }, "5000")]
    [InlineData(new[] { 0, 0, 5000 }, "0 0 5000")]
    [InlineData(new[] { 100, 100 }, "100 100")]
    // A draw that fills the triangle budget is handed over before the next one.
    [InlineData(new[] { 600, 600, 50, 2000, 10 }, "600 600 | 50 2000 | 10")]
    // Many small draws are handed over once their triangles add up, not for their number.
    [InlineData(new[] { 300, 300, 300, 300, 300, 300, 300 }, "300 300 300 300 | 300 300 300")]
    public void DrawsAreHandedOverOnceABudgetIsSpent(int[] draws, string expected) =>
        Assert.Equal(expected, Frame(new SubmitPacer(triangleBudget: 1000), draws));

    [Fact]
    public void EachFrameStartsWithNothingPendingAndCountsItsOwnHandOvers()
    {
        var pacer = new SubmitPacer(triangleBudget: 1000);
        Assert.Equal("900 900 | 900", Frame(pacer, 900, 900, 900));
        Assert.Equal(1, pacer.Submits);

        // The last frame's undelivered 900 triangles do not carry over into this one.
        Assert.Equal("900 50", Frame(pacer, 900, 50));
        Assert.Equal(0, pacer.Submits);
    }

    [Fact]
    public void TheSystemsOpenGlCallsAreFound() => Assert.True(GlCalls.Available);
}
