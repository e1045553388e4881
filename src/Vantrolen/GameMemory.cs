namespace Vantrolen.Desktop;

/// <summary>
/// The game's collection policy (the other memory levers: the build's settings in the project file,
/// the C heap's arenas in <see cref="NativeHeap"/>, the embedded services' hashing); ARCHITECTURE.md
/// lists each with what it saves.
/// </summary>
internal static class GameMemory
{
    /// <summary>A blocking, compacting collection of everything: for the moments a start-up step has
    /// just left megabytes of garbage (a new database's painted posters) that the game would
    /// otherwise carry for the rest of the run, since it allocates too little to collect again.</summary>
    public static void ReturnGarbage() =>
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}
