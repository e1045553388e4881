using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>
/// What the stand-in ad networks show: at most one full-screen ad and the banners. While a
/// full-screen ad is up, game time stands still (<see cref="GameTime.Frozen"/>) and the pointer
/// goes only to the ad; both come back when it leaves the screen. The host draws the ads from
/// <see cref="BuildDrawList"/>; headless tests read the same list.
/// </summary>
public sealed class AdScreen
{
    /// <summary>Seconds of real time after an ad appears during which it takes no press: a press that
    /// soon was meant for what was under it.</summary>
    public const float PressGuardSeconds = 0.5f;

    private static readonly Key[] CloseKeys = [Key.Enter, Key.Escape];
    private static readonly PadButton[] ClosePadButtons = [PadButton.South, PadButton.East];

    private readonly AdNetworks networks;
    private readonly List<AdBanner> banners = new();
    private AdButton pressed;
    private AdBanner? pressedBanner;

    /// <summary>The game's words under a full-screen ad saying whose game it advertises, or null.</summary>
    internal string? StudioLine => networks.Engine.Options.AdStudioLine;

    internal AdScreen(AdNetworks networks)
    {
        this.networks = networks;
    }

    /// <summary>The full-screen ad on the screen, or null.</summary>
    public FullScreenAd? Current { get; private set; }

    /// <summary>The banners on the screen now, in the order they were created.</summary>
    public IEnumerable<AdBanner> VisibleBanners => banners.Where(static b => b.IsOnScreen);

    /// <summary>Closes the full-screen ad as its close button does; false when the button is not offered yet.</summary>
    public bool Close()
    {
        if (Current is not { CanClose: true })
        {
            return false;
        }

        End(AdEnding.Completed);
        return true;
    }

    /// <summary>Skips the full-screen ad as its skip button does; false when no skip button is offered.</summary>
    public bool Skip()
    {
        if (Current is not { CanSkip: true })
        {
            return false;
        }

        End(AdEnding.Skipped);
        return true;
    }

    /// <summary>Clicks the poster of the full-screen ad.</summary>
    public void ClickPoster() => Current?.Click();

    /// <summary>The draw commands of the banners and the full-screen ad, in screen pixels with a top-left origin.</summary>
    public void BuildDrawList(int screenWidth, int screenHeight, List<UiDrawCommand> into) =>
        AdDrawList.Build(this, screenWidth, screenHeight, into);

    internal void AddBanner(AdBanner banner) => banners.Add(banner);

    /// <summary>Every banner, on the screen or not, for drawing without allocating.</summary>
    internal List<AdBanner> AllBanners => banners;

    internal bool Present(FullScreenAd ad)
    {
        if (Current is not null)
        {
            return false;
        }

        Current = ad;
        pressed = AdButton.None;
        networks.Engine.Time.Hold(this);
        networks.Engine.Log.Info($"Test ad on the screen: {ad.NetworkName}, {Describe(ad.Format)}");
        return true;
    }

    /// <summary>Takes the ad off the screen without telling its network (the test driver reports the end itself).</summary>
    internal void Remove(FullScreenAd ad)
    {
        if (Current == ad)
        {
            Current = null;
            networks.Engine.Time.Release(this);
            networks.Engine.Log.Info($"Test ad off the screen: {ad.NetworkName}, {Describe(ad.Format)}");
        }
    }

    internal void Advance(float seconds)
    {
        if (Current is not { } ad)
        {
            return;
        }

        var couldClose = ad.CanClose;
        var couldSkip = ad.CanSkip;
        ad.Advance(seconds);
        if (ad.CanSkip && !couldSkip)
        {
            networks.Engine.Log.Info($"Test ad can be skipped: {ad.NetworkName}, {Describe(ad.Format)}");
        }

        if (ad.CanClose && !couldClose)
        {
            networks.Engine.Log.Info($"Test ad can be closed: {ad.NetworkName}, {Describe(ad.Format)}");
        }
    }

    private static string Describe(AdFormat format) => format switch
    {
        AdFormat.Rewarded => "rewarded ad",
        AdFormat.Page => "advertiser's page",
        _ => "interstitial",
    };

