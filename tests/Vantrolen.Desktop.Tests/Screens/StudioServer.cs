using System.Text;
using Vantrolen.Platform.Tests.Net;

namespace Vantrolen.Desktop.Tests.Screens;

/// <summary>
/// The studio's servers as a loopback test server: a house-ad list of one ad, a banner list of one
/// picture and a coin-code service that takes "GOOD" for 500 coins. Pictures are solid colours, so a
/// screenshot shows where they are drawn.
/// </summary>
internal sealed class StudioServer : IDisposable
{
    /// <summary>The house ad's colour: a clear green.</summary>
    public static readonly (byte R, byte G, byte B) HouseAdColour = (40, 200, 60);

    /// <summary>The banner's colour: a clear blue.</summary>
    public static readonly (byte R, byte G, byte B) BannerColour = (40, 80, 220);

    private readonly LocalHttpServer server;

    public StudioServer()
    {
        server = new LocalHttpServer(Answer);
    }

    /// <summary>The command-line arguments that point the game at this server.</summary>
    public string[] Arguments =>
    [
        "--set", "services=remote",
        "--set", "server.houseads=" + server.Url("/"),
        "--set", "server.banners=" + server.Url("/myownbannerads/"),
        "--set", "server.account=" + server.Url("/"),
        "--set", "server.connectivity=" + server.Url("/"),
    ];

    public IReadOnlyList<ReceivedRequest> Received => server.Received;

    private CannedAnswer Answer(ReceivedRequest request)
    {
        var body = Encoding.UTF8.GetString(request.Body);
        return (request.Method, request.Target) switch
        {
            ("POST", "/kordane/kordadorm.php") when body.StartsWith("tag=", StringComparison.Ordinal) =>
                CannedAnswer.Text($$"""{"adsdata": ["https://example.org/house#{{server.Url("/pics/house.bmp")}}#7"]}"""),
            ("POST", "/kordane/kordadorm.php") => CannedAnswer.Text("noted"),
            ("GET", "/pics/house.bmp") => Bmp(640, 360, HouseAdColour),
            ("GET", "/kordane/pictures/1.png") => Bmp(640, 240, HouseAdColour),
            ("GET", "/myownbannerads/index.php") => CannedAnswer.Text("banner.bmp,"),
            ("GET", "/myownbannerads/uploads/banner.bmp") => Bmp(728, 90, BannerColour),
            ("POST", "/cc.php") => CannedAnswer.Text(body == "coincode=GOOD" ? "500" : "0"),
            _ => CannedAnswer.Text("<html>Vantrolen Studio</html>"),
        };
    }

    private static CannedAnswer Bmp(int width, int height, (byte R, byte G, byte B) colour) =>
        CannedAnswer.Bytes(TestPictures.Bmp(width, height, (_, _) => colour), "image/bmp");

    public void Dispose() => server.Dispose();
}
