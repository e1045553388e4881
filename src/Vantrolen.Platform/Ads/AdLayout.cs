using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>A rectangle in screen pixels with its origin at the top-left corner and Y down.</summary>
public readonly record struct AdBox(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 point) => point.X >= X && point.X <= Right && point.Y >= Y && point.Y <= Bottom;
}

/// <summary>
/// Where the parts of a full-screen ad and the banners go on a screen of a given size. Drawing and
/// hit testing both use it, so a button is taken where it is drawn.
/// </summary>
public readonly record struct AdLayout(AdBox Screen, AdBox Poster, AdBox Close, AdBox Skip, AdBox Badge, AdBox Countdown, AdBox Caption)
{
    /// <summary>Sizes are given for a screen whose shorter side is 1000 pixels and scaled from there.</summary>
    public static float Unit(int screenWidth, int screenHeight) => MathF.Max(0.3f, MathF.Min(screenWidth, screenHeight) / 1000f);

    public static AdLayout FullScreen(int screenWidth, int screenHeight)
    {
        float w = screenWidth;
        float h = screenHeight;
        var u = Unit(screenWidth, screenHeight);
        var margin = 24 * u;
        var closeSide = Math.Clamp(96 * u, 40f, 140f);
        var close = new AdBox(w - closeSide - margin, margin, closeSide, closeSide);
        var skip = new AdBox(w - 280 * u - 2 * margin, h - 90 * u - 2 * margin, 280 * u, 90 * u);
        var badge = new AdBox(margin, margin, 220 * u, 64 * u);
        var countdown = new AdBox(close.X - 520 * u, margin, 500 * u, closeSide);

        var posterHeight = h * 0.74f;
        var posterWidth = MathF.Min(posterHeight * 2 / 3, w * 0.9f);
        posterHeight = posterWidth * 3 / 2;
        var poster = new AdBox((w - posterWidth) / 2, (h - posterHeight) / 2 - 20 * u, posterWidth, posterHeight);
        var caption = new AdBox(0, poster.Bottom + 10 * u, w, 44 * u);
        return new AdLayout(new AdBox(0, 0, w, h), poster, close, skip, badge, countdown, caption);
    }

    /// <summary>A banner's strip: full width or a standard 6.4 : 1 strip centred, at the top or the bottom.</summary>
    public static AdBox Banner(AdBannerPlacement placement, int screenWidth, int screenHeight)
    {
        float w = screenWidth;
        float h = screenHeight;
        var height = Math.Clamp(h * 0.09f, 50f, 110f);
        var full = placement is AdBannerPlacement.TopFullWidth or AdBannerPlacement.BottomFullWidth;
        var width = full ? w : MathF.Min(w, height * 6.4f);
        var top = placement is AdBannerPlacement.TopFullWidth or AdBannerPlacement.TopCentre;
        return new AdBox((w - width) / 2, top ? 0 : h - height, width, height);
    }

    /// <summary>The part of the ad under a point: a button only while it is offered.</summary>
    public AdButton HitTest(Vector2 point, FullScreenAd ad)
    {
        if (ad.CanClose && Close.Contains(point))
        {
            return AdButton.Close;
        }

        if (ad.CanSkip && Skip.Contains(point))
        {
            return AdButton.Skip;
        }

        return Poster.Contains(point) ? AdButton.Poster : AdButton.None;
    }
}
