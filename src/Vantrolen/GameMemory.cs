namespace Vantrolen.Desktop;

/// <summary>
/// The game process's memory levers that are not settings of the build (those are in the project
/// file); ARCHITECTURE.md lists each with what it saves.
/// </summary>
internal static class GameMemory
{
    /// <summary>A blocking, compacting collection of everything: for the moments a start-up step has
    /// just left megabytes of garbage (a new database's painted posters) that the game would
    /// otherwise carry for the rest of the run, since it allocates too little to collect again.</summary>
    public static void ReturnGarbage() =>
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}
