using System.Diagnostics;

namespace Vantrolen.Platform;

/// <summary>
/// Where one <see cref="Engine.Step"/> spent its time, in <see cref="Stopwatch"/> ticks: input and the
/// UI's pointer routing with the first Start calls; the fixed steps (FixedUpdate and physics); Update,
/// routines, LateUpdate and destroys; the work posted from the background (HTTP completions) with the
/// ad networks' events; scene loads.
/// </summary>
public readonly record struct StepTimes(long Input, long Fixed, long Update, long Posted, long Scenes)
{
    public static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
