namespace Vantrolen.Platform;

/// <summary>
/// A creative of the test ads: a picture with a title and a tagline drawn over it as text, and an
/// accent colour for its button and its banner's edge. The game gives the posters
/// (<see cref="EngineOptions.AdPosters"/>); each picture is painted when it is first shown.
/// </summary>
public sealed class AdPoster(string title, string tagline, Color accent, Func<Picture> paint)
{
    private Picture? picture;

    public string Title { get; } = title;

    public string Tagline { get; } = tagline;

    public Color Accent { get; } = accent;

    public Picture Picture => picture ??= paint();

    /// <summary>The poster of an engine given none: a plain dark picture under the words "TEST AD".</summary>
    public static AdPoster Plain { get; } = new("TEST AD", "", new Color(0.7f, 0.7f, 0.72f), () => new Picture("ads/plain", 1, 1, [12, 12, 14, 255]));
}
