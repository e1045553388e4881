using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The in-game ad window: shows the house-ad manager's fixed picture, opens its link, leads to the
/// ad-removal scene, and answers players who say they love ads. Closing hides the window. The
/// picture's object may start hidden; it is shown once the picture has arrived.
/// </summary>
public sealed class MorviInGameAdDisplay : Component
{
    public const string RemoveAdsScene = "RemoveAds";

    /// <summary>The log line once the window shows the ad's picture.</summary>
    public const string PictureShownLine = "In-game ad picture shown";
    public const string LoveAdsTitle = "You love ads?";
    public const string LoveAdsEnglish = "Wow, you love ads. This game is free because people like you love ads. So do not complain because of ads.";
    public const string LoveAdsIndonesian = "Wah, ternyata kamu suka iklan. Game ini gratis karena orang kaya kamu yang suka iklan. Kalo gitu jangan komplain banyak iklan ya.";

    public Image? adimage;

    protected override void Awake() => StartWakeRoutine(LoadPicture);

    public void IloveAds()
    {
        if (MorviAlert.me is not { } alerts || GameLanguage.gl is not { } language)
        {
            Log.Error("MorviInGameAdDisplay: no alert spawner or language manager is active");
            return;
        }

        alerts.Alert(LoveAdsTitle, language.SayIdEn(LoveAdsIndonesian, LoveAdsEnglish));
    }

    public void OpenAdLink()
    {
        if (MorviAdsManager.cam is { } manager)
        {
            Engine.App.OpenUrl(HouseAdServer.Resolve(Engine.Settings, manager.currentIAdLink));
        }
    }

    public void RemoveAds()
    {
        CloseAd();
        Engine.Scenes.LoadAsync(RemoveAdsScene);
    }

    public void CloseAd() => GameObject.SetActive(false);

    private IEnumerator LoadPicture()
    {
        if (MorviAdsManager.cam is not { } manager)
        {
            Log.Error("MorviInGameAdDisplay: no house-ad manager is active; the window shows without a picture");
            yield break;
        }

        using var request = Engine.Http.GetPicture(HouseAdServer.Resolve(Engine.Settings, manager.currentIAdImage));
        yield return request;
        if (!request.Succeeded)
        {
            Log.Info(request.Error);
            yield break;
        }

        if (adimage is not null)
        {
            adimage.picture = request.Picture;
            if (!adimage.GameObject.ActiveSelf)
            {
                adimage.GameObject.SetActive(true);
            }

            Log.Info(PictureShownLine);
        }
    }
}
