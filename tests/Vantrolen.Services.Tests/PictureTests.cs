/*
 * Checks uploaded pictures and the way pictures are served. The refusal and acceptance theories
 * pass small byte arrays, built by Bytes and its helpers, straight to Pictures.Check. The verb
 * test runs the admin commands against the database of a running service and then reads its store
 * to see that nothing was added. The remaining tests send HTTP requests and look at caching
 * headers, revalidation by ETag and the nosniff header, including on error answers.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Vantrolen.Services.Protocols;
using Vantrolen.Drawing;

namespace Vantrolen.Services.Tests;

/// <summary>Uploaded pictures are real pictures of the type their name says; served pictures can be
/// cached and revalidated; every answer says its type is not to be guessed.</summary>
public class PictureTests
{
    /// <summary>A 1×1 GIF89a.</summary>
    private static readonly byte[] Gif = Convert.FromBase64String("R0lGODlhAQABAIAAAP///wAAACH5BAEAAAAALAAAAAABAAEAAAICRAEAOw==");

    /// <summary>
    /// The 24 bytes are 3 × 2 pixels of four bytes each. Equal input has to encode to equal bytes,
    /// since the replaced-banner test calls this again to compare what was served.
    /// </summary>
    private static byte[] Png() => PngEncoder.Encode(3, 2, Enumerable.Repeat((byte)200, 24).ToArray());

    private static byte[] Jpeg()
    {
        var canvas = new Canvas(16, 8);
        return canvas.ToJpeg();
    }

    private static byte[] Concat(byte[] a, string b) => [.. a, .. Encoding.ASCII.GetBytes(b)];

    private const string Html = "<html><script>alert(document.cookie)</script></html>";

    /// <summary>
    /// Each row holds the kind given to Bytes, the file name and the start of the expected message.
    /// The odd size in the "gif-header-html" row comes from reading the page text as GIF
    /// dimensions, which are little-endian: "&lt;h" is 0x3C 0x68, so 0x683C = 26684, and "tm" is
    /// 0x74 0x6D, so 0x6D74 = 28020.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "gif-html", "x.gif", "'x.gif' is not a whole GIF picture" },
        { "gif-header-html", "x.gif", "'x.gif' is 26684×28020 pixels, over the limit of 4096×4096" },
        { "png", "x.gif", "'x.gif' is named as a GIF picture but holds a PNG picture" },
        { "jpeg", "x.png", "'x.png' is named as a PNG picture but holds a JPEG picture" },
        { "png+html", "x.png", "'x.png' has bytes after the end of its picture" },
        { "gif+html", "x.gif", "'x.gif' has bytes after the end of its picture" },
        { "truncated-png", "x.png", "'x.png' is not a whole PNG picture" },
        { "huge-png", "x.png", "'x.png' is 10000×10000 pixels, over the limit of 4096×4096" },
        { "html", "x.png", "'x.png' is not a PNG, JPEG or GIF picture" },
        { "png", "x.svg", "the picture name 'x.svg' must end in .png, .jpg, .jpeg or .gif" },
        { "png", "x", "the picture name 'x' must end in" },
    };

    /// <summary>
    /// Any kind without a case of its own, "html" among them, yields the bare page. "gif-html"
    /// declares 1×1 pixels, so it passes the size limit and must fail on its structure.
    /// "truncated-png" drops the last 20 bytes and puts back the final 12, which are the closing
    /// IEND chunk, so the file ends properly but lacks the 8 bytes before it.
    /// </summary>
    private static byte[] Bytes(string kind)
    {
        var png = Png();
        return kind switch
        {
            "png" => png,
            "jpeg" => Jpeg(),
            "gif-html" => [.. "GIF89a"u8, 1, 0, 1, 0, .. Encoding.ASCII.GetBytes(Html)],
            "gif-header-html" => Encoding.ASCII.GetBytes("GIF89a" + Html),
            "png+html" => Concat(png, Html),
            "gif+html" => Concat(Gif, Html),
            "truncated-png" => png[..(png.Length - 20)].Concat(png[^12..]).ToArray(),
            "huge-png" => HugePng(png),
            _ => Encoding.ASCII.GetBytes(Html),
        };
    }

    /// <summary>A small file whose header declares 10000×10000 pixels (its CRC left stale: decoders skip it).</summary>
    private static byte[] HugePng(byte[] png)
    {
        // Works on a copy, so the array passed in keeps its real size.
        var bytes = png.ToArray();
        // In a PNG the width follows the 8-byte signature and the 4-byte length and 4-byte type of
        // the first chunk, hence offset 16; the height is the next four bytes, at 20.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), 10_000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), 10_000);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void APictureThatIsNotWhatItsNameSaysIsRefused(string kind, string name, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => Pictures.Check(name, Bytes(kind)));
        // Only the start is compared, since the expected text may stop early, as "must end in"
        // does in the last row.
        Assert.StartsWith(message, error.Message);
    }

    [Theory]
    [InlineData("png", "a.png", "image/png")]
    [InlineData("png", "A.PNG", "image/png")]
    [InlineData("jpeg", "a.jpeg", "image/jpeg")]
    [InlineData("jpeg", "a.jpg", "image/jpeg")]
    [InlineData("gif", "a.gif", "image/gif")]
    public void ARealPictureIsAccepted(string kind, string name, string type)
    {
        // Bytes has no case for "gif" and would return the HTML page, so the real GIF is picked
        // here.
        var bytes = kind == "gif" ? Gif : Bytes(kind);
        Assert.Equal(type, Pictures.Check(name, bytes).ContentType);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task TheVerbsRefuseAGifCarryingAPageAndStoreNothing(string backend)
    {
        // The verbs below are given this service's database, so anything they stored would show up
        // in the counts at the end.
        await using var service = await TestService.StartAsync(backend);
        // The random part of the name keeps runs for different backends, or at the same time, out
        // of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "vantrolen-pictures-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var gif = Path.Combine(folder, "evil.gif");
            await File.WriteAllBytesAsync(gif, Bytes("gif-html"));
            var (code, output, errors) = await AdminVerbTests.Run("add-banner", "--picture", gif, "--link", "/x", "--db", service.Database.Db);
            // A refusal is a usage error with nothing on standard output; the reason goes to the
            // error writer.
            Assert.Equal((ServiceProgram.ExitUsage, ""), (code, output));
            // The quote directly before "evil.gif" shows that the message gives the bare file name
            // and not its folder.
            Assert.Contains("'evil.gif' is not a whole GIF picture", errors);
            (code, _, errors) = await AdminVerbTests.Run("add-house-ad", "--picture", gif, "--link", "/x", "--db", service.Database.Db);
            Assert.Equal(ServiceProgram.ExitUsage, code);

            // A PNG file given a GIF banner name is refused: it would be served as a GIF.
            var png = Path.Combine(folder, "real.png");
            // The file itself is valid and rightly named, so only the name given with --name can
            // cause the refusal.
            await File.WriteAllBytesAsync(png, Png());
            (code, _, errors) = await AdminVerbTests.Run("add-banner", "--picture", png, "--name", "real.gif", "--link", "/x", "--db", service.Database.Db);
            Assert.Equal(ServiceProgram.ExitUsage, code);
            Assert.Contains("'real.gif' is named as a GIF picture but holds a PNG picture", errors);

            // Three banners and three house ads are what the service holds from its start, so
            // these counts show that none of the three refused commands left a row.
            Assert.Equal(3, (await service.Store.BannersAsync()).Count);
            Assert.Equal(3, (await service.Store.HouseAdsAsync(null)).Count);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The two rows cover both cache lengths. The banner has the short one, and a banner can be
    /// replaced under the same address, as the next test does.
    /// </summary>
    [Theory]
    [InlineData("kordane/pictures/1.jpg", Pictures.LongCache)]
    [InlineData("myownbannerads/uploads/kabut-malam.png", Pictures.ShortCache)]
    public async Task APictureCarriesCacheControlAndAnETagThatAnswers304(string path, string cacheControl)
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite);
        using var first = await service.Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(cacheControl, first.Headers.CacheControl?.ToString());
        var tag = first.Headers.ETag ?? throw new Xunit.Sdk.XunitException("no ETag");
        // A strong tag promises identical bytes, not merely an equivalent picture.
        Assert.False(tag.IsWeak);

        using var again = new HttpRequestMessage(HttpMethod.Get, path);
        again.Headers.IfNoneMatch.Add(tag);
        using var revalidated = await service.Client.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, revalidated.StatusCode);
        // A 304 must carry no body; the client goes on using its copy, and the repeated ETag tells
        // it which one.
        Assert.Empty(await revalidated.Content.ReadAsByteArrayAsync());
        Assert.Equal(tag, revalidated.Headers.ETag);

        using var other = new HttpRequestMessage(HttpMethod.Get, path);
        // The quotes are part of an entity tag's syntax, and EntityTagHeaderValue rejects a value
        // without them. A tag that does not match must bring the full picture again.
        other.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"0123\""));
        using var changed = await service.Client.SendAsync(other);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
    }

    [Fact]
    public async Task AReplacedBannerGetsANewETag()
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite);
        using var before = await service.Client.GetAsync("myownbannerads/uploads/kabut-malam.png");
        // Adding under a name already in use replaces the picture, so the address stays the same
        // while the bytes change.
        await service.Store.AddBannerAsync("kabut-malam.png", "/x", new Storage.StoredPicture(Png(), "image/png"), 1);
        using var again = new HttpRequestMessage(HttpMethod.Get, "myownbannerads/uploads/kabut-malam.png");
        // Sends the tag of the old picture: a 304 here would leave the client showing the replaced
        // banner.
        again.Headers.IfNoneMatch.Add(before.Headers.ETag!);
        using var after = await service.Client.SendAsync(again);
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
        Assert.Equal(Png(), await after.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// "HOST" is not an HTTP method but marks a GET sent with a foreign Host header. The rows cover
    /// success, bad requests and unknown paths, since each of these answers may be produced at a
    /// different point in the service.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> Answers => new()
    {
        { "GET", "/", HttpStatusCode.OK },
        { "GET", "kordane/pictures/1.jpg", HttpStatusCode.OK },
        { "GET", "myownbannerads/uploads/nothing.png", HttpStatusCode.NotFound },
        { "GET", "index.php", HttpStatusCode.BadRequest },
        { "POST", "anonleader/v2.php", HttpStatusCode.BadRequest },
        { "GET", "no/such/path", HttpStatusCode.NotFound },
        { "HOST", "/", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task EveryAnswerForbidsTypeSniffing(string method, string path, HttpStatusCode status)
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite);
        using var request = new HttpRequestMessage(method == "POST" ? HttpMethod.Post : HttpMethod.Get, path);
        if (method == "HOST")
        {
            // Overrides the host the client would take from its base address; the connection still
            // goes to the test service.
            request.Headers.Host = "evil.example";
        }

        using var response = await service.Client.SendAsync(request);
        Assert.Equal(status, response.StatusCode);
        // Comparing with a one-element list also fails if the header is sent twice, and GetValues
        // throws if it is missing.
        Assert.Equal(["nosniff"], response.Headers.GetValues("X-Content-Type-Options"));
    }

    [Fact]
    public async Task ARateLimitedAnswerForbidsTypeSniffingToo()
    {
        // With a burst of 1 the first request uses up the allowance, so the second, sent at once,
        // is turned away.
        await using var service = await TestService.StartAsync(Backends.Sqlite, o => { o.RateLimit = 1; o.RateBurst = 1; });
        using var first = await service.Client.GetAsync("/");
        using var second = await service.Client.GetAsync("/");
        Assert.Equal(HttpStatusCode.TooManyRequests, second.StatusCode);
        Assert.Equal(["nosniff"], second.Headers.GetValues("X-Content-Type-Options"));
    }
}
