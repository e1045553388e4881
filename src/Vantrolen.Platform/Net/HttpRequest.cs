namespace Vantrolen.Platform;

/// <summary>How an HTTP request ended.</summary>
public enum HttpResult
{
    /// <summary>Still running.</summary>
    InProgress,

    /// <summary>The server answered with a success status and the answer was read (and decoded).</summary>
    Success,

    /// <summary>No answer: the host could not be reached, the connection broke, TLS failed or the time ran out.</summary>
    ConnectionError,

    /// <summary>The server answered with an HTTP error status (4xx, 5xx).</summary>
    ProtocolError,

    /// <summary>An answer arrived but could not be used: over the size limit, not text, not a picture.</summary>
    DataProcessingError,
}

/// <summary>What the answer is read as.</summary>
public enum HttpAnswerKind
{
    Text,
    Picture,
}

/// <summary>
/// One HTTP exchange started by <see cref="HttpService"/>. A timed routine yields it and reads the
/// outcome once it resumes; the outcome is set on the main thread at the frame's fixed point, never
/// from the background. The user releases it with <see cref="Dispose"/>, which cancels an
/// exchange still in flight; what it already holds stays readable.
/// </summary>
public sealed class HttpRequest : IPendingOperation, IDisposable
{
    private readonly CancellationTokenSource cancel = new();
    private bool disposed;

    internal HttpRequest(string method, string url, HttpAnswerKind answerKind)
    {
        Method = method;
        Url = url;
        AnswerKind = answerKind;
    }

    public string Method { get; }

    public string Url { get; }

    public HttpAnswerKind AnswerKind { get; }

    public bool IsDone => Result != HttpResult.InProgress;

    public HttpResult Result { get; private set; } = HttpResult.InProgress;

    /// <summary>True when the request ended with <see cref="HttpResult.Success"/>.</summary>
    public bool Succeeded => Result == HttpResult.Success;

    /// <summary>The error text ("HTTP/1.1 404 Not Found", or what went wrong); empty on success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The HTTP status code, 0 when no answer arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The answer's body as text. Also filled for an HTTP error status, with the error page;
    /// empty for a picture request and when no answer could be read.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The decoded picture of a successful picture request, else null.</summary>
    public Picture? Picture { get; private set; }

    public bool IsDisposed => disposed;

    internal CancellationToken Cancellation => cancel.Token;

    /// <summary>Applies the outcome; runs on the main thread. A released request stays as it was.</summary>
    internal void Complete(HttpOutcome outcome)
    {
        if (disposed || IsDone)
        {
            return;
        }

        ResponseCode = outcome.ResponseCode;
        Error = outcome.Error;
        Text = outcome.Text;
        Picture = outcome.Picture;
        Result = outcome.Result;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        // Not disposed: the background may still hold the token. The source has no timer, so
        // cancelling it is all the release it needs.
        cancel.Cancel();
    }

    public override string ToString() => $"{Method} {Url}: {Result}{(Error.Length > 0 ? " (" + Error + ")" : "")}";
}

/// <summary>The outcome of an exchange as the background computes it, applied on the main thread.</summary>
internal sealed record HttpOutcome(HttpResult Result, int ResponseCode, string Error, string Text = "", Picture? Picture = null);
