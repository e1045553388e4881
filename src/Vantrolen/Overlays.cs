using Vantrolen.Platform;

namespace Vantrolen.Desktop;

/// <summary>Something drawn above the game's UI, such as the stand-in ad networks' test ads.</summary>
public interface IOverlayLayer
{
    /// <summary>Appends this frame's draw commands (screen pixels, top-left origin, Y down).</summary>
    void BuildDrawList(Engine engine, List<UiDrawCommand> into);
}

/// <summary>The overlay layers the host draws after the UI, in order; add new layers here.</summary>
internal static class OverlayLayers
{
    public static List<IOverlayLayer> Create() => [new AdOverlayLayer()];
}
