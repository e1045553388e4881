namespace Vantrolen.Platform;

/// <summary>Routes pointer input to UI elements. (Stub: filled in by the UI work.)</summary>
public sealed class UiSystem
{
    private readonly Engine engine;

    internal UiSystem(Engine engine)
    {
        this.engine = engine;
    }

    internal void ProcessInput()
    {
        _ = engine;
    }
}
