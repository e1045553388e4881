namespace Vantrolen.Platform;

public enum AdFormat
{
    Interstitial,
    Rewarded,

    /// <summary>The advertiser's page that a click on a banner opens; it can be closed at once.</summary>
    Page,
}

/// <summary>How a full-screen ad left the screen.</summary>
public enum AdEnding
{
    /// <summary>Watched to the end and closed.</summary>
    Completed,

    /// <summary>Skipped before the end.</summary>
    Skipped,
}

/// <summary>
/// A full-screen test ad on the screen: a poster with a countdown in real time. An interstitial
/// offers its close button when the countdown is over; a rewarded ad grants its reward then and
/// offers the close button after it; a skippable ad offers a skip button from
/// <see cref="SkipAfterSeconds"/> until the countdown is over.
/// </summary>
public sealed class FullScreenAd
{
    private readonly Action? countdownOver;
    private readonly Action<AdEnding> ended;
    private readonly Action? clicked;
    private bool countdownReported;

    internal FullScreenAd(
        string networkName,
        AdFormat format,
        AdPoster poster,
        float countdownSeconds,
        float? skipAfterSeconds,
        Action? countdownOver,
        Action<AdEnding> ended,
        Action? clicked)
    {
        NetworkName = networkName;
        Format = format;
        Poster = poster;
        CountdownSeconds = countdownSeconds;
        SkipAfterSeconds = skipAfterSeconds;
        this.countdownOver = countdownOver;
        this.ended = ended;
        this.clicked = clicked;
    }

    /// <summary>Which network shows it, for the label under the poster.</summary>
    public string NetworkName { get; }

    public AdFormat Format { get; }

    public AdPoster Poster { get; }

    public float CountdownSeconds { get; }

    /// <summary>Seconds after which a skip button appears; null when the ad cannot be skipped.</summary>
    public float? SkipAfterSeconds { get; }

    /// <summary>Seconds of real time the ad has been on the screen.</summary>
    public float Elapsed { get; private set; }

    public float SecondsLeft => MathF.Max(0f, CountdownSeconds - Elapsed);

    public bool CanClose => Elapsed >= CountdownSeconds;

    public bool CanSkip => SkipAfterSeconds is { } skip && Elapsed >= skip && !CanClose;

    internal void Advance(float seconds)
    {
        Elapsed += seconds;
        if (CanClose && !countdownReported)
        {
            countdownReported = true;
            countdownOver?.Invoke();
        }
    }

    internal void End(AdEnding ending) => ended(ending);

    internal void Click() => clicked?.Invoke();
}
