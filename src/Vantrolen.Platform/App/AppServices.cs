namespace Vantrolen.Platform;

/// <summary>Application services: version, platform, display, quit, URLs. (Stub: filled in by the services work.)</summary>
public sealed class AppServices
{
    private readonly Engine engine;

    internal AppServices(Engine engine)
    {
        this.engine = engine;
    }

    public bool QuitRequested { get; private set; }

    public void Quit()
    {
        engine.Log.Info("Quit requested");
        QuitRequested = true;
    }
}