    /// <summary>While a full-screen ad is up: a press and release on the same button (or the poster)
    /// acts on it, also when both come in one frame. Returns whether the ad took the input.</summary>
    internal bool TakeInput(InputState input, int screenWidth, int screenHeight)
    {
        if (Current is null)
        {
            return TakeBannerInput(input, screenWidth, screenHeight);
        }

        pressedBanner = null;
        TakeKeys(input);
        var layout = AdLayout.FullScreen(screenWidth, screenHeight);
        foreach (var e in input.MouseButtonEvents)
        {
            // Acting on a button can take the ad off the screen; later presses then go to the game next frame.
            if (Current is not { } ad)
            {
                break;
            }

            var hit = layout.HitTest(TopLeft(e.Position, screenHeight), ad);
            if (e.IsPress)
            {
                pressed = ad.Elapsed < PressGuardSeconds ? AdButton.None : hit;
                continue;
            }

            var target = pressed;
            pressed = AdButton.None;
            if (hit == target)
            {
                Act(target);
            }
        }

        return true;
    }

    /// <summary>Without a mouse: Enter, Escape or the pad's confirm or back button close the ad once its
    /// close button is offered, or skip it while its skip button is; before that they do nothing. The
    /// keys are used up, so Escape does not also pause the game behind the ad.</summary>
    private void TakeKeys(InputState input)
    {
        var asked = false;
        foreach (var key in CloseKeys)
        {
            asked |= input.GetKeyDown(key);
            input.ConsumeKeyDown(key);
        }

        foreach (var button in ClosePadButtons)
        {
            asked |= input.GetPadButtonDown(button);
            input.ConsumePadButtonDown(button);
        }

        if (asked && Current is { Elapsed: >= PressGuardSeconds } && !Close())
        {
            Skip();
        }
    }

    /// <summary>A press on a banner that takes clicks, up to its release, belongs to the banner; a
    /// release over the same banner clicks it (also in the frame of the press).</summary>
    private bool TakeBannerInput(InputState input, int screenWidth, int screenHeight)
    {
        var took = pressedBanner is not null;
        var released = false;
        foreach (var e in input.MouseButtonEvents)
        {
            var point = TopLeft(e.Position, screenHeight);
            if (e.IsPress)
            {
                pressedBanner ??= BannerAt(point, screenWidth, screenHeight);
                took |= pressedBanner is not null;
            }
            else if (pressedBanner is { } banner)
            {
                released = true;
                pressedBanner = null;
                if (BannerAt(point, screenWidth, screenHeight) == banner)
                {
                    banner.Clicked?.Invoke();
                }
            }
        }

        // A press whose release the game never saw (the window lost the mouse) ends where the mouse is.
        if (!released && pressedBanner is { } held && !input.MouseButtonHeld)
        {
            pressedBanner = null;
            if (BannerAt(TopLeft(input.MousePosition, screenHeight), screenWidth, screenHeight) == held)
            {
                held.Clicked?.Invoke();
            }
        }

        return took;
    }

    /// <summary>Engine input has its origin at the lower left; the layout's at the top left.</summary>
    private static Vector2 TopLeft(Vector2 enginePoint, int screenHeight) => new(enginePoint.X, screenHeight - enginePoint.Y);

    private AdBanner? BannerAt(Vector2 point, int screenWidth, int screenHeight)
    {
        for (var i = banners.Count - 1; i >= 0; i--)
        {
            var b = banners[i];
            if (b.IsOnScreen && b.Clicked is not null && AdLayout.Banner(b.Placement, screenWidth, screenHeight).Contains(point))
            {
                return b;
            }
        }

        return null;
    }

    private void Act(AdButton button)
    {
        switch (button)
        {
            case AdButton.Close:
                Close();
                break;
            case AdButton.Skip:
                Skip();
                break;
            case AdButton.Poster:
                ClickPoster();
                break;
        }
    }

    private void End(AdEnding ending)
    {
        var ad = Current!;
        Remove(ad);
        ad.End(ending);
    }
}

/// <summary>The parts of a full-screen ad that take a click.</summary>
public enum AdButton
{
    None,
    Close,
    Skip,
    Poster,
}
