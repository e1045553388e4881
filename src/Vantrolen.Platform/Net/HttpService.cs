using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Vantrolen.Platform;

/// <summary>
/// HTTP client for game code: GET as text or as a picture, POST of a URL-encoded form with its
/// fields in the given order. Each call returns an <see cref="HttpRequest"/> at once; the exchange
/// runs in the background and its outcome is applied on the main thread through
/// <see cref="Engine.Post"/>, so a routine that yields the request resumes in a later frame.
/// <para>
/// Every exchange has a timeout (setting "http.timeout", seconds) and a limit on the answer's size
/// ("http.maxTextBytes", "http.maxPictureBytes"); pictures are also limited in width and height
/// ("http.maxPictureWidth", "http.maxPictureHeight"). Breaking one ends the request with an error.
/// Their defaults and ranges are in <see cref="NumericSettings"/>. TLS certificates are validated as the system does by default.
/// </para>
/// </summary>
public sealed class HttpService : IDisposable
{
    private readonly Engine engine;
    private readonly HttpClient client;
    private readonly CancellationTokenSource shutdown = new();
    private int running;

    internal HttpService(Engine engine)
    {
        this.engine = engine;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            AutomaticDecompression = DecompressionMethods.All,
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Vantrolen", SafeProductVersion(engine.App.Version)));
    }

    /// <summary>
    /// Completes once the servers the game talks to can answer; every exchange waits for it (within
    /// its timeout) before it is sent, so a request made while the desktop host's embedded services
    /// are still starting waits for them instead of failing. The host must let it complete, never fault.
    /// </summary>
    public Task ServersReady { get; set; } = Task.CompletedTask;

    /// <summary>Exchanges started and not yet finished in the background.</summary>
    public int RunningCount => Volatile.Read(ref running);

    /// <summary>GET with the answer read as text.</summary>
    public HttpRequest Get(string url) => Start(HttpMethod.Get, url, HttpAnswerKind.Text, form: null);

    /// <summary>GET with the answer decoded as a picture (PNG, JPEG, BMP, TGA, GIF).</summary>
    public HttpRequest GetPicture(string url) => Start(HttpMethod.Get, url, HttpAnswerKind.Picture, form: null);

