using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Vantrolen.Desktop.Tests;

/// <summary>
/// An X server of one test's own (Xvfb), so that tests which drive the pointer and keyboard run
/// side by side: each window has its display's focus, pointer and keys to itself and nothing covers
/// it. The server takes the first free display number and says which on its standard output once
/// it accepts connections; it listens on its local socket only and admits only the clients that
/// hold its cookie (<see cref="AuthorityFile"/>). It does not reset when its last client leaves, so
/// a connection is never refused for a server starting over. Disposing stops it.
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
    private readonly StringBuilder errors = new();

    private VirtualDisplay(Process server, string folder)
    {
        this.server = server;
        this.folder = folder;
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

    public static bool Available => OnPath("Xvfb");

    internal static bool OnPath(string program) => (System.Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(dir => File.Exists(Path.Combine(dir, program)));

    /// <summary>Starts a server and returns once it accepts connections.</summary>
    public static VirtualDisplay Start()
    {
        var folder = Directory.CreateTempSubdirectory("vantrolen-display-").FullName; // 0700: the cookie is the display's key
        var cookie = RandomNumberGenerator.GetBytes(16);
        var authority = Path.Combine(folder, "authority");

        WriteAuthority(authority, cookie);
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", Screen, "-nolisten", "tcp", "-noreset", "-auth", authority })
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

        var line = server.StandardOutput.ReadLineAsync();
        var display = new VirtualDisplay(server, folder);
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

        string? number = null;
        try
        {
            if (line.Wait(StartTimeout))
            {
                number = line.Result?.Trim();
            }
        }
        catch (AggregateException)
        {
        }

        if (string.IsNullOrEmpty(number) || !int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            var why = server.HasExited ? $"Xvfb ended at its start (exit code {server.ExitCode})" : $"Xvfb did not start within {StartTimeout / 1000} s";
            display.Dispose();
            throw new InvalidOperationException($"{why}; it said: {display.Errors}");
        }

        display.Name = ":" + number;
        return display;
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

    public void Dispose()
    {
        // SIGTERM, so that the server removes its socket and lock file; a server that does not end
        // at once is killed.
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
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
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
