/*
 * Turns the state of an `AdScreen` into rectangles and texts appended to a list the caller owns.
 * `Build` takes each box from `AdLayout`, which also serves hit testing, and passes it to
 * `AddBanner` or `AddFullScreen`; these place their details as fractions of that box and end in
 * `Rect` and `Text`, which do the appending. List order is stacking order, so a background has to
 * be added before what lies on it. Nothing is kept between calls.
 */
using System.Globalization;

namespace Vantrolen.Platform;

/// <summary>
/// Lists the test ads as draw commands: the banners first, then the full-screen ad over
/// everything. Every creative carries the "Test ad" mark.
/// </summary>
internal static class AdDrawList
{
    public const string TestAdMark = "Test ad";

    private static readonly Color Backdrop = new(0.02f, 0.02f, 0.025f);
    private static readonly Color MarkColor = new(1f, 0.84f, 0.1f);
    private static readonly Color Ink = new(0.06f, 0.05f, 0.04f);
    private static readonly Color Paper = new(0.95f, 0.93f, 0.88f);
    private static readonly Color ButtonColor = new(0.16f, 0.16f, 0.18f, 0.95f);
    private static readonly Color Muted = new(0.7f, 0.7f, 0.72f);

    /// <summary>
    /// Appends to `into` without clearing it, so a caller reusing the list empties it first. A
    /// screen without area adds nothing.
    /// </summary>
    public static void Build(AdScreen screen, int width, int height, List<UiDrawCommand> into)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }

        // Runs every frame: the banner list is walked in place.
        var banners = screen.AllBanners;
        for (var i = 0; i < banners.Count; i++)
        {
            var banner = banners[i];
            if (banner.IsOnScreen)
            {
                AddBanner(banner, AdLayout.Banner(banner.Placement, width, height), AdLayout.Unit(width, height), into);
            }
        }

        if (screen.Current is { } ad)
        {
            AddFullScreen(ad, screen.StudioLine, AdLayout.FullScreen(width, height), AdLayout.Unit(width, height), into);
        }
    }

    private static void AddFullScreen(FullScreenAd ad, string? studioLine, in AdLayout layout, float u, List<UiDrawCommand> into)
    {
        Rect(into, layout.Screen, Backdrop);
        var poster = layout.Poster;
        Rect(into, poster, Color.White, ad.Poster.Picture);
        Text(into, new AdBox(poster.X, poster.Y + poster.Height * 0.05f, poster.Width, poster.Height * 0.14f),
            ad.Poster.Title, poster.Width * 0.1f, Paper, TextAlignment.MiddleCenter);
        Text(into, new AdBox(poster.X + poster.Width * 0.08f, poster.Y + poster.Height * 0.80f, poster.Width * 0.84f, poster.Height * 0.08f),
            ad.Poster.Tagline, poster.Width * 0.05f, Paper, TextAlignment.MiddleCenter, wrap: true);
        // Only a picture of a button: `AdLayout.HitTest` reports a point here as
        // `AdButton.Poster`, like the rest of the poster. It starts at 0.895 of the poster's
        // height, just below the tagline, which ends at 0.88.
        var play = new AdBox(poster.X + poster.Width * 0.28f, poster.Y + poster.Height * 0.895f, poster.Width * 0.44f, poster.Height * 0.065f);
        Rect(into, play, ad.Poster.Accent);
        Text(into, play, "PLAY FREE", play.Height * 0.55f, Ink, TextAlignment.MiddleCenter);

        Mark(into, layout.Badge);
        var format = ad.Format switch
        {
            AdFormat.Rewarded => "rewarded ad",
            AdFormat.Page => "advertiser's page",
            _ => "interstitial",
        };
        // Without a studio line its separator is dropped too, so the caption never ends in a
        // dangling dot.
        var caption = studioLine is null ? $"{ad.NetworkName} · {format}" : $"{ad.NetworkName} · {format} · {studioLine}";
        Text(into, layout.Caption, caption, 30 * u, Muted, TextAlignment.MiddleCenter);

        var status = Status(ad);
        if (status.Length > 0)
        {
            Text(into, layout.Countdown, status, 36 * u, Paper, TextAlignment.MiddleRight);
        }

        // `AdLayout.HitTest` tests the same `CanClose` and `CanSkip`; change a condition in both
        // places, or a button is drawn that takes no click or takes clicks unseen.
        if (ad.CanClose)
        {
            Rect(into, layout.Close, ButtonColor);
            Text(into, layout.Close, "X", layout.Close.Height * 0.55f, Paper, TextAlignment.MiddleCenter);
        }

        if (ad.CanSkip)
        {
            Rect(into, layout.Skip, ButtonColor);
            Text(into, layout.Skip, "Skip >>", layout.Skip.Height * 0.45f, Paper, TextAlignment.MiddleCenter);
        }
    }

    /// <summary>
    /// Gives an empty string for a page and for an interstitial that can be closed, and the caller
    /// then draws no countdown.
    /// </summary>
    private static string Status(FullScreenAd ad)
    {
        // Rounds up, so 4.2 seconds left reads "5" and 0.3 reads "1"; zero appears only once no
        // time is left.
        var seconds = ((int)MathF.Ceiling(ad.SecondsLeft)).ToString(CultureInfo.InvariantCulture);
        return (ad.Format, ad.CanClose) switch
        {
            (AdFormat.Rewarded, false) => $"Reward in {seconds} s",
            (AdFormat.Rewarded, true) => "Reward granted",
            (AdFormat.Interstitial, false) => $"Close in {seconds} s",
            _ => "",
        };
    }

    /// <summary>
    /// Lays the strip out from both ends: thumbnail at the left, mark at the right, texts in what
    /// remains. On a 1000 by 1500 screen `u` is 1 and a centred strip is 704 by 110.
    /// </summary>
    private static void AddBanner(AdBanner banner, AdBox box, float u, List<UiDrawCommand> into)
    {
        Rect(into, box, new Color(0.05f, 0.05f, 0.06f, 0.96f));
        Rect(into, new AdBox(box.X, box.Bottom - 2 * u, box.Width, 2 * u), banner.Poster.Accent);
        var thumbHeight = box.Height - 8 * u;
        // Two thirds as wide as high, the proportions of the full-screen poster, so the same
        // picture fits both; a 110 high strip gives 68 by 102.
        var thumb = new AdBox(box.X + 6 * u, box.Y + 4 * u, thumbHeight * 2 / 3, thumbHeight);
        Rect(into, thumb, Color.White, banner.Poster.Picture);

        // The share of the width keeps the mark from crowding out the texts on a narrow strip; at
        // 704 wide the limit is 154.88, so 150 holds.
        var markWidth = MathF.Min(150 * u, box.Width * 0.22f);
        var mark = new AdBox(box.Right - markWidth - 10 * u, box.Y + box.Height * 0.22f, markWidth, box.Height * 0.56f);
        Mark(into, mark);

        var textX = thumb.Right + 12 * u;
        // In the 704 wide strip the texts start 86 from its left edge and the mark 544, which
        // leaves 448. The floor of zero prevents a negative width when thumbnail and mark meet.
        var textWidth = MathF.Max(0, mark.X - textX - 10 * u);
        Text(into, new AdBox(textX, box.Y + box.Height * 0.08f, textWidth, box.Height * 0.5f), banner.Poster.Title, box.Height * 0.36f, Paper, TextAlignment.MiddleLeft);
        Text(into, new AdBox(textX, box.Y + box.Height * 0.55f, textWidth, box.Height * 0.38f), banner.Poster.Tagline, box.Height * 0.24f, Muted, TextAlignment.MiddleLeft);
    }

    private static void Mark(List<UiDrawCommand> into, AdBox box)
    {
        Rect(into, box, MarkColor);
        Text(into, box, TestAdMark, box.Height * 0.55f, Ink, TextAlignment.MiddleCenter);
    }

    private static void Rect(List<UiDrawCommand> into, AdBox box, Color color, Picture? picture = null) =>
        into.Add(new UiDrawCommand(UiDrawKind.Rect, box.X, box.Y, box.Width, box.Height, color, picture));

    private static void Text(List<UiDrawCommand> into, AdBox box, string text, float size, Color color, TextAlignment alignment, bool wrap = false) =>
        into.Add(new UiDrawCommand(UiDrawKind.Text, box.X, box.Y, box.Width, box.Height, color, Text: text, FontSize: size, Alignment: alignment, Wrap: wrap));
}
