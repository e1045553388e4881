/*
 * Runs SoundServerSearch.Find against a machine built under one temporary folder, so the real
 * machine's sound setup plays no part. Each test lays out sockets, links, configuration files or
 * variables, calls Find, and checks either the one source it settled on (Found) or the places it
 * passed over with the reason for each (Tried). The messages are compared word for word, so a
 * change to the search's wording or order shows here. Sockets stay open until Dispose, since their
 * state decides whether a server seems to answer.
 */
using System.Net.Sockets;
using Vantrolen.Desktop.Audio;

namespace Vantrolen.Desktop.Tests;

/// <summary>Finding a sound server the way PulseAudio's clients do, in a made-up machine: a
/// folder of its own for the home, the runtime and system folders, with sockets that answer or not.</summary>
public sealed class SoundServerSearchTests : IDisposable
{
    private const string MachineId = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// Socket paths are built below this folder and must fit a Unix socket address (108 bytes on
    /// Linux), so keep this prefix and the folder names short.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("vsnd-").FullName;
    private readonly Dictionary<string, string> environment = new();
    private readonly List<Socket> listening = new();

    public SoundServerSearchTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "home"));
        // The file ends in a newline, as a real one does, while the expected link names hold the
        // bare id: the search has to trim what it reads.
        File.WriteAllText(Path.Combine(root, "machine-id"), MachineId + "\n");
    }

    public void Dispose()
    {
        foreach (var socket in listening)
        {
            socket.Dispose();
        }

        Directory.Delete(root, recursive: true);
    }

    private string Home => Path.Combine(root, "home");

    /// <summary>
    /// The variables are read through the dictionary at each call, so a test may change one and
    /// search again. An unset key gives null. The first machine-id path does not exist, so the id
    /// can only come from the second.
    /// </summary>
    private SoundServerSearch.Outcome Find() => SoundServerSearch.Find(new SoundServerSearch.Places(
        key => environment.GetValueOrDefault(key),
        Home,
        [Path.Combine(root, "no-machine-id"), Path.Combine(root, "machine-id")],
        [Path.Combine(root, "run", "pulse", "native")],
        Path.Combine(root, "dev", "snd")));

    /// <summary>A socket at <paramref name="path"/> that a server listens on, or (when not) that refuses connections.</summary>
    private string Socket(string path, bool answers = true)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(path));
        if (answers)
        {
            socket.Listen(4);
        }

        // A bound socket that nobody listens on refuses connections, as the file a server that
        // ended leaves behind does (a disposed socket would remove its file).
        listening.Add(socket);
        return path;
    }

    [Fact]
    public void RootWithoutARuntimeDirectoryFindsTheServerThroughTheLinkInItsConfigurationFolder()
    {
        // The server made its socket in a folder under the temporary folder and linked it from the home.
        var tmpRuntime = Path.Combine(root, "tmp", "pulse-Xk3d");
        Socket(Path.Combine(tmpRuntime, "native"));
        Directory.CreateDirectory(Path.Combine(Home, ".config", "pulse"));
        // The link stands for the whole runtime folder, so the socket is reached as "native"
        // beneath it. The expected text names the path through the link, not the folder it points
        // to.
        Directory.CreateSymbolicLink(Path.Combine(Home, ".config", "pulse", MachineId + "-runtime"), tmpRuntime);

        var outcome = Find();

        var socket = Path.Combine(Home, ".config", "pulse", MachineId + "-runtime", "native");
        Assert.Equal($"PulseAudio at {socket} (the runtime link of the configuration directory)", outcome.Found);
        // Tried holds the places passed over before the find, in search order; the place that
        // answered is not among them.
        Assert.Equal([$"{root}/dev/snd: none", "PULSE_SERVER: not set", "XDG_RUNTIME_DIR: not set"], outcome.Tried);
    }

    [Fact]
    public void TheRuntimeDirectoryComesFirstAndAServerThatEndedDoesNotCount()
    {
        environment["XDG_RUNTIME_DIR"] = Path.Combine(root, "user");
        // The socket's file exists but refuses connections, so the search must connect rather than
        // only look for the file, and then go on to the system-wide socket.
        var stale = Socket(Path.Combine(root, "user", "pulse", "native"), answers: false);
        var system = Socket(Path.Combine(root, "run", "pulse", "native"));

        var outcome = Find();

        Assert.Equal($"PulseAudio at {system} (system-wide)", outcome.Found);
        Assert.Contains($"{stale} (XDG_RUNTIME_DIR): no server answers (ConnectionRefused)", outcome.Tried);
    }

    [Fact]
    public void NothingThereSaysEveryPlaceItTried()
    {
        var outcome = Find();

        Assert.Null(outcome.Found);
        // With neither variable set, this is the complete order of the search: sound cards, the
        // two variables, the two links in the home, then the system-wide socket.
        Assert.Equal(string.Join("; ",
            $"{root}/dev/snd: none",
            "PULSE_SERVER: not set",
            "XDG_RUNTIME_DIR: not set",
            $"{Home}/.config/pulse/{MachineId}-runtime/native (the runtime link of the configuration directory): not there",
            $"{Home}/.pulse/{MachineId}-runtime/native (the runtime link of the configuration directory): not there",
            $"{root}/run/pulse/native (system-wide): not there"), outcome.TriedText);
    }

    [Fact]
    public void ANamedServerIsTheOnlyOneTried()
    {
        var named = Socket(Path.Combine(root, "named", "native"), answers: false);
        // This server does answer, yet Found must stay null: once PULSE_SERVER names a server,
        // there is no falling back to another.
        Socket(Path.Combine(root, "run", "pulse", "native"));
        environment["PULSE_SERVER"] = "unix:" + named;

        var outcome = Find();

        Assert.Null(outcome.Found);
        Assert.Contains($"{named} (PULSE_SERVER): no server answers (ConnectionRefused)", outcome.Tried);

        // The address is from a range reserved for documentation, so no server answers there. A
        // TCP server is therefore expected to be reported as found by its name alone.
        environment["PULSE_SERVER"] = "tcp:192.0.2.1:4713";
        Assert.Equal("the server tcp:192.0.2.1:4713 (PULSE_SERVER)", Find().Found);
    }

    [Fact]
    public void TheDefaultServerOfTheUsersClientConfIsANamedServer()
    {
        var socket = Socket(Path.Combine(root, "conf-server", "native"));
        Directory.CreateDirectory(Path.Combine(Home, ".config", "pulse"));
        // The comment line, the unrelated setting and the trailing remark must all be skipped,
        // leaving only the socket's path.
        File.WriteAllText(Path.Combine(Home, ".config", "pulse", "client.conf"), $"; mine\nautospawn = no\ndefault-server = unix:{socket} # the box\n");

        Assert.Equal($"PulseAudio at {socket} ({Home}/.config/pulse/client.conf)", Find().Found);
    }

    [Fact]
    public void ASoundCardOrAnAlsaConfigurationNeedsNoServer()
    {
        environment["ALSA_CONFIG_PATH"] = "/tmp/asound.conf";
        Assert.Equal("ALSA devices of /tmp/asound.conf (ALSA_CONFIG_PATH)", Find().Found);

        // ALSA_CONFIG_PATH is still set here, so the second result shows that sound cards come
        // before it. The folder's presence is enough; it is empty.
        Directory.CreateDirectory(Path.Combine(root, "dev", "snd"));
        Assert.Equal($"sound cards in {root}/dev/snd", Find().Found);
    }
}
