namespace Vantrolen.Platform;

/// <summary>Routes pointer input to UI elements and lists what to draw. (Stub: filled in by the UI work.)</summary>
public sealed class UiSystem
{
    private readonly Engine engine;

    internal UiSystem(Engine engine)
    {
        this.engine = engine;
    }

    /// <summary>The screen (window) size in pixels; the host sets it every frame.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    internal void ProcessInput()
    {
        _ = engine;
    }

    /// <summary>Appends the draw commands of every active canvas, back to front.</summary>
    public void BuildDrawList(List<UiDrawCommand> into)
    {
        _ = into;
    }
}
