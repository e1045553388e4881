namespace Vantrolen.Desktop.Rendering;

/// <summary>
/// Decides when the world's draws so far are handed to the driver (glFlush) while the rest are
/// still being issued. A software renderer such as Mesa's llvmpipe starts rasterising a batch of
/// commands only once it is handed over, so one hand-over at the end keeps the rasteriser threads
/// idle while the main thread prepares the whole world's triangles, and then the main thread idle
/// while they rasterise. Handing over every few thousand triangles lets both work at once; for a
/// GPU driver it only submits earlier.
/// </summary>
internal sealed class SubmitPacer(int triangleBudget = SubmitPacer.DefaultTriangles, int drawBudget = SubmitPacer.DefaultDraws)
{
    /// <summary>Triangles issued since the last hand-over after which the next draw hands over first.</summary>
    public const int DefaultTriangles = 4000;

    /// <summary>Draw calls since the last hand-over after which the next draw hands over first.</summary>
    public const int DefaultDraws = 10;

    private int triangles;
    private int draws;

    /// <summary>Hand-overs in the frame so far.</summary>
    public int Submits { get; private set; }

    /// <summary>Starts a frame: nothing is pending.</summary>
    public void BeginFrame()
    {
        triangles = 0;
        draws = 0;
        Submits = 0;
    }

    /// <summary>Called before each draw: whether the draws issued since the last hand-over should
    /// be handed over now. Never before the first draw, and the frame's last draws are left to the
    /// hand-over that ends the frame.</summary>
    public bool BeforeDraw()
    {
        if (draws == 0 || (triangles < triangleBudget && draws < drawBudget))
        {
            return false;
        }

        triangles = 0;
        draws = 0;
        Submits++;
        return true;
    }

    /// <summary>Counts a draw of <paramref name="drawnTriangles"/> triangles.</summary>
    public void Drew(int drawnTriangles)
    {
        triangles += drawnTriangles;
        draws++;
    }
}
