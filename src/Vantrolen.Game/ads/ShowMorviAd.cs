using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Asks the house-ad manager for its next ad when it becomes active. While a panel is open over the
/// scene (the topmost keyboard menu sits on a canvas that sorts above the scene's own, as the coin
/// shop, a message box or another dialog do), it waits until that has closed, so that the ad never
/// comes up over a panel and takes the clicks meant for it.
/// </summary>
public sealed class ShowMorviAd : Component
{
    protected override void Awake()
    {
        if (PanelOpen())
        {
            StartWakeRoutine(ShowOncePanelsClosed);
            return;
        }

        MorviAdsManager.cam?.LoadAd();
    }

    private IEnumerator ShowOncePanelsClosed()
    {
        while (PanelOpen())
        {
            yield return null;
        }

        MorviAdsManager.cam?.LoadAd();
    }

    private bool PanelOpen() =>
        Engine.Ui.TopMenu is { } menu && (menu.GetComponent<RectTransform>()?.Canvas?.sortingOrder ?? 0) > 0;
}
