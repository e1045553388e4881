/*
 * Checks the engine's HTTP service against small servers on the local machine: results and error
 * texts, decoding, redirects, timeouts, size limits, pictures, form encoding, TLS and the release
 * of requests. An exchange runs in the background, but its outcome is applied only while a frame
 * is stepped. Tests therefore go through Finish or StepUntilDone, which alternate short sleeps
 * with steps until the request is done. RequestWaiter covers the same path from inside a routine.
 * Limits and timeouts are put into the engine's settings before the request is made.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Xunit;

namespace Vantrolen.Platform.Tests.Net;

/// <summary>Waits for one request in a routine, the way game code does, and notes how it resumed.</summary>
public sealed class RequestWaiter : Component
{
    /// <summary>
    /// Must be set before the first frame, because Start runs the routine and the routine calls
    /// this at once.
    /// </summary>
    public Func<HttpService, HttpRequest>? send;

    public HttpResult result = HttpResult.InProgress;
    public string text = "";
    public string error = "";
    public int resumedOnThread;
    public bool finished;
    public bool deactivateOnAnswer;
    /// <summary>
    /// Holds whether the request was already disposed at the moment after deactivation, when its
    /// answer had not yet been read.
    /// </summary>
    public bool releasedBeforeRead;
    public HttpRequest? sent;

    protected internal override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        // The using releases the request both when the routine runs to its end and when the
        // routine is ended early because its object goes away.
        using var request = send!(Engine.Http);
        sent = request;
        yield return request;
        if (deactivateOnAnswer)
        {
            GameObject.SetActive(false); // ends this routine once it yields or returns
            releasedBeforeRead = request.IsDisposed;
        }

        resumedOnThread = Environment.CurrentManagedThreadId;
        result = request.Result;
        text = request.Text;
        error = request.Error;
        // Set last, so a test that waits for it finds all the other fields filled in.
        finished = true;
    }
}

public class HttpServiceTests
{
    /// <summary>
    /// An upper limit for every wait in these tests, so that a request which hangs fails its test
    /// instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>Steps frames, with short real pauses for the network, until the request is done.</summary>
    private static void StepUntilDone(HeadlessRunner run, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // The limit is checked before each step, so a condition that never comes true ends in
            // a readable failure.
            Assert.True(clock.Elapsed < Patience, "the request did not end in time");
            Thread.Sleep(2);
            run.Step();
        }
    }

    private static HttpRequest Finish(HeadlessRunner run, HttpRequest request)
    {
        StepUntilDone(run, () => request.IsDone);
        return request;
    }

    /// <summary>
    /// Each row holds a label for failure messages, the status, the expected result, the expected
    /// error and the body. Any 2xx status here is a success, while 404 and 500 are protocol errors
    /// whose text is the HTTP status line.
    /// </summary>
    public static TheoryData<string, int, HttpResult, string, string> StatusCases => new()
    {
        { "ok", 200, HttpResult.Success, "", "answer ünï 日本" },
        { "not found", 404, HttpResult.ProtocolError, "HTTP/1.1 404 Not Found", "no such page" },
        { "server error", 500, HttpResult.ProtocolError, "HTTP/1.1 500 Internal Server Error", "broken" },
        { "created", 201, HttpResult.Success, "", "made" },
    };

    [Theory]
    [MemberData(nameof(StatusCases))]
    public void TextAnswerEndsWithItsStatus(string reason, int status, HttpResult expected, string expectedError, string body)
    {
        var reasonPhrase = status switch { 200 => "OK", 201 => "Created", 404 => "Not Found", _ => "Internal Server Error" };
        using var server = new LocalHttpServer(_ => CannedAnswer.Text(body, status, reasonPhrase));
        using var run = new HeadlessRunner();

        var request = Finish(run, run.Engine.Http.Get(server.Url("/page")));

        // Assert.True is used so that the row's label appears when the comparison fails.
        Assert.True(request.Result == expected, reason);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(expectedError, request.Error);
        Assert.Equal(body, request.Text); // error pages are readable too
        Assert.Equal("GET", server.Received.Single().Method);
        Assert.Equal("/page", server.Received.Single().Target);
    }

    /// <summary>
    /// The rows cover a named charset, a UTF-8 byte order mark that must not show up in the text,
    /// no charset at all, and an unknown one. The last two are read as UTF-8.
    /// </summary>
    public static TheoryData<string, byte[], string> Charsets => new()
    {
        { "text/plain; charset=iso-8859-1", [0x44, 0xE9, 0x64, 0xE9], "Dédé" },
        { "text/plain; charset=utf-8", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("Dédé")], "Dédé" },
        { "text/plain", Encoding.UTF8.GetBytes("日本"), "日本" },
        { "text/plain; charset=no-such-charset", Encoding.UTF8.GetBytes("ok ü"), "ok ü" },
    };

    [Theory]
    [MemberData(nameof(Charsets))]
    public void TextIsDecodedWithTheAnswersCharset(string contentType, byte[] body, string expected)
    {
        using var server = new LocalHttpServer(_ => CannedAnswer.Bytes(body, contentType));
        using var run = new HeadlessRunner();

        var request = Finish(run, run.Engine.Http.Get(server.Url()));

        Assert.Equal(HttpResult.Success, request.Result);
        Assert.Equal(expected, request.Text);
    }

    [Fact]
    public void RedirectIsFollowed()
    {
        // Only the first path answers with a redirect; the new one gets the real answer, so the
        // redirect is followed once and ends there.
        using var server = new LocalHttpServer(r => r.Target == "/index.php"
            ? CannedAnswer.Text("moved", 302, "Found") with { ExtraHeaders = ["Location: /v2/index.php"] }
            : CannedAnswer.Text("a.png,b.png,"));
        using var run = new HeadlessRunner();

        var request = Finish(run, run.Engine.Http.Get(server.Url("/index.php")));

        Assert.Equal(HttpResult.Success, request.Result);
        Assert.Equal("a.png,b.png,", request.Text);
        // Both requests must reach the server, in this order, though the caller made only one.
        Assert.Equal(["/index.php", "/v2/index.php"], server.Received.Select(r => r.Target));
    }

    [Fact]
    public void OutcomeIsAppliedInsideStepOnTheMainThread()
    {
        using var server = new LocalHttpServer(_ => CannedAnswer.Text("pong"));
        using var run = new HeadlessRunner();
        var waiter = run.Engine.CreateObject("waiter").AddComponent<RequestWaiter>();
        waiter.send = http => http.Get(server.Url("/ping"));
        run.Step(); // Start sends the request

        // The exchange ends in the background and its outcome waits for the main thread: until the
        // next frame nothing changes, however long that takes.
        var clock = Stopwatch.StartNew();
        while (run.Engine.Http.RunningCount > 0 && clock.Elapsed < Patience)
        {
            Thread.Sleep(5);
        }

        Assert.Single(server.Received);
        Assert.Equal(0, run.Engine.Http.RunningCount);
        // The exchange is over, but no frame has been stepped since, so the routine is still
        // waiting.
        Assert.False(waiter.finished);

        StepUntilDone(run, () => waiter.finished);
        Assert.Equal(HttpResult.Success, waiter.result);
        Assert.Equal("pong", waiter.text);
        // The test's own thread steps the engine, so its id is the one the routine must have
        // resumed on.
        Assert.Equal(Environment.CurrentManagedThreadId, waiter.resumedOnThread);
    }

    [Fact]
    public void RoutineThatDeactivatesItsObjectReadsTheAnswerBeforeTheRequestIsReleased()
    {
        using var server = new LocalHttpServer(_ => CannedAnswer.Text("pong"));
        using var run = new HeadlessRunner();
        var waiter = run.Engine.CreateObject("waiter").AddComponent<RequestWaiter>();
        waiter.deactivateOnAnswer = true;
        waiter.send = http => http.Get(server.Url("/ping"));

        StepUntilDone(run, () => waiter.finished);

        // Deactivating the object from inside its own routine must not dispose the request while
        // the routine's code is still running; the text below could not be relied on otherwise.
        Assert.False(waiter.releasedBeforeRead);
        Assert.Equal("pong", waiter.text);
        // Once the routine has ended, its using has released the request.
        Assert.True(waiter.sent!.IsDisposed);
    }

    [Fact]
    public void RefusedConnectionIsAConnectionError()
    {
        using var run = new HeadlessRunner();

        var request = Finish(run, run.Engine.Http.Get($"http://127.0.0.1:{LocalHttpServer.UnusedPort()}/"));

        Assert.Equal(HttpResult.ConnectionError, request.Result);
        // No HTTP answer ever arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, request.ResponseCode);
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void ServerThatNeverAnswersTimesOut()
    {
        using var server = new LocalHttpServer(_ => CannedAnswer.Never());
        using var run = new HeadlessRunner();
        // Set after the runner was created, so the timeout has to be read when the request is made
        // or later.
        run.Engine.Settings["http.timeout"] = "0.3";
        var clock = Stopwatch.StartNew();

        var request = Finish(run, run.Engine.Http.Get(server.Url()));

        Assert.Equal(HttpResult.ConnectionError, request.Result);
        Assert.Contains("timed out", request.Error);
        // The lower bound leaves a little room for timer accuracy below 0.3 seconds. The upper one
        // lies far under the default of 15 seconds, so an ignored setting would fail here.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.25, 5);
    }

    [Fact]
    public void ARequestMadeBeforeTheServersAreReadyWaitsForThemWithinItsTimeout()
    {
        using var server = new LocalHttpServer(_ => CannedAnswer.Text("pong"));
        using var run = new HeadlessRunner();
        // With this option SetResult does not run the code waiting on the task inline on the
        // test's thread.
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        run.Engine.Http.ServersReady = ready.Task;

        var waiting = run.Engine.Http.Get(server.Url("/early"));
        // Twenty rounds of at least 5 ms give a request that did not wait about a tenth of a
        // second to reach the server and be noticed.
        for (var i = 0; i < 20; i++)
        {
            Thread.Sleep(5);
            run.Step();
        }

        Assert.False(waiting.IsDone);
        Assert.Empty(server.Received); // nothing was sent before the servers were ready
        ready.SetResult();
        Assert.Equal("pong", Finish(run, waiting).Text);

        // Servers that never become ready end the request by its timeout.
        run.Engine.Http.ServersReady = new TaskCompletionSource().Task;
        // The wait for the servers counts towards the timeout, so 0.3 seconds end a request that
        // was never sent.
        run.Engine.Settings["http.timeout"] = "0.3";
        var late = Finish(run, run.Engine.Http.Get(server.Url("/late")));
        Assert.Equal(HttpResult.ConnectionError, late.Result);
        Assert.Contains("timed out", late.Error);
        // Still one request in total: the early one arrived, the late one never left.
        Assert.Single(server.Received);
    }

    [Theory]
    [InlineData(PartialEnd.CloseConnection, "")]
    [InlineData(PartialEnd.FallSilent, "timed out")]
    public void AnswerThatStopsHalfwayIsAConnectionError(PartialEnd end, string expectedError)
    {
        var body = Encoding.ASCII.GetBytes(new string('x', 1000));
        // The server stops after 10 of the 1000 bytes and then either closes the connection or
        // keeps it open in silence. Only the second way needs the timeout to end the request.
        using var server = new LocalHttpServer(_ => CannedAnswer.Bytes(body, "text/plain") with { SendOnly = 10, AfterPartial = end });
        using var run = new HeadlessRunner();
        run.Engine.Settings["http.timeout"] = "0.5";

        var request = Finish(run, run.Engine.Http.Get(server.Url()));

        Assert.Equal(HttpResult.ConnectionError, request.Result);
        Assert.Contains(expectedError, request.Error);
        Assert.NotEqual("", request.Error);
        Assert.Equal("", request.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnswerOverTheSizeLimitIsRefused(bool chunked)
    {
        // 5000 bytes are over the limit of 4096 set below. A chunked answer carries no
        // Content-Length, so there the excess can be noticed only while the body is being read.
        var body = new byte[5000];
        Array.Fill(body, (byte)'x');
        using var server = new LocalHttpServer(_ => CannedAnswer.Bytes(body, "text/plain", chunked));
        using var run = new HeadlessRunner();
        run.Engine.Settings["http.maxTextBytes"] = "4096";

        var request = Finish(run, run.Engine.Http.Get(server.Url()));

        Assert.Equal(HttpResult.DataProcessingError, request.Result);
        Assert.Contains("limit of 4096 bytes", request.Error);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void AnswerAtTheSizeLimitIsKept()
    {
        // Exactly as many bytes as the limit: the limit itself is still allowed, and only more is
        // refused.
        var body = new string('y', 4096);
        using var server = new LocalHttpServer(_ => CannedAnswer.Bytes(Encoding.ASCII.GetBytes(body), "text/plain", chunked: true));
        using var run = new HeadlessRunner();
        run.Engine.Settings["http.maxTextBytes"] = "4096";

        var request = Finish(run, run.Engine.Http.Get(server.Url()));

        Assert.Equal(HttpResult.Success, request.Result);
        Assert.Equal(body, request.Text);
    }

    [Fact]
    public void PictureIsDecoded()
    {
        // The colour depends on both coordinates, so a picture that is mirrored, turned or has its
        // channels swapped gives other bytes at the pixel checked below.
        var bmp = TestPictures.Bmp(8, 4, (x, y) => ((byte)(x * 30), (byte)(y * 60), 7));
        using var server = new LocalHttpServer(_ => CannedAnswer.Bytes(bmp, "image/bmp"));
        using var run = new HeadlessRunner();

        var request = Finish(run, run.Engine.Http.GetPicture(server.Url("/uploads/a.bmp")));

        Assert.Equal(HttpResult.Success, request.Result);
        var picture = Assert.IsType<Picture>(request.Picture);
        Assert.Equal((8, 4), (picture.Width, picture.Height));
        var (px, py) = (5, 3); // rows from the top
        // Four bytes per pixel, row by row: (3 * 8 + 5) * 4 = 116. The expected bytes are red 5 *
        // 30 = 150, green 3 * 60 = 180, blue 7 and full alpha.
        var at = (py * 8 + px) * 4;
        Assert.Equal(new byte[] { 150, 180, 7, 255 }, picture.Rgba[at..(at + 4)]);
    }

    /// <summary>
    /// The two oversized pictures each break one limit only: 40 is over the width of 32, and 33 is
    /// over the height by a single row. The other two rows have bytes that no decoder can take for
    /// a picture.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BadPictures => new()
    {
        { "not a picture", () => Encoding.ASCII.GetBytes("<html>oops</html>"), "not a picture" },
        { "too wide", () => TestPictures.Bmp(40, 2, (_, _) => (1, 2, 3)), "over the limit of 32×32" },
        { "too tall", () => TestPictures.Bmp(2, 33, (_, _) => (1, 2, 3)), "over the limit of 32×32" },
        { "empty", () => [], "not a picture" },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void UnusablePictureIsADataProcessingError(string reason, Func<byte[]> bytes, string expectedError)
    {
        var body = bytes();
        using var server = new LocalHttpServer(_ => CannedAnswer.Bytes(body, "image/bmp"));
        using var run = new HeadlessRunner();
        run.Engine.Settings["http.maxPictureWidth"] = "32";
        run.Engine.Settings["http.maxPictureHeight"] = "32";

        var request = Finish(run, run.Engine.Http.GetPicture(server.Url("/p.bmp")));

        // The label and the request are put in the message, since the rows share this one
        // assertion.
        Assert.True(request.Result == HttpResult.DataProcessingError, $"{reason}: {request}");
        Assert.Null(request.Picture);
        Assert.Contains(expectedError, request.Error);
        Assert.NotEqual("", request.Error);
    }

    [Fact]
    public void PictureWithErrorStatusIsAProtocolError()
    {
        // The body is text and no picture, yet the status is judged first, so the result is a
        // protocol error and not a data processing error.
        using var server = new LocalHttpServer(_ => CannedAnswer.Text("gone", 410, "Gone"));
        using var run = new HeadlessRunner();

        var request = Finish(run, run.Engine.Http.GetPicture(server.Url("/p.png")));

        Assert.Equal(HttpResult.ProtocolError, request.Result);
        Assert.Equal("HTTP/1.1 410 Gone", request.Error);
        Assert.Null(request.Picture);
    }

    [Fact]
    public void FormFieldsArriveInOrderAndEncoded()
    {
        using var server = new LocalHttpServer(r => CannedAnswer.Text("got " + r.Body.Length));
        using var run = new HeadlessRunner();
        // The fields include separators inside a key and a value, JSON, non-ASCII letters, an
        // empty value and the punctuation that form encoding treats specially.
        var fields = new (string, string)[]
        {
            ("playerupdate", "12345"),
            ("gamedata", "{\"poin\":0,\"nickname\":\"a b\"}"),
            ("odd key&=", "1&2=3 +4%"),
            ("nick", "Dédé 日本"),
            ("empty", ""),
            ("a", "safe-chars_.*~"),
        };

        var request = Finish(run, run.Engine.Http.PostForm(server.Url("/anonleader/v2.php"), fields));

        Assert.Equal(HttpResult.Success, request.Result);
        var received = server.Received.Single();
        Assert.Equal("POST", received.Method);
        Assert.Equal("application/x-www-form-urlencoded", received.Headers["Content-Type"]);
        // A space becomes a plus, a real plus becomes %2B, and letters outside ASCII become their
        // UTF-8 bytes in percent form. The marks - _ . * stay as they are, while ~ is encoded.
        Assert.Equal(
            "playerupdate=12345"
            + "&gamedata=%7B%22poin%22%3A0%2C%22nickname%22%3A%22a+b%22%7D"
            + "&odd+key%26%3D=1%262%3D3+%2B4%25"
            + "&nick=D%C3%A9d%C3%A9+%E6%97%A5%E6%9C%AC"
            + "&empty="
            + "&a=safe-chars_.*%7E",
            received.BodyText);

        // A standard decoder gets every field back unchanged and in order.
        var decoded = received.BodyText.Split('&').Select(pair => pair.Split('=')).Select(kv => (Unescape(kv[0]), Unescape(kv[1])));
        // Splitting at & and = before decoding is sound because those characters occur in encoded
        // form inside keys and values. The tuples are compared in sequence, so the order counts
        // too.
        Assert.Equal(fields, decoded);

        // The plus signs must be turned into spaces before the percent decoding. The other way
        // round, %2B4%25 would first become +4% and then lose its plus to a space.
        static string Unescape(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
    }

    /// <summary>
    /// Only a well-formed tag is sent. The last row holds a line break, which would begin a second
    /// header if it were written out as it stands, so the whole value is left out and the request
    /// still succeeds.
    /// </summary>
    [Theory]
    [InlineData("id-ID", "id-ID")]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("id\r\nX-Injected: 1", null)]
    public void AFormCarriesTheAcceptLanguageItIsGivenWhenItIsALanguageTag(string? language, string? expected)
    {
        using var server = new LocalHttpServer(_ => CannedAnswer.Text("ok"));
        using var run = new HeadlessRunner();
        var request = Finish(run, run.Engine.Http.PostForm(server.Url("/"), [new KeyValuePair<string, string>("a", "1")], language));

        Assert.Equal(HttpResult.Success, request.Result);
        var received = server.Received.Single();
        // A header that is absent is compared as null, which is how the rows express that nothing
        // was sent.
        Assert.Equal(expected, received.Headers.TryGetValue("Accept-Language", out var sent) ? sent : null);
        Assert.False(received.Headers.ContainsKey("X-Injected"));
    }

    [Fact]
    public async Task UntrustedCertificateIsRefused()
    {
        // A TLS server on 127.0.0.1 with a self-signed certificate that no system trusts.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var csr = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        // The certificate names the very address that is requested and is valid from yesterday to
        // tomorrow, so the missing trust is the only ground left for refusing it.
        san.AddIpAddress(IPAddress.Loopback);
        csr.CertificateExtensions.Add(san.Build());
        using var certificate = csr.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Port 0 lets the system choose a free port, which is read back once the listener has
        // started.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // The server side runs on a task of its own because Finish holds the test's thread while
        // the client connects.
        var handshake = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var tls = new SslStream(client.GetStream());
            try
            {
                await tls.AuthenticateAsServerAsync(certificate);
                return "handshake completed";
            }
            catch (Exception ex)
            {
                // The client's refusal can make the handshake throw on this side. Returning the
                // name keeps that from failing the test when the task is awaited.
                return ex.GetType().Name;
            }
        });

        try
        {
            using var run = new HeadlessRunner();
            var request = Finish(run, run.Engine.Http.Get($"https://127.0.0.1:{port}/"));

            Assert.Equal(HttpResult.ConnectionError, request.Result);
            Assert.Contains("SSL", request.Error);
            await handshake.WaitAsync(Patience); // with TLS 1.3 the server may finish before the client refuses
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>
    /// The rows cover text that is no URL, two schemes other than HTTP, and a path without a host.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("/relative/path")]
    public void UnusableUrlEndsAsConnectionError(string url)
    {
        using var run = new HeadlessRunner();

        var request = run.Engine.Http.Get(url);
        // Even a URL that can be rejected at once does not finish the request inside the call; the
        // failure is applied in the next frame, like any other outcome.
        Assert.False(request.IsDone);
        run.Step();

        Assert.Equal(HttpResult.ConnectionError, request.Result);
        Assert.Contains("Invalid URL", request.Error);
    }

    [Fact]
    public void DestroyingTheWaitingObjectReleasesTheRequest()
    {
        using var server = new LocalHttpServer(_ => CannedAnswer.Never());
        using var run = new HeadlessRunner();
        var owner = run.Engine.CreateObject("pinger");
        var waiter = owner.AddComponent<RequestWaiter>();
        waiter.send = http => http.Get(server.Url("/slow"));
        run.Step();
        var clock = Stopwatch.StartNew();
        // The object may be destroyed only after the server has the request; otherwise the test
        // could end one that was never sent, and no connection would be seen closing.
        while (server.Received.Count == 0 && clock.Elapsed < Patience)
        {
            Thread.Sleep(5);
        }

        // Destruction takes effect in the frame stepped next, which ends the routine and so
        // disposes the request.
        owner.Destroy();
        run.Step();

        // The routine's using released the request, which closed the connection.
        while (server.ClosedByClient == 0 && clock.Elapsed < Patience)
        {
            Thread.Sleep(5);
        }

        Assert.Equal(1, server.ClosedByClient);
        // The routine was ended at its yield, so the code after it never ran.
        Assert.False(waiter.finished);
        // The background exchange may need a moment more to wind down after the connection has
        // closed.
        StepUntilDone(run, () => run.Engine.Http.RunningCount == 0);
        // A request given up by its owner is a normal end and must not be logged as an error.
        Assert.DoesNotContain(run.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