    /// <summary>POST of a URL-encoded form, fields in the order given, answer read as text. A non-empty
    /// <paramref name="acceptLanguage"/> (a culture name such as "id-ID") is sent as the Accept-Language
    /// header; a value that is not a valid language tag is left out.</summary>
    public HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, string? acceptLanguage = null) =>
        Start(HttpMethod.Post, url, HttpAnswerKind.Text, Encoding.ASCII.GetBytes(EncodeForm(fields)), acceptLanguage);

    /// <summary>POST of a URL-encoded form, fields in the order given, answer read as text.</summary>
    public HttpRequest PostForm(string url, params (string Name, string Value)[] fields) =>
        PostForm(url, fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));

    /// <summary>
    /// Encodes form fields as application/x-www-form-urlencoded: letters, digits and "*-._" stay,
    /// a space becomes "+", every other byte of the UTF-8 text becomes %XX.
    /// </summary>
    public static string EncodeForm(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var text = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            if (text.Length > 0)
            {
                text.Append('&');
            }

            AppendFormEncoded(text, name);
            text.Append('=');
            AppendFormEncoded(text, value ?? "");
        }

        return text.ToString();
    }

    private static void AppendFormEncoded(StringBuilder text, string value)
    {
        const string hex = "0123456789ABCDEF";
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            var c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '*' or '-' or '.' or '_')
            {
                text.Append(c);
            }
            else if (c == ' ')
            {
                text.Append('+');
            }
            else
            {
                text.Append('%').Append(hex[b >> 4]).Append(hex[b & 0xF]);
            }
        }
    }

    private HttpRequest Start(HttpMethod method, string url, HttpAnswerKind kind, byte[]? form, string? acceptLanguage = null)
    {
        ObjectDisposedException.ThrowIf(shutdown.IsCancellationRequested, this);
        var request = new HttpRequest(method.Method, url, kind);
        var limits = ReadLimits(kind);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            var outcome = new HttpOutcome(HttpResult.ConnectionError, 0, $"Invalid URL '{url}': only absolute http and https addresses can be requested");
            engine.Post(() => request.Complete(outcome));
            return request;
        }

        Interlocked.Increment(ref running);
        _ = Task.Run(async () =>
        {
            try
            {
                var outcome = await ExchangeAsync(request, method, uri, form, acceptLanguage, limits).ConfigureAwait(false);
                if (outcome is not null)
                {
                    engine.Post(() => request.Complete(outcome));
                }
            }
            finally
            {
                Interlocked.Decrement(ref running);
            }
        });
        return request;
    }

    private RequestLimits ReadLimits(HttpAnswerKind kind)
    {
        var settings = engine.Settings;
        var maxBytes = settings.WholeNumber(kind == HttpAnswerKind.Picture ? NumericSettings.HttpMaxPictureBytes : NumericSettings.HttpMaxTextBytes);
        return new RequestLimits(
            TimeSpan.FromSeconds(settings.Number(NumericSettings.HttpTimeout)),
            maxBytes,
            settings.WholeNumber(NumericSettings.HttpMaxPictureWidth),
            settings.WholeNumber(NumericSettings.HttpMaxPictureHeight));
    }

    /// <summary>Runs one exchange; null when it was cancelled by its user or by shutdown.</summary>
    private async Task<HttpOutcome?> ExchangeAsync(HttpRequest request, HttpMethod method, Uri uri, byte[]? form, string? acceptLanguage, RequestLimits limits)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(request.Cancellation, shutdown.Token);
        linked.CancelAfter(limits.Timeout);
        try
        {
            await ServersReady.WaitAsync(linked.Token).ConfigureAwait(false);
            using var message = new HttpRequestMessage(method, uri);
            if (!string.IsNullOrEmpty(acceptLanguage))
            {
                message.Headers.AcceptLanguage.TryParseAdd(acceptLanguage);
            }

            if (form is not null)
            {
                message.Content = new ByteArrayContent(form);
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            }

            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            byte[] body;
            try
            {
                body = await ReadLimitedAsync(response.Content, limits.MaxBytes, linked.Token).ConfigureAwait(false);
            }
            catch (AnswerTooLargeException ex)
            {
                return new HttpOutcome(HttpResult.DataProcessingError, code, ex.Message);
            }

            if (!response.IsSuccessStatusCode)
            {
                return new HttpOutcome(HttpResult.ProtocolError, code, StatusLine(response), DecodeText(body, response.Content.Headers));
            }

            if (request.AnswerKind == HttpAnswerKind.Text)
            {
                return new HttpOutcome(HttpResult.Success, code, "", DecodeText(body, response.Content.Headers));
            }

            try
            {
                var picture = Picture.Decode(uri.AbsolutePath, body, limits.MaxPictureWidth, limits.MaxPictureHeight);
                return new HttpOutcome(HttpResult.Success, code, "", Picture: picture);
            }
            catch (InvalidDataException ex)
            {
                return new HttpOutcome(HttpResult.DataProcessingError, code, ex.Message);
            }
        }
        catch (OperationCanceledException) when (request.Cancellation.IsCancellationRequested || shutdown.IsCancellationRequested)
        {
            return null;
        }
        catch (ObjectDisposedException) when (shutdown.IsCancellationRequested)
        {
            return null;
        }
        catch (OperationCanceledException)
        {
            return new HttpOutcome(HttpResult.ConnectionError, 0, $"Request timed out after {limits.Timeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException ex)
        {
            return new HttpOutcome(HttpResult.ConnectionError, 0, Describe(ex));
        }
        catch (IOException ex)
        {
            // The connection broke while the answer was being read.
            return new HttpOutcome(HttpResult.ConnectionError, 0, Describe(ex));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Anything else still ends the request, so that no routine waits forever.
            return new HttpOutcome(HttpResult.DataProcessingError, 0, Describe(ex));
        }
    }

    private static async Task<byte[]> ReadLimitedAsync(HttpContent content, int maxBytes, CancellationToken cancel)
    {
        var declared = content.Headers.ContentLength;
        if (declared > maxBytes)
        {
            throw new AnswerTooLargeException(declared.Value, maxBytes);
        }

        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream(declared is > 0 ? (int)declared.Value : 4096);
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0)
            {
                return buffer.ToArray();
            }

            if (buffer.Length + n > maxBytes)
            {
                throw new AnswerTooLargeException(null, maxBytes);
            }

            buffer.Write(chunk, 0, n);
        }
    }

    private static string DecodeText(byte[] body, HttpContentHeaders headers)
    {
        var encoding = Encoding.UTF8;
        var charset = headers.ContentType?.CharSet?.Trim('"', ' ');
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset);
            }
            catch (ArgumentException)
            {
                // Unknown charset: read it as UTF-8.
            }
        }

        using var reader = new StreamReader(new MemoryStream(body, writable: false), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static string StatusLine(HttpResponseMessage response)
    {
        var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? ((HttpStatusCode)(int)response.StatusCode).ToString() : response.ReasonPhrase;
        return $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {reason}";
    }

    private static string Describe(Exception ex)
    {
        var text = ex.Message;
        for (var inner = ex.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (!text.Contains(inner.Message, StringComparison.Ordinal))
            {
                text += ": " + inner.Message;
            }
        }

        return text;
    }

    private static string SafeProductVersion(string version)
    {
        var cleaned = new string(version.Where(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_').ToArray());
        return cleaned.Length > 0 ? cleaned : "1.0";
    }

    /// <summary>Cancels every exchange in flight; their requests stay unfinished.</summary>
    public void Dispose()
    {
        if (shutdown.IsCancellationRequested)
        {
            return;
        }

        shutdown.Cancel();
        client.Dispose();
    }

    private readonly record struct RequestLimits(TimeSpan Timeout, int MaxBytes, int MaxPictureWidth, int MaxPictureHeight);

    private sealed class AnswerTooLargeException(long? declared, int limit)
        : Exception(declared is null
            ? $"The answer is larger than the limit of {limit} bytes"
            : $"The answer of {declared} bytes is larger than the limit of {limit} bytes");
}
