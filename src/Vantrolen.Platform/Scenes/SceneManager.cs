namespace Vantrolen.Platform;

/// <summary>A scene load in progress; yield it from a routine to wait for its end.</summary>
public sealed class SceneLoadOperation : IPendingOperation
{
    internal SceneLoadOperation(string sceneName)
    {
        SceneName = sceneName;
    }

    public string SceneName { get; }

    /// <summary>0 when asked, 0.5 once the scene file is read, 1 when the scene is live.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>The load ended without changing the world (missing or broken scene).</summary>
    public bool Failed { get; internal set; }

    internal SceneDefinition? Definition { get; set; }

    /// <summary>Time spent reading and checking the scene file (none when it was read before).</summary>
    public TimeSpan ReadTime { get; internal set; }

    /// <summary>Time spent replacing the world's objects with the scene's.</summary>
    public TimeSpan BuildTime { get; internal set; }
}

/// <summary>
/// Loads scenes by name. A load completes over the following frames at the frame's fixed point:
/// first the scene file is read and checked, then every object not kept across scene loads is
/// destroyed and the scene's objects are built. A missing or broken scene writes an error and
/// changes nothing.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly List<SceneLoadOperation> pending = new();

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
    }

    /// <summary>Name of the scene loaded last; empty before the first.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Name of the scene that was active before <see cref="ActiveSceneName"/>; empty before the second load.</summary>
    public string PreviousSceneName { get; private set; } = "";

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Loads in progress, oldest first (the loading screen shows their progress).</summary>
    public IReadOnlyList<SceneLoadOperation> Pending => pending;

    public bool Exists(string name) => engine.Content.HasScene(name);

    public SceneLoadOperation LoadAsync(string name)
    {
        var op = new SceneLoadOperation(name ?? "");
        if (string.IsNullOrEmpty(name) || !engine.Content.HasScene(name))
        {
            engine.Log.Error($"Scene '{name}' could not be loaded: there is no scene of that name");
            op.Failed = true;
            op.IsDone = true;
            return op;
        }

        pending.Add(op);
        return op;
    }

    /// <summary>Loads a scene at once, outside the frame (tests and start-up).</summary>
    public bool LoadNow(string name) => !LoadNowTimed(name).Failed;

    /// <summary>Loads a scene at once, outside the frame; the operation tells how long it took.</summary>
    public SceneLoadOperation LoadNowTimed(string name)
    {
        var op = LoadAsync(name);
        while (!op.IsDone)
        {
            Advance(op);
        }

        pending.Remove(op);
        return op;
    }

    internal void ApplyPending()
    {
        if (pending.Count == 0)
        {
            return;
        }

        // One stage per load per frame; a load asked for during this pass waits for the next frame.
        var batch = pending.ToArray();
        foreach (var op in batch)
        {
            Advance(op);
            if (op.IsDone)
            {
                pending.Remove(op);
            }
        }
    }

    private void Advance(SceneLoadOperation op)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (op.Definition is null)
        {
            try
            {
                op.Definition = engine.Content.LoadScene(op.SceneName);
                op.Progress = 0.5f;
                op.ReadTime = System.Diagnostics.Stopwatch.GetElapsedTime(start);
            }
            catch (ContentException ex)
            {
                engine.Log.Error($"Scene '{op.SceneName}' could not be loaded: {ex.Message}");
                op.Failed = true;
                op.IsDone = true;
            }

            return;
        }

        engine.DestroySceneObjects();
        PreviousSceneName = ActiveSceneName;
        ActiveSceneName = op.SceneName;
        try
        {
            ContentBuilder.BuildScene(engine, op.Definition);
        }
        catch (ContentException ex)
        {
            engine.Log.Error($"Scene '{op.SceneName}' could not be built: {ex.Message}");
        }

        op.Progress = 1f;
        op.IsDone = true;
        op.BuildTime = System.Diagnostics.Stopwatch.GetElapsedTime(start);
        engine.Log.Info($"Scene loaded: {op.SceneName}");
        SceneLoaded?.Invoke(op.SceneName);
    }
}
