namespace Vantrolen.Platform;

/// <summary>
/// How one stand-in ad network behaves, read from the settings under its prefix ("ads.first." or
/// "ads.second.") each time it is needed, so a test or a player can change them while the game runs.
/// Shares are 0..1: 1 always, 0 never, in between drawn per load or show.
/// </summary>
public sealed class AdNetworkSettings
{
    public const string FirstPrefix = "ads.first.";
    public const string SecondPrefix = "ads.second.";

    private readonly Settings settings;

    public AdNetworkSettings(Settings settings, string prefix)
    {
        this.settings = settings;
        Prefix = prefix;
    }

    public string Prefix { get; }

    /// <summary>Share of loads that get an ad; the others end with "no fill" ("fill", default 1).</summary>
    public float Fill => Share("fill", 1f);

    /// <summary>Seconds of real time a load takes ("loadSeconds", default 1).</summary>
    public float LoadSeconds => NonNegative("loadSeconds", 1f);

    /// <summary>Share of loads that fail with a network error before any fill is drawn ("loadFailure", default 0).</summary>
    public float LoadFailure => Share("loadFailure", 0f);

    /// <summary>Share of shows of a loaded ad that fail ("showFailure", default 0).</summary>
    public float ShowFailure => Share("showFailure", 0f);

    /// <summary>Loads and initialisation wait for the test driver instead of ending on their own ("manual", default false).</summary>
    public bool Manual => settings.GetBool(Prefix + "manual", false);

    /// <summary>Seconds before an interstitial can be closed ("interstitialSeconds", default 5).</summary>
    public float InterstitialSeconds => NonNegative("interstitialSeconds", 5f);

    /// <summary>Seconds a rewarded ad plays before the reward ("rewardedSeconds", default 10).</summary>
    public float RewardedSeconds => NonNegative("rewardedSeconds", 10f);

    /// <summary>Seconds before a skippable ad offers its skip button ("skipAfter", default 3).</summary>
    public float SkipAfter => NonNegative("skipAfter", 3f);

    /// <summary>The reward a rewarded ad reports ("rewardAmount", default 10; "rewardType", default "coins").</summary>
    public double RewardAmount => settings.GetFloat(Prefix + "rewardAmount", 10f);

    public string RewardType => settings.Get(Prefix + "rewardType", "coins");

    /// <summary>The network supports this platform ("supported", default true).</summary>
    public bool Supported => settings.GetBool(Prefix + "supported", true);

    /// <summary>Share of initialisations that fail ("initFailure", default 0).</summary>
    public float InitFailure => Share("initFailure", 0f);

    /// <summary>Seconds of real time the initialisation takes ("initSeconds", default 0.5).</summary>
    public float InitSeconds => NonNegative("initSeconds", 0.5f);

    private float Share(string key, float fallback) => Math.Clamp(settings.GetFloat(Prefix + key, fallback), 0f, 1f);

    private float NonNegative(string key, float fallback) => MathF.Max(0f, settings.GetFloat(Prefix + key, fallback));
}
