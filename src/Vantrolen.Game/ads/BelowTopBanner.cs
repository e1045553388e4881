using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Fills its parent except a strip at the top as high as a top ad banner on the current screen, so
/// that what it holds (a panel's close button and ad mark) is never drawn under a banner.
/// </summary>
public sealed class BelowTopBanner : Component
{
    protected override void OnEnable() => Fit();

    protected override void Update() => Fit();

    private void Fit()
    {
        if (GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        var scale = rect.Canvas?.ScaleFactor ?? 0f;
        var banner = AdLayout.Banner(AdBannerPlacement.TopFullWidth, Engine.Ui.ScreenWidth, Engine.Ui.ScreenHeight);
        var inset = scale > 0 ? banner.Height / scale : 0f;
        rect.anchorMin = new Vector2(0, 0);
        rect.anchorMax = new(1, 1);
        rect.pivot = new(0.5f, 0);
        rect.anchoredPosition = default;
        rect.sizeDelta = new(0, -inset);
    }
}
