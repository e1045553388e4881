namespace Vantrolen.Desktop.Rendering;

/// <summary>
/// Decides when the world's draws so far are handed to the driver (glFlush) while the rest are
/// still being issued. A software renderer such as Mesa's llvmpipe starts rasterising a batch of
/// commands only once it is handed over, so one hand-over at the end keeps the rasteriser threads
/// idle while the main thread prepares the whole world's triangles, and then the main thread idle
/// while they rasterise. Handing over every few thousand triangles lets both work at once; for a
/// GPU driver it only submits earlier. Each hand-over wakes the rasteriser threads, so the budget
/// counts triangles, not draw calls: many small draws are not worth a hand-over each.
/// </summary>
internal sealed class SubmitPacer(int triangleBudget = SubmitPacer.DefaultTriangles)
{
    /// <summary>Triangles issued since the last hand-over after which the next draw hands over
    /// first (measured under llvmpipe: 4,000 to 8,000 do about equally well in the story scenes;
    /// adding a hand-over every ten draws lowered the frame rate).</summary>
    public const int DefaultTriangles = 6000;

    /// <summary>The budget when the world is drawn on a thread of its own (see <c>WorldThread</c>),
    /// where the rasteriser also has the last frame's post pass and UI to work on (measured under
    /// llvmpipe in Hutan's 31,000 triangles: 10,000 drew a world in 5.4 ms against 5.8–7.9 ms in
    /// one part, 159 against 149 frames a second).</summary>
    public const int WorldThreadTriangles = 10_000;

    private int triangles;

    /// <summary>Hand-overs in the frame so far.</summary>
    public int Submits { get; private set; }

    /// <summary>Starts a frame: nothing is pending.</summary>
    public void BeginFrame()
    {
        triangles = 0;
        Submits = 0;
    }

    /// <summary>Called before each draw: whether the draws issued since the last hand-over should
    /// be handed over now. Never before the first draw, and the frame's last draws are left to the
    /// hand-over that ends the frame.</summary>
    public bool BeforeDraw()
    {
        if (triangles < triangleBudget || triangles == 0)
        {
            return false;
        }

        triangles = 0;
        Submits++;
        return true;
    }

    /// <summary>Counts a draw of <paramref name="drawnTriangles"/> triangles.</summary>
    public void Drew(int drawnTriangles) => triangles += drawnTriangles;
}
