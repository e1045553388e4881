using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Keeps a panel (a dialog, a choice panel, the pause panel) clear of the ad banners on screen:
/// while the custom banner shows its picture, or a network's banner is up, the panel moves up off a
/// strip along the bottom and down off a strip along the top, by as much as it overlaps. With
/// no banner it sits where its layout puts it. A panel too tall for the room between two strips
/// keeps its top clear, where its title and close button are.
/// </summary>
public sealed class ClearOfBanners : Component
{
    /// <summary>Gap kept between the panel and a banner, in canvas units.</summary>
    public float margin = 12f;

    private Vector2 designed;
    private bool haveDesigned;

    /// <summary>How far the panel is moved up (positive) or down from its own place, in canvas units.</summary>
    public float Shift { get; private set; }

    protected override void OnEnable()
    {
        if (GetComponent<RectTransform>() is { } rect && !haveDesigned)
        {
            designed = rect.anchoredPosition;
            haveDesigned = true;
        }

        Fit();
    }

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (GetComponent<RectTransform>() is not { } rect || !haveDesigned)
        {
            return;
        }

        var scale = rect.Canvas?.ScaleFactor ?? 0f;
        if (scale <= 0f)
        {
            return;
        }

        rect.anchoredPosition = designed;
        var panel = rect.ScreenRect;
        float screenHeight = Engine.Ui.ScreenHeight;
        var gap = margin * scale;
        var floor = 0f;
        var ceiling = screenHeight;
        foreach (var strip in BannerStrips(screenHeight))
        {
            if (strip.Y + strip.Height / 2 < screenHeight / 2)
            {
                floor = MathF.Max(floor, strip.Y + strip.Height + gap);
            }
            else
            {
                ceiling = MathF.Min(ceiling, strip.Y - gap);
            }
        }

        var shift = 0f;
        if (panel.Y < floor)
        {
            shift = floor - panel.Y;
        }

        if (panel.Y + panel.Height + shift > ceiling)
        {
            shift = ceiling - (panel.Y + panel.Height);
        }

        Shift = shift / scale;
        rect.anchoredPosition = designed + new Vector2(0, Shift);
    }

    /// <summary>The banners on screen, in screen pixels with y up from the bottom edge.</summary>
    private IEnumerable<Rect> BannerStrips(float screenHeight)
    {
        if (Engine.Find(CustomBannerAds.InstanceName)?.GetComponent<CustomBannerAds>()?.adPlaceholder is { } picture
            && picture.GameObject.ActiveInHierarchy && picture.GetComponent<RectTransform>() is { } shown)
        {
            yield return shown.ScreenRect;
        }

        foreach (var banner in Engine.Ads.Screen.VisibleBanners)
        {
            var box = AdLayout.Banner(banner.Placement, Engine.Ui.ScreenWidth, Engine.Ui.ScreenHeight);
            yield return new Rect(box.X, screenHeight - box.Y - box.Height, box.Width, box.Height);
        }
    }
}
