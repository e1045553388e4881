using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Vantrolen.Desktop.Tests;

/// <summary>A window test that plays to a PulseAudio server of its own: skipped, saying why,
/// without a display or where PulseAudio is not installed (outside CI: .ci/run installs it).</summary>
public sealed class SoundServerFactAttribute : FactAttribute
{
    public SoundServerFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no DISPLAY is set: run the tests under a virtual X server (xvfb-run -a dotnet test)";
        }
        else if (PulseAudioServer.Program is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("VANTROLEN_CI")))
        {
            // In CI (.ci/run installs PulseAudio) a missing server fails the test instead.
            Skip = "no sound server to play to: pulseaudio is not installed (apt-get install pulseaudio)";
        }
    }
}

/// <summary>
/// A private PulseAudio server with a null sink (plays to nowhere), started as a session without
/// XDG_RUNTIME_DIR in a home of its own: it makes its socket in a folder under the temporary folder
/// and links it from HOME/.config/pulse/MACHINE-ID-runtime, as for root on a CI machine.
/// </summary>
public sealed class PulseAudioServer : IDisposable
{
    private readonly Process process;
    private readonly string runtimeLink;
    private bool disposed;

    public PulseAudioServer(string home)
    {
        Home = home;
        Directory.CreateDirectory(home);
        var program = Program ?? throw new InvalidOperationException("pulseaudio is not installed (apt-get install pulseaudio)");
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var name in WithoutSessionVariables)
        {
            start.Environment.Remove(name);
        }

        start.Environment["HOME"] = home;
        foreach (var a in new[]
        {
            "-n", "--daemonize=no", "--use-pid-file=no", "--exit-idle-time=-1", "--disable-shm=yes", "--log-target=stderr",
            "--load=module-null-sink", "--load=module-native-protocol-unix auth-anonymous=1",
        })
        {
            start.ArgumentList.Add(a);
        }

        process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        var machineId = File.ReadAllText("/etc/machine-id").Trim();
        runtimeLink = Path.Combine(home, ".config", "pulse", machineId + "-runtime");
        Socket = Path.Combine(runtimeLink, "native");
        if (!Poll.Until(Answers, 20_000))
        {
            Dispose();
            throw new InvalidOperationException($"the PulseAudio server did not start: {errors.Result}");
        }
    }

    /// <summary>The session variables that would tell a client where the server is; the game's
    /// process must go without them to find the server the way a client does.</summary>
    public static readonly string[] WithoutSessionVariables = ["XDG_RUNTIME_DIR", "PULSE_SERVER", "PULSE_RUNTIME_PATH", "PULSE_CONFIG_PATH", "XDG_CONFIG_HOME", "ALSA_CONFIG_PATH"];

    /// <summary>The pulseaudio program, or null when it is not installed.</summary>
    public static string? Program => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, "pulseaudio"))
        .FirstOrDefault(File.Exists);

    public string Home { get; }

    /// <summary>The socket as a client reaches it: through the link in the home's configuration folder.</summary>
    public string Socket { get; }

    private bool Answers()
    {
        if (process.HasExited || !File.Exists(Socket))
        {
            return process.HasExited;
        }

        try
        {
            using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            probe.Connect(new UnixDomainSocketEndPoint(Socket));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (!process.HasExited)
        {
            // SIGTERM: the server removes its socket folder under the temporary folder on the way out.
            _ = kill(process.Id, 15);
            if (!process.WaitForExit(5_000))
            {
                process.Kill();
                process.WaitForExit();
            }
        }

        process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
