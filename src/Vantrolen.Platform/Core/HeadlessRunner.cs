namespace Vantrolen.Platform;

/// <summary>
/// Runs an engine without a window on a controlled clock: every frame is exactly
/// <see cref="FrameTime"/> seconds of real time. Tests drive the game this way. Without a data
/// directory a fresh temporary one is made and removed again on dispose.
/// </summary>
public sealed class HeadlessRunner : IDisposable
{
    private readonly string? ownedDirectory;

    public HeadlessRunner(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        if (options.DataDirectory == EngineOptions.DefaultDataDirectory())
        {
            ownedDirectory = Path.Combine(Path.GetTempPath(), "vantrolen-test-" + Guid.NewGuid().ToString("N"));
            options.DataDirectory = ownedDirectory;
        }

        options.EchoLogToConsole = false;
        Engine = new Engine(options);

        // Headless runs never start a browser; opened URLs are still checked and listed in App.OpenedUrls.
        Engine.App.UrlOpener = static _ => { };
    }

    public Engine Engine { get; }

    public Log Log => Engine.Log;

    public string DataDirectory => Engine.Options.DataDirectory;

    /// <summary>Seconds of real time per frame.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(FrameTime);
        }
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds) => Engine.RunFor(seconds, FrameTime);

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        var frames = (int)(maxSeconds / FrameTime) + 1;
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Engine.Step(FrameTime);
        }

        return condition();
    }

    public bool LoadScene(string name) => Engine.Scenes.LoadNow(name);

    /// <summary>Reports the start of an overlap with <paramref name="other"/> to <paramref name="receiver"/>
    /// as a physics step does: to each enabled component of the object, nothing when it is inactive.
    /// For tests of a reaction without placing bodies.</summary>
    public void TriggerEnter(GameObject receiver, Collider other) => Engine.Physics.Deliver(receiver, other, enter: true);

    /// <summary>Reports the end of an overlap, as <see cref="TriggerEnter"/> reports its start.</summary>
    public void TriggerExit(GameObject receiver, Collider other) => Engine.Physics.Deliver(receiver, other, enter: false);

    public void Dispose()
    {
        Engine.Dispose();
        if (ownedDirectory is not null)
        {
            try
            {
                Directory.Delete(ownedDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
