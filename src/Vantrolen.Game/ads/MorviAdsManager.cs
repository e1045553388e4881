using System.Collections;
using System.Globalization;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The house-ad manager. Persistent; publishes itself in <see cref="cam"/>. It fetches the list of
/// house ads for <see cref="adsTag"/> when it becomes active, and every <see cref="LoadAd"/> shows
/// the next ad of the list, cycling, in the full-screen panel <see cref="morviAd"/>: the picture on
/// <see cref="adButton"/>, whose <see cref="MorviAdClick"/> reports a click and opens the ad's link.
/// The position in the list moves on only once a picture was shown, so a failed download is tried
/// again at the next <see cref="LoadAd"/>; a new list keeps the position.
/// <para>
/// Network failures are information lines with the request's error text: a phone without a
/// connection is an expected state, not a fault. An answer that cannot be used is an error line.
/// </para>
/// </summary>
public sealed class MorviAdsManager : Component
{
    public const string NoNetLine = "No Net";

    /// <summary>Seconds without a menu key or press before the panel comes up, so that it never
    /// appears under the keys of a player who is working a menu.</summary>
    public const float PlayerIdleSeconds = 1.5f;

    public string adsTag = "morvi";

    /// <summary>Carried for a build for another platform; this build always sends <see cref="adsTag"/>.</summary>
    public string adsTagIOS = "morviios";

    public static MorviAdsManager? cam;

    public GameObject? morviAd;
    public Button? adButton;
    private Image? displayedAd;
    private int currentAdIndex;

    /// <summary>Picture and link of the in-game ad window; a path without a scheme is on the house-ad server.</summary>
    public string currentIAdImage = "";
    public string currentIAdLink = "";

    public Template? adDisplay;
    public MorviAdsData morviAdsData = new();

    /// <summary>Position in the list of the next ad to show.</summary>
    public int CurrentAdIndex => currentAdIndex;

    /// <summary>List requests that have ended, whatever their outcome.</summary>
    public int ListRequestsAnswered { get; private set; }

    /// <summary>The log line once a house ad's panel is up with its picture.</summary>
    public const string ShownLine = "House ad shown";

    protected override void Awake()
    {
        GameObject.KeepAcrossSceneLoads();
        cam = this;
        currentAdIndex = 0;
        displayedAd = adButton?.GetComponent<Image>();
        morviAdsData = new MorviAdsData();
        StartWakeRoutine(() => GetMorviAdsData(adsTag));
    }

    protected override void OnDestroy()
    {
        if (cam == this)
        {
            cam = null;
        }
    }

    /// <summary>Shows the next house ad once its picture has arrived; logs "No Net" when there is no entry to show.</summary>
    public void LoadAd()
    {
        var entries = morviAdsData.adsdata;
        if (entries is null || currentAdIndex >= entries.Length || entries[currentAdIndex] is not { } entry)
        {
            Log.Info(NoNetLine);
            return;
        }

        var parts = entry.Split('#');
        if (parts.Length < 2)
        {
            // No picture address: nothing can be shown, as when there is no entry at all.
            Log.Info(NoNetLine);
            return;
        }

        StartRoutine(ShowMorviAd(parts));
    }

    /// <summary>Fetches the house-ad list again.</summary>
    public void InitMorviAds() => StartRoutine(GetMorviAdsData(adsTag));

    public void CloseMorvhiAd() => morviAd?.SetActive(false);

    /// <summary>Opens the in-game ad window.</summary>
    public void OpenInGameAdDisplay() => Spawn(adDisplay);

    private IEnumerator GetMorviAdsData(string tag)
    {
        using var request = Engine.Http.PostForm(HouseAdServer.Script(Engine.Settings), ("tag", tag));
        yield return request;
        ListRequestsAnswered++;
        if (request.Result is HttpResult.ConnectionError or HttpResult.ProtocolError)
        {
            Log.Info(request.Error);
            yield break;
        }

        if (!JsonRecords.TryFromJson(request.Text, GameRecordsJson.Default.MorviAdsData, out var list, out var error))
        {
            Log.Error($"House-ad list could not be read ({error}); the previous list stays");
            yield break;
        }

        morviAdsData = list!;
    }

    private IEnumerator ShowMorviAd(string[] parts)
    {
        using var request = Engine.Http.GetPicture(parts[1]);
        yield return request;
        if (!request.Succeeded)
        {
            Log.Info(request.Error);
            yield break;
        }

        // A player working a menu keeps it: the ad waits until the keys have rested.
        while (Engine.Ui.SecondsSinceMenuUse < PlayerIdleSeconds)
        {
            yield return null;
        }

        morviAd?.SetActive(true);
        var click = adButton?.GetComponent<MorviAdClick>();
        if (parts.Length > 2 && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            click?.SetAdButton(parts[0], id);
        }
        else
        {
            click?.ClearAdButton();
            Log.Error($"House ad '{string.Join('#', parts)}' has no whole-number id; its picture is shown without a click target");
        }

        if (displayedAd is not null)
        {
            displayedAd.picture = request.Picture;
        }

        Log.Info(ShownLine);

        var count = morviAdsData.adsdata?.Length ?? 0;
        currentAdIndex = currentAdIndex + 1 < count ? currentAdIndex + 1 : 0;
    }
}
