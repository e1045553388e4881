using Vantrolen.Platform;

namespace Vantrolen.Desktop;

/// <summary>Draws the stand-in ad networks' test ads (banners and the full-screen ad) above the game's UI.</summary>
internal sealed class AdOverlayLayer : IOverlayLayer
{
    public void BuildDrawList(Engine engine, List<UiDrawCommand> into) =>
        engine.AdsIfUsed?.Screen.BuildDrawList(engine.Ui.ScreenWidth, engine.Ui.ScreenHeight, into);
}
