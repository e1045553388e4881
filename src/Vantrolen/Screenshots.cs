using Raylib_cs;
using Vantrolen.Platform;

namespace Vantrolen.Desktop;

/// <summary>
/// The window's screenshots: the one the command line asks for (--screenshot, due after its
/// seconds of game time) and those F12 asks for (named by <see cref="ScreenshotNames"/> in the data
/// directory). A screenshot is read from the frame being drawn, before its buffers are swapped.
/// </summary>
internal sealed class Screenshots(Engine engine, string? requestedPath, double requestedAt)
{
    private bool requestedTaken;
    private string? pendingF12;

    /// <summary>Whether the last screenshot written was saved.</summary>
    public bool LastSaved { get; private set; }

    /// <summary>
    /// The game time step for the next frame and the command line's screenshot path when that frame
    /// is the one to save (once), or null. Until the screenshot is due, a frame steps no further than
    /// its moment, and the frame that saves it steps no time at all: the picture shows the moment
    /// asked for, not up to a quarter second later when frames are slow (a loaded machine), and real
    /// time stays with game time.
    /// </summary>
    public (float Step, string? Path) NextFrame(float realDelta)
    {
        if (requestedPath is null || requestedTaken)
        {
            return (realDelta, null);
        }

        if (IsDue())
        {
            requestedTaken = true;
            return (0f, requestedPath);
        }

        var time = engine.Time;
        if (time.Frozen || time.TimeScale <= 0)
        {
            return (realDelta, null);
        }

        // No longer than game time's own longest step either, so that what runs on real time (a
        // scare's rush, the death screen) stays where the game time of the picture puts it.
        var left = (requestedAt - time.Time) / time.TimeScale;
        return ((float)Math.Min(Math.Min(realDelta, GameTime.MaxFrameDelta), left), null);
    }

    /// <summary>Asks for a screenshot at the end of this frame's drawing, under a new name.</summary>
    public void QueueF12() => pendingF12 ??= ScreenshotNames.Next(engine.Options.DataDirectory, DateTime.Now);

    /// <summary>Whether this frame is to be saved (see <see cref="TakeIfAsked"/>).</summary>
    public bool Asked(string? path) => path is not null || pendingF12 is not null;

    /// <summary>Saves the frame being drawn to <paramref name="path"/>, or else where F12 asked for it, if it did.</summary>
    public void TakeIfAsked(string? path)
    {
        path ??= pendingF12;
        pendingF12 = null;
        if (path is not null)
        {
            LastSaved = Save(path);
        }
    }

    /// <summary>The screenshot is due after its seconds of game time; should the game stand still
    /// (time scale 0), after ten seconds more of real time, so that a scripted run always ends.</summary>
    private bool IsDue()
    {
        // A frame stepped up to the moment can stop a rounding error short of it.
        if (engine.Time.Time >= requestedAt - 1e-4)
        {
            return true;
        }

        if (engine.Time.RealTime >= requestedAt + 10)
        {
            engine.Log.Info("Game time stands still: taking the screenshot by real time");
            return true;
        }

        return false;
    }

    private bool Save(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"Screenshot not saved: {ex.Message}");
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok)
        {
            engine.Log.Info($"Screenshot saved: {full}");
        }
        else
        {
            engine.Log.Error($"Screenshot could not be written to {full}");
        }

        return ok;
    }
}
