using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The check that follows a banner or interstitial request: a GET of the connectivity address
/// (setting "server.connectivity"). A connection error, an HTTP error status or an unreadable answer
/// brings up the no-network alert; a good answer does nothing and is not read.
/// </summary>
internal static class ConnectivityCheck
{
    public static IEnumerator CheckInternetConnection(Engine engine)
    {
        using var request = engine.Http.Get(ServerAddresses.Url(engine.Settings, ServerAddresses.Connectivity, ""));
        yield return request;
        if (!request.Succeeded)
        {
            KespAdmob.me?.ShowNoNetAlert();
        }
    }
}
