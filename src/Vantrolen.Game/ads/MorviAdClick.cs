using System.Collections;
using System.Globalization;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The house-ad button's click: reports the ad's id to the house-ad server and, once the report
/// went through, opens the ad's link. The manager sets the link and id of the ad on screen.
/// </summary>
public sealed class MorviAdClick : Component
{
    private string currentAdUrl = "";
    private int currentAdId;
    private bool hasTarget;

    public void AdClick()
    {
        if (!hasTarget)
        {
            Log.Info("House ad without a click target: nothing reported, nothing opened");
            return;
        }

        // The report runs on the persistent manager, so closing the panel right after the tap
        // does not swallow the link.
        var runner = (Component?)MorviAdsManager.cam ?? this;
        runner.StartRoutine(DoAdClick(currentAdUrl, currentAdId));
    }

    public void SetAdButton(string url, int id)
    {
        currentAdUrl = url;
        currentAdId = id;
        hasTarget = true;
    }

    /// <summary>Leaves the ad on screen without a click target.</summary>
    public void ClearAdButton()
    {
        currentAdUrl = "";
        currentAdId = 0;
        hasTarget = false;
    }

    private IEnumerator DoAdClick(string url, int id)
    {
        using var request = Engine.Http.PostForm(HouseAdServer.Script(Engine.Settings), ("idclicked", id.ToString(CultureInfo.InvariantCulture)));
        yield return request;
        if (request.Result is HttpResult.ConnectionError or HttpResult.ProtocolError)
        {
            Log.Info(request.Error);
            yield break;
        }

        Log.Info(request.Text);
        Engine.App.OpenUrl(url);
    }
}
