using Vantrolen.Platform;

namespace Vantrolen.Desktop;

/// <summary>
/// Keeps the software GL driver's shader compiler out of the game's memory between compiles.
/// llvmpipe compiles each shader, and each state a shader is first drawn in, with LLVM; the
/// compiled code runs from memory of the driver's own, so LLVM's code is needed only while it
/// compiles. Loading it maps about 35 MB of it (its initialisation touches pages all over the
/// library) and a scene's compiles some 23 MB more, which would stay in the process's resident
/// memory for the rest of the run. The host asks for a trim after each such burst (the window's
/// opening, a scene's first frame, where its shaders are compiled, and its first 60 frames, which
/// first draw in the states the scene opens with) and a check every two seconds trims what a
/// compile during play brought back (a first scare, a new light count). The trims run
/// on a worker thread; the pages stay in the file cache, so a compile after a trim faults them
/// back from memory. Linux only (<see cref="CodePages"/>); elsewhere, or with a GL driver without
/// LLVM, it does nothing. Dispose it before the window (and with it the driver) closes.
/// </summary>
internal sealed class ShaderCompilerPages : IDisposable
{
    /// <summary>The libraries trimmed: LLVM, which Mesa's llvmpipe (and other Mesa drivers) load.</summary>
    internal static readonly string[] Libraries = ["libLLVM"];

    private const string What = "the GL driver's shader compiler (libLLVM)";

    /// <summary>How often resident compiler pages are looked for between requested trims.</summary>
    internal static readonly TimeSpan CheckEvery = TimeSpan.FromSeconds(2);

    /// <summary>Compiler pages back in memory that a check trims (less is not worth a log line).</summary>
    internal const long TrimFrom = 1 << 20;

    private readonly Log log;
    private readonly object gate = new();
    private readonly List<CodePages.Mapping> trimmable = new();
    private readonly Timer checks;
    private bool closed;
    private bool reportedNone;

    public ShaderCompilerPages(Log log)
    {
        this.log = log;
        checks = new Timer(_ => Check(), null, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>Trims on a worker thread, after a burst of compiles (<paramref name="when"/> says which, for the log).</summary>
    public void TrimSoon(string when)
    {
        if (OperatingSystem.IsLinux())
        {
            ThreadPool.UnsafeQueueUserWorkItem(_ => Trim(when), null);
        }
    }

    /// <summary>Trims now, on the calling thread; the log line says what it gave back.</summary>
    internal CodePages.Result? Trim(string when)
    {
        lock (gate)
        {
            if (closed)
            {
                return null;
            }

            var result = CodePages.Trim(Libraries, trimmable);
            if (result is not { } r)
            {
                Report("Memory: this system does not show the process's page map; the GL driver's compiler pages are left mapped");
                return null;
            }

            if (trimmable.Count == 0 && r.WithPrivatePages == 0)
            {
                Report("Memory: the GL driver has no LLVM loaded; no shader compiler pages to give back");
                return r;
            }

            log.Info(r.Describe(What, when));
            if (trimmable.Count > 0)
            {
                checks.Change(CheckEvery, CheckEvery);
            }

            return r;
        }
    }

    private void Report(string once)
    {
        if (!reportedNone)
        {
            reportedNone = true;
            log.Info(once);
        }
    }

    private void Check()
    {
        lock (gate)
        {
            if (closed || trimmable.Count == 0 || CodePages.Resident(trimmable) is not >= TrimFrom)
            {
                return;
            }
        }

        Trim("after a compile during play");
    }

    public void Dispose()
    {
        lock (gate)
        {
            closed = true;
            checks.Dispose();
        }
    }
}
