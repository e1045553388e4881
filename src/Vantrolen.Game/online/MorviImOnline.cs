using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// Tells the presence server that the game is running: a GET of "index.php?property=" + <see cref="trackid"/>
/// when it becomes active and then every <see cref="tInterval"/> seconds of game time, for as long as it
/// lives. The answer is only logged. An empty <see cref="trackid"/> switches the pings off.
/// </summary>
/// <remarks>
/// <see cref="trackid"/> is scene data, not player input, and is appended without URL encoding.
/// Pings do not wait for earlier answers.
/// </remarks>
public sealed class MorviImOnline : Component
{
    public const string PingPath = "index.php?property=";

    public float tInterval = 300f;
    public string trackid = "";

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(trackid))
        {
            return;
        }

        StartWakeRoutine(() => GetRequest(PingUrl()));
        StartWakeRoutine(StartTheLoop);
    }

    private string PingUrl() => ServerAddresses.Url(Engine.Settings, ServerAddresses.Presence, PingPath + trackid);

    private IEnumerator StartTheLoop()
    {
        // An interval of 0 (or less) would ping every frame.
        if (!(tInterval > 0) || !float.IsFinite(tInterval))
        {
            Log.Error($"MorviImOnline: the interval {tInterval} s is not a positive number of seconds; no further pings are sent");
            yield break;
        }

        // One routine that loops rather than one routine per round: the same pings without a new routine each time.
        while (true)
        {
            yield return new WaitForSeconds(tInterval);
            StartRoutine(GetRequest(PingUrl()));
        }
    }

    private IEnumerator GetRequest(string uri)
    {
        using var request = Engine.Http.Get(uri);
        yield return request;
        var page = uri.Split('/')[^1];
        switch (request.Result)
        {
            case HttpResult.Success:
                Log.Info(page + ":\nReceived: " + request.Text);
                break;
            case HttpResult.ProtocolError:
                Log.Error(page + ": HTTP Error: " + request.Error);
                break;
            default:
                Log.Error(page + ": Error: " + request.Error);
                break;
        }
    }
}
