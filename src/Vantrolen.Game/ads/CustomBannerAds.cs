using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// A banner of pictures from the banner server, rotating every <see cref="bannerInterval"/> seconds
/// of game time. Persistent and named "CustomBannerAdsInstance": a copy that becomes active later
/// (the next scene's own banner) destroys the earlier one and starts again from the first picture.
/// <para>
/// The list ("index.php") is the picture file names, each followed by a comma, fetched once per
/// activation. A picture that cannot be downloaded ends the rotation for good, with the last
/// picture left on screen; one that arrives but is not a picture is logged, the last picture
/// stays and the rotation goes on. The placeholder's object stays hidden until the first picture
/// is shown, so an unreachable server leaves no empty box.
/// </para>
/// </summary>
public sealed class CustomBannerAds : Component
{
    public const string InstanceName = "CustomBannerAdsInstance";

    /// <summary>Base address of the banner server, ending in "/"; empty uses the setting "server.banners".</summary>
    public string adEndpoint = "";
    public Image? adPlaceholder;
    public float bannerInterval = 12f;

    private string[]? allAds;
    private int currentAdIndex;

    /// <summary>Position in the list of the picture on screen or being fetched.</summary>
    public int CurrentAdIndex => currentAdIndex;

    protected override void Awake()
    {
        if (Engine.Find(InstanceName) is { } earlier && earlier != GameObject)
        {
            earlier.Destroy();
        }

        GameObject.Name = InstanceName;
        GameObject.KeepAcrossSceneLoads();
        adEndpoint = string.IsNullOrEmpty(adEndpoint)
            ? ServerAddresses.Base(Engine.Settings, ServerAddresses.Banners)
            : adEndpoint.EndsWith('/') ? adEndpoint : adEndpoint + "/";
        StartWakeRoutine(() => GetRequest(adEndpoint));
    }

    /// <summary>Opens the server's click address for the picture on screen (or being fetched).</summary>
    public void ClickAd()
    {
        if (allAds is null)
        {
            return;
        }

        Engine.App.OpenUrl(adEndpoint + "index.php?clickad=" + Uri.EscapeDataString(allAds[currentAdIndex]));
    }

    /// <summary>Starts one more rotation from the current position.</summary>
    public void DisplayBannerAds()
    {
        if (allAds is null)
        {
            Log.Info("CustomBannerAds: the banner list has not arrived; nothing to display");
            return;
        }

        StartRoutine(GetTexture());
    }

    private IEnumerator GetRequest(string uri)
    {
        using (var request = Engine.Http.Get(uri + "index.php"))
        {
            yield return request;
            if (!request.Succeeded)
            {
                yield break;
            }

            allAds = request.Text.Split(',');
        }

        yield return GetTexture();
    }

    /// <summary>Shows the picture at the current position, waits, moves on, and so on until a download fails.</summary>
    private IEnumerator GetTexture()
    {
        while (allAds is { } ads)
        {
            var name = ads[currentAdIndex];
            Log.Info($"Downloading ad image of : {name} currentAdIndex: {currentAdIndex}of{ads.Length}");

            // The name is one path segment: escaped, it cannot lead the request elsewhere on the server.
            using (var request = Engine.Http.GetPicture(adEndpoint + "uploads/" + Uri.EscapeDataString(name)))
            {
                yield return request;
                if (request.Result is HttpResult.ConnectionError or HttpResult.ProtocolError)
                {
                    Log.Info(request.Error);
                    yield break;
                }

                if (request.Picture is { } picture)
                {
                    Show(picture);
                }
                else
                {
                    Log.Error($"Banner picture '{name}' could not be shown ({request.Error}); the last picture stays");
                }
            }

            yield return IncrementAdIndex();
        }
    }

    private IEnumerator IncrementAdIndex()
    {
        yield return new WaitForSeconds(bannerInterval);

        // The list's closing comma leaves an empty last element, which is never requested.
        currentAdIndex = currentAdIndex < allAds!.Length - 2 ? currentAdIndex + 1 : 0;
    }

    private void Show(Picture picture)
    {
        if (adPlaceholder is null)
        {
            return;
        }

        adPlaceholder.picture = picture;
        if (!adPlaceholder.GameObject.ActiveSelf)
        {
            adPlaceholder.GameObject.SetActive(true);
        }
    }
}
