using System.Net.Sockets;

namespace Vantrolen.Desktop.Audio;

/// <summary>
/// On Linux, whether the sound library has anywhere to play, found the way PulseAudio's own
/// clients (pactl, the library's PulseAudio backend) find their server, and what was tried. The
/// sound device is opened only when something is there: opening it without a server or a sound
/// card only fills the console with the library's complaints.
/// <para>
/// A PulseAudio client takes the servers named by PULSE_SERVER, or else by "default-server" in its
/// client.conf, and nothing else. Without either it tries the per-user socket "native" in its
/// runtime directory (PULSE_RUNTIME_PATH; else XDG_RUNTIME_DIR/pulse; else, as for root or a
/// session without XDG_RUNTIME_DIR, "MACHINE-ID-runtime" in its configuration directory, a link to
/// a folder under the temporary folder), then the system-wide server's socket. A socket file counts
/// only when a server answers on it (a server that ended leaves its socket behind). Besides a sound
/// server, ALSA plays to a sound card (/dev/snd) or to the devices an ALSA_CONFIG_PATH file defines.
/// </para>
/// </summary>
internal static class SoundServerSearch
{
    /// <summary>Where a sound output was found (null when none), and each place tried with its outcome.</summary>
    internal sealed record Outcome(string? Found, IReadOnlyList<string> Tried)
    {
        public string TriedText => string.Join("; ", Tried);
    }

    /// <summary>The places the search looks at; tests give their own.</summary>
    internal sealed record Places(Func<string, string?> Environment, string? Home, IReadOnlyList<string> MachineIdFiles, IReadOnlyList<string> SystemSockets, string SoundCards)
    {
        public static Places OfThisMachine() => new(
            System.Environment.GetEnvironmentVariable,
            System.Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } home ? home : System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile),
            ["/etc/machine-id", "/var/lib/dbus/machine-id"],
            ["/var/run/pulse/native", "/run/pulse/native"],
            "/dev/snd");
    }

    public static Outcome Find() => OperatingSystem.IsLinux() ? Find(Places.OfThisMachine()) : new Outcome("the system's sound device", []);

    internal static Outcome Find(Places places)
    {
        var tried = new List<string>();
        if (Directory.Exists(places.SoundCards))
        {
            return new Outcome($"sound cards in {places.SoundCards}", tried);
        }

        tried.Add($"{places.SoundCards}: none");
        if (places.Environment("ALSA_CONFIG_PATH") is { Length: > 0 } alsaConfig)
        {
            return new Outcome($"ALSA devices of {alsaConfig} (ALSA_CONFIG_PATH)", tried);
        }

        var named = places.Environment("PULSE_SERVER") is { Length: > 0 } fromEnvironment
            ? (Servers: fromEnvironment, Source: "PULSE_SERVER")
            : DefaultServerOfClientConf(places) is { } fromConf ? (Servers: fromConf.Servers, Source: fromConf.File) : (Servers: null, Source: null);
        if (named.Servers is not null)
        {
            // Only the named servers are tried then, as the client library does.
            foreach (var server in named.Servers.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (NamedSocket(server) is not { } socket)
                {
                    return new Outcome($"the server {server} ({named.Source})", tried);
                }

                if (Check(socket, $"{socket} ({named.Source})", tried))
                {
                    return new Outcome($"PulseAudio at {socket} ({named.Source})", tried);
                }
            }

            return new Outcome(null, tried);
        }

        tried.Add("PULSE_SERVER: not set");
        foreach (var (socket, how) in RuntimeSockets(places, tried).Concat(places.SystemSockets.Select(s => (s, "system-wide"))))
        {
            if (Check(socket, $"{socket} ({how})", tried))
            {
                return new Outcome($"PulseAudio at {socket} ({how})", tried);
            }
        }

        return new Outcome(null, tried);
    }

    /// <summary>The per-user sockets in the order the client library tries its runtime directory.</summary>
    private static IEnumerable<(string Socket, string How)> RuntimeSockets(Places places, List<string> tried)
    {
        if (places.Environment("PULSE_RUNTIME_PATH") is { Length: > 0 } runtimePath)
        {
            yield return (Path.Combine(runtimePath, "native"), "PULSE_RUNTIME_PATH");
            yield break;
        }

        if (places.Environment("XDG_RUNTIME_DIR") is { Length: > 0 } runtime)
        {
            yield return (Path.Combine(runtime, "pulse", "native"), "XDG_RUNTIME_DIR");
            yield break;
        }

        tried.Add("XDG_RUNTIME_DIR: not set");
        var machineId = places.MachineIdFiles.Select(ReadFirstLine).FirstOrDefault(id => !string.IsNullOrEmpty(id)) ?? System.Net.Dns.GetHostName();
        foreach (var config in ConfigDirectories(places))
        {
            yield return (Path.Combine(config, machineId + "-runtime", "native"), "the runtime link of the configuration directory");
        }
    }

    /// <summary>PulseAudio's per-user configuration directories, most specific first.</summary>
    private static IEnumerable<string> ConfigDirectories(Places places)
    {
        if (places.Environment("PULSE_CONFIG_PATH") is { Length: > 0 } configPath)
        {
            yield return configPath;
        }

        if (places.Environment("XDG_CONFIG_HOME") is { Length: > 0 } configHome)
        {
            yield return Path.Combine(configHome, "pulse");
        }

        if (!string.IsNullOrEmpty(places.Home))
        {
            yield return Path.Combine(places.Home, ".config", "pulse");
            yield return Path.Combine(places.Home, ".pulse");
        }
    }

    /// <summary>"default-server" of the user's client.conf, or else of the system's.</summary>
    private static (string Servers, string File)? DefaultServerOfClientConf(Places places)
    {
        var files = ConfigDirectories(places).Select(d => Path.Combine(d, "client.conf")).Append("/etc/pulse/client.conf");
        foreach (var file in files)
        {
            try
            {
                if (!File.Exists(file))
                {
                    continue;
                }

                foreach (var line in File.ReadLines(file))
                {
                    var text = line.Split(['#', ';'])[0];
                    var eq = text.IndexOf('=');
                    if (eq > 0 && text[..eq].Trim() == "default-server" && text[(eq + 1)..].Trim() is { Length: > 0 } servers)
                    {
                        return (servers, file);
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }

        return null;
    }

    /// <summary>The socket path of a server entry ("unix:/path", "/path", "{machine}unix:/path"), or
    /// null for a network server, which only the library itself can try.</summary>
    private static string? NamedSocket(string server)
    {
        if (server.StartsWith('{') && server.IndexOf('}') is var close and > 0)
        {
            server = server[(close + 1)..];
        }

        if (server.StartsWith("unix:", StringComparison.Ordinal))
        {
            return server["unix:".Length..];
        }

        return server.StartsWith('/') ? server : null;
    }

    /// <summary>True when a server answers on the socket; otherwise notes why not.</summary>
    private static bool Check(string socket, string label, List<string> tried)
    {
        if (!File.Exists(socket))
        {
            tried.Add($"{label}: not there");
            return false;
        }

        try
        {
            using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            probe.Connect(new UnixDomainSocketEndPoint(socket));
            return true;
        }
        catch (SocketException ex)
        {
            tried.Add($"{label}: no server answers ({ex.SocketErrorCode})");
            return false;
        }
        catch (ArgumentOutOfRangeException)
        {
            tried.Add($"{label}: too long a path for a socket");
            return false;
        }
    }

    private static string? ReadFirstLine(string file)
    {
        try
        {
            return File.Exists(file) ? File.ReadLines(file).FirstOrDefault()?.Trim() : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
