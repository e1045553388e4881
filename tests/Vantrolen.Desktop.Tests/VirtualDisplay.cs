using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Vantrolen.Desktop.Tests;

/// <summary>
/// An X server of one test's own (Xvfb), so that tests which drive the pointer and keyboard run
/// side by side: each window has its display's focus, pointer and keys to itself and nothing covers
/// it. The server takes the first free display number and says which on its standard output once
/// it accepts connections; it listens on its local socket only and admits only the clients that
/// hold its cookie (<see cref="AuthorityFile"/>).
/// <para>
/// The test process holds a connection of its own to the server for the display's life. While it
/// is open the server never starts over (a server whose last client left resets, and refuses
/// connections meanwhile, such as the window library's just after the game's display check left);
/// and when it closes, however the test process ends, the server ends with it (<c>-terminate</c>),
/// so no server outlives a run that was killed. Disposing stops the server.
/// </para>
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    /// <summary>The screen of the suite's shared display (the README's xvfb-run command), so that a
    /// window fits as it does there.</summary>
    public const string Screen = "1600x1000x24";

    private const int StartTimeout = 30_000;
    private const string CookieKind = "MIT-MAGIC-COOKIE-1";

    private readonly Process server;
    private readonly string folder;
    private readonly byte[] cookie;
    private readonly StringBuilder errors = new();
    private Socket? holder;

    private VirtualDisplay(Process server, string folder, byte[] cookie)
    {
        this.server = server;
        this.folder = folder;
        this.cookie = cookie;
    }

    /// <summary>The X display's name (":12"), for DISPLAY.</summary>
    public string Name { get; private set; } = "";

    /// <summary>The file with the server's cookie, for XAUTHORITY.</summary>
    public string AuthorityFile => Path.Combine(folder, "authority");

    /// <summary>The variables that put a program on this display.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["DISPLAY"] = Name,
        ["XAUTHORITY"] = AuthorityFile,
    };

    /// <summary>Whether the server still runs.</summary>
    public bool IsRunning => !server.HasExited;

    public static bool Available => OnPath("Xvfb");

    internal static bool OnPath(string program) => (System.Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(dir => File.Exists(Path.Combine(dir, program)));

    /// <summary>Starts a server and returns once it accepts connections. Without
    /// <paramref name="holdConnection"/> the test process keeps no connection of its own: the server
    /// ends as soon as its first client that leaves was its last.</summary>
    public static VirtualDisplay Start(bool holdConnection = true)
    {
        var folder = Directory.CreateTempSubdirectory("vantrolen-display-").FullName; // 0700: the cookie is the display's key
        var cookie = RandomNumberGenerator.GetBytes(16);
        var authority = Path.Combine(folder, "authority");
        WriteAuthority(authority, cookie);

        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", Screen, "-nolisten", "tcp", "-auth", authority, "-terminate" })
        {
            start.ArgumentList.Add(a);
        }

        Process server;
        try
        {
            server = Process.Start(start)!;
        }
        catch (Exception)
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }

        var display = new VirtualDisplay(server, folder, cookie);
        try
        {
            var ready = server.StandardOutput.ReadLineAsync();
            server.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    lock (display.errors)
                    {
                        display.errors.AppendLine(e.Data);
                    }
                }
            };
            server.BeginErrorReadLine();

            var number = ready.Wait(StartTimeout) ? ready.Result?.Trim() : null;
            if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                var why = server.HasExited ? $"Xvfb ended at its start (exit code {server.ExitCode})" : $"Xvfb did not start within {StartTimeout / 1000} s";
                throw new InvalidOperationException($"{why}; it said: {display.Errors}");
            }

            display.Name = ":" + n.ToString(CultureInfo.InvariantCulture);
            display.holder = holdConnection ? display.Connect() : null;
            return display;
        }
        catch
        {
            display.Dispose();
            throw;
        }
    }

    /// <summary>What the server wrote to its standard error so far.</summary>
    public string Errors
    {
        get
        {
            lock (errors)
            {
                return errors.ToString().Trim();
            }
        }
    }

    /// <summary>Starts <paramref name="program"/> on this display, with its output redirected.</summary>
    public ProcessStartInfo StartInfo(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (key, value) in Environment)
        {
            start.Environment[key] = value;
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return start;
    }

    /// <summary>Closes the test process's own connection as its end would, and leaves the server be.</summary>
    internal void LetGo()
    {
        holder?.Dispose();
        holder = null;
    }

    /// <summary>Waits for the server to end by itself.</summary>
    internal bool WaitForEnd(int milliseconds) => server.WaitForExit(milliseconds);

    public void Dispose()
    {
        // SIGTERM, so that the server removes its socket; a server that does not end at once is killed.
        if (!server.HasExited)
        {
            try
            {
                using var term = Process.Start("kill", ["-TERM", server.Id.ToString(CultureInfo.InvariantCulture)]);
                term.WaitForExit();
            }
            catch (System.ComponentModel.Win32Exception)
            {
            }

            if (!server.WaitForExit(5_000))
            {
                server.Kill();
            }
        }

        server.WaitForExit();
        server.Dispose();
        LetGo();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Opens a connection to the server's local socket and goes through the X protocol's connection
    /// setup with the cookie (no more is asked of the server): a client for as long as it is open.
    /// </summary>
    internal Socket Connect()
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint("/tmp/.X11-unix/X" + Name.TrimStart(':')));
            var kind = Encoding.ASCII.GetBytes(CookieKind);
            var setup = new byte[12 + Padded(kind.Length) + Padded(cookie.Length)];
            setup[0] = (byte)'l'; // little-endian
            BinaryPrimitives.WriteUInt16LittleEndian(setup.AsSpan(2), 11); // protocol 11.0
            BinaryPrimitives.WriteUInt16LittleEndian(setup.AsSpan(6), (ushort)kind.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(setup.AsSpan(8), (ushort)cookie.Length);
            kind.CopyTo(setup, 12);
            cookie.CopyTo(setup, 12 + Padded(kind.Length));
            socket.Send(setup);

            // The reply: a status byte (1: accepted), then its length in four-byte units at bytes 6-7.
            var head = Receive(socket, 8);
            var rest = Receive(socket, BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(6)) * 4);
            if (head[0] != 1)
            {
                throw new InvalidOperationException($"display {Name} refused the connection: {Encoding.ASCII.GetString(rest, 0, Math.Min(head[1], rest.Length))}");
            }

            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        static int Padded(int length) => (length + 3) & ~3;
    }

    private static byte[] Receive(Socket socket, int count)
    {
        var bytes = new byte[count];
        for (var read = 0; read < count;)
        {
            var got = socket.Receive(bytes, read, count - read, SocketFlags.None);
            if (got == 0)
            {
                throw new IOException("the X server closed the test's own connection during its setup");
            }

            read += got;
        }

        return bytes;
    }

    /// <summary>Writes an X authority file of one entry: the cookie, for any host (FamilyWild) and any
    /// display number (the number is not known before the server starts; the server reads every entry
    /// of its file, and clients take an entry without a number for any display).</summary>
    private static void WriteAuthority(string path, byte[] cookie)
    {
        using var data = new MemoryStream();
        WriteShort(data, 0xFFFF);
        WriteField(data, []);
        WriteField(data, []);
        WriteField(data, Encoding.ASCII.GetBytes(CookieKind));
        WriteField(data, cookie);
        File.WriteAllBytes(path, data.ToArray());

        static void WriteField(Stream to, byte[] field)
        {
            WriteShort(to, field.Length);
            to.Write(field);
        }

        static void WriteShort(Stream to, int value)
        {
            Span<byte> bytes = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16BigEndian(bytes, (ushort)value);
            to.Write(bytes);
        }
    }
}
