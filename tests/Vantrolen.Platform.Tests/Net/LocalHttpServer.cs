/*
 * Answers HTTP requests from tests with whatever the given handler returns, over plain TCP on
 * loopback. The constructor starts an accept loop that gives each connection its own task; the
 * task reads a request, records it, asks the handler for an answer, writes it and waits for the
 * next request on the same connection. An answer that hangs or stops part way ends that loop
 * instead. The request queue and the count of closed connections are shared between those tasks
 * and the test thread, hence the concurrent types.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vantrolen.Platform.Tests.Net;

/// <summary>A request as the test server received it.</summary>
public sealed record ReceivedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>
    /// Decodes as ASCII, so a byte above 127 comes out as a question mark; compare Body itself for
    /// UTF-8 or binary content.
    /// </summary>
    public string BodyText => Encoding.ASCII.GetString(Body);
}

/// <summary>What the server does after sending part of an answer.</summary>
public enum PartialEnd
{
    CloseConnection,
    FallSilent,
}

/// <summary>An answer for the test server to send. <see cref="Hang"/> never answers at all;
/// <see cref="SendOnly"/> sends the head and that many body bytes, then ends as <see cref="AfterPartial"/> says.</summary>
public sealed record CannedAnswer(int Status, string Reason, byte[] Body, string ContentType = "text/plain; charset=utf-8", bool Chunked = false, bool Hang = false)
{
    /// <summary>
    /// Null sends the whole answer and 0 the head alone. A value must not exceed the length of
    /// Body, and Hang takes precedence over it.
    /// </summary>
    public int? SendOnly { get; init; }

    /// <summary>Extra header lines, such as "Location: /elsewhere".</summary>
    public string[] ExtraHeaders { get; init; } = [];

    public PartialEnd AfterPartial { get; init; }

    public static CannedAnswer Text(string text, int status = 200, string reason = "OK") => new(status, reason, Encoding.UTF8.GetBytes(text));

    public static CannedAnswer Bytes(byte[] body, string contentType, bool chunked = false) => new(200, "OK", body, contentType, chunked);

    public static CannedAnswer Never() => new(0, "", [], Hang: true);
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with a free port, written on a raw socket so that tests
/// control every byte: answers, error statuses, chunked bodies, and connections that never answer.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<ReceivedRequest, CannedAnswer> handler;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<ReceivedRequest> received = new();
    private int closedByClient;

    public LocalHttpServer(Func<ReceivedRequest, CannedAnswer> handler)
    {
        // Order matters: the handler must be in place before the loop can serve a request, and the
        // system assigns the real port only when the listener starts, so Port is read after that.
        this.handler = handler;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";

    public IReadOnlyList<ReceivedRequest> Received => received.ToArray();

    /// <summary>Connections whose client closed them while the server was holding them open.</summary>
    public int ClosedByClient => Volatile.Read(ref closedByClient);

    /// <summary>A port on 127.0.0.1 where nothing listens.</summary>
    public static int UnusedPort()
    {
        // Asking for port 0 makes the system pick a free one; stopping the probe releases it, so a
        // connection attempt there finds no listener.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            // Not awaited, so a connection that hangs does not keep others from being accepted.
            // The handler may therefore run on several threads at once.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                while (!stop.IsCancellationRequested)
                {
                    var request = await ReadRequest(stream);
                    // The client closed the connection before a full request head arrived, the
                    // normal end of a kept-alive connection, so it is not counted in
                    // ClosedByClient.
                    if (request is null)
                    {
                        return;
                    }

                    // Recorded before the handler runs, so a test that has seen an answer also
                    // finds its request in Received.
                    received.Enqueue(request);
                    var answer = handler(request);
                    if (answer.Hang)
                    {
                        // Hold the connection open without a word until the client gives up.
                        var one = new byte[1];
                        if (await stream.ReadAsync(one, stop.Token) == 0)
                        {
                            Interlocked.Increment(ref closedByClient);
                        }

                        return;
                    }

                    if (answer.SendOnly is { } count)
                    {
                        await WritePartial(stream, answer, count);
                        return;
                    }

                    await WriteAnswer(stream, answer);
                }
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // A broken connection counts as closed by the client unless the server is shutting
                // down and caused the exception itself.
                if (!stop.IsCancellationRequested)
                {
                    Interlocked.Increment(ref closedByClient);
                }
            }
        }
    }

    private static async Task<ReceivedRequest?> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads one byte at a time so that nothing beyond the blank line is consumed; those bytes
        // belong to the body or to the next request.
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                return null;
            }

            head.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            // Splits at the first colon only, so "Host: localhost:5000" keeps its port. A repeated
            // header keeps its last value.
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        var body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var lengthText) && int.Parse(lengthText) is var length and > 0)
        {
            body = new byte[length];
            await stream.ReadExactlyAsync(body);
        }

        return new ReceivedRequest(parts[0], parts[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    private async Task WritePartial(NetworkStream stream, CannedAnswer answer, int count)
    {
        await WriteHead(stream, answer);
        await stream.WriteAsync(answer.Body.AsMemory(0, count));
        await stream.FlushAsync();
        if (answer.AfterPartial == PartialEnd.FallSilent)
        {
            var one = new byte[1];
            if (await stream.ReadAsync(one, stop.Token) == 0)
            {
                Interlocked.Increment(ref closedByClient);
            }
        }
    }

    private static async Task WriteHead(NetworkStream stream, CannedAnswer answer)
    {
        var head = new StringBuilder($"HTTP/1.1 {answer.Status} {answer.Reason}\r\nContent-Type: {answer.ContentType}\r\n");
        // Content-Length states the full body even when SendOnly cuts it short, so the client can
        // tell that bytes are missing.
        head.Append(answer.Chunked ? "Transfer-Encoding: chunked\r\n" : $"Content-Length: {answer.Body.Length}\r\n");
        foreach (var header in answer.ExtraHeaders)
        {
            head.Append(header).Append("\r\n");
        }

        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
    }

    private static async Task WriteAnswer(NetworkStream stream, CannedAnswer answer)
    {
        await WriteHead(stream, answer);
        if (!answer.Chunked)
        {
            await stream.WriteAsync(answer.Body);
            return;
        }

        // A chunk is its size in hexadecimal, a line break, the data and another line break: 600
        // bytes go out as 100, 100 and 58.
        const int chunk = 256;
        for (var i = 0; i < answer.Body.Length; i += chunk)
        {
            var n = Math.Min(chunk, answer.Body.Length - i);
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"{n:X}\r\n"));
            await stream.WriteAsync(answer.Body.AsMemory(i, n));
            await stream.WriteAsync("\r\n"u8.ToArray());
        }

        await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so that the exceptions this causes are seen as
        // shutdown and not counted as client closes.
        stop.Cancel();
        listener.Stop();
    }
}
