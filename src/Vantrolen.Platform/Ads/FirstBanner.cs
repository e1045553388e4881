namespace Vantrolen.Platform;

/// <summary>A banner strip: shown as soon as an ad has loaded into it, unless it was hidden.</summary>
public sealed class FirstBanner : FirstAd
{
    internal FirstBanner(FirstAdNetwork network, string adUnitId, FirstBannerSize size, FirstAdPosition position)
        : base(network, adUnitId)
    {
        Size = size;
        Position = position;
        var placement = (size, position) switch
        {
            (FirstBannerSize.SmartBanner, FirstAdPosition.Top) => AdBannerPlacement.TopFullWidth,
            (FirstBannerSize.SmartBanner, _) => AdBannerPlacement.BottomFullWidth,
            (_, FirstAdPosition.Top) => AdBannerPlacement.TopCentre,
            _ => AdBannerPlacement.BottomCentre,
        };
        View = new AdBanner(FirstAdNetwork.DisplayName, placement, network.NextPoster()) { Clicked = OpenPage };
        network.Networks.Screen.AddBanner(View);
    }

    /// <summary>How the screen shows this banner.</summary>
    public AdBanner View { get; }

    public FirstBannerSize Size { get; }

    public FirstAdPosition Position { get; }

    public void Show() => View.Visible = true;

    public void Hide() => View.Visible = false;

    /// <summary>A click on the banner opens the advertiser's page over the game: opening, then closed when the player closes it.</summary>
    private void OpenPage()
    {
        var page = new FullScreenAd(FirstAdNetwork.DisplayName, AdFormat.Page, View.Poster, 0, null, null, _ => Network.Driver.Closed(this), null);
        if (Network.Networks.Screen.Present(page))
        {
            Shown = page;
            Network.Driver.Opening(this);
        }
    }

    internal override void OnLoaded()
    {
        View.Poster = Network.NextPoster();
        View.Loaded = true;
        base.OnLoaded();
    }
}

public enum FirstBannerSize
{
    /// <summary>The full width of the screen.</summary>
    SmartBanner,

    /// <summary>The standard strip of 6.4 : 1, centred.</summary>
    Standard,
}

public enum FirstAdPosition
{
    Top,
    Bottom,
}
