namespace Vantrolen.Platform;

/// <summary>Where a banner sits: across the screen's full width, or centred in a standard width.</summary>
public enum AdBannerPlacement
{
    TopFullWidth,
    TopCentre,
    BottomFullWidth,
    BottomCentre,
}

/// <summary>A banner strip as the screen shows it: on the screen while it has loaded and is not hidden.</summary>
public sealed class AdBanner
{
    internal AdBanner(string networkName, AdBannerPlacement placement, AdPoster poster)
    {
        NetworkName = networkName;
        Placement = placement;
        Poster = poster;
    }

    public string NetworkName { get; }

    public AdBannerPlacement Placement { get; internal set; }

    public AdPoster Poster { get; internal set; }

    /// <summary>An ad has been loaded into the banner.</summary>
    public bool Loaded { get; internal set; }

    /// <summary>Not hidden (a banner is shown as soon as it has loaded unless it was hidden).</summary>
    public bool Visible { get; internal set; } = true;

    public bool IsOnScreen => Loaded && Visible;

    /// <summary>What a click on the banner does; null when it takes no clicks.</summary>
    internal Action? Clicked { get; set; }
}
