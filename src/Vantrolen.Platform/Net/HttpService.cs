namespace Vantrolen.Platform;

/// <summary>HTTP client for game code. (Stub: filled in by the HTTP work.)</summary>
public sealed class HttpService : IDisposable
{
    private readonly Engine engine;

    internal HttpService(Engine engine)
    {
        this.engine = engine;
    }

    public void Dispose()
    {
        _ = engine;
    }
}
