using System.Runtime.InteropServices;

namespace Vantrolen.Desktop;

/// <summary>
/// The signals that ask a program to end (Ctrl+C in the terminal, the session ending, kill): each
/// one is noted instead of ending the process on the spot, and the frame loop ends at the next
/// frame the way the Quit button ends it. The embedded services' web host also listens for these
/// signals and would otherwise swallow them, leaving the window running.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private volatile string? received;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGQUIT, PosixSignal.SIGTERM })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows has no SIGQUIT; closing the console still ends the program there.
            }
        }
    }

    /// <summary>The name of the first signal received ("SIGTERM"), or null.</summary>
    public string? Received => received;

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }

        registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        received ??= context.Signal.ToString();
    }
}
