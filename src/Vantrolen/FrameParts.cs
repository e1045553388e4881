using System.Diagnostics;
using Vantrolen.Platform;

namespace Vantrolen.Desktop;

/// <summary>
/// Where one frame of the desktop host's loop spent its time on the main thread, in
/// <see cref="Stopwatch"/> ticks, in the order of the frame: reading input, the engine's step (with its
/// own parts), the UI draw list, the sound (streamed voices refilled), issuing the world's drawing (with
/// the post pass), the UI's, the overlays (ads, screenshot), the buffer swap (where the renderer finishes
/// the frame) and the bookkeeping after it.
/// </summary>
internal readonly record struct FrameParts(
    long Input, StepTimes Step, long StepTotal, long UiList, long Audio, long World, long Ui, long Overlays, long Swap, long After)
{
    public static double Ms(long ticks) => StepTimes.Milliseconds(ticks);
}
