using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Vantrolen.Desktop;

/// <summary>
/// The window library's log lines, printed as the library prints them; and a guard on its start. When
/// the library cannot reach the X server (a busy server can refuse it a moment after the display check
/// got through) it goes on into GL calls without a context and the process crashes; the guard ends the
/// game there instead, with one line and <see cref="ExitCode.CannotStart"/>.
/// </summary>
internal static unsafe partial class WindowLibraryLog
{
    /// <summary>The library's words when its window system did not start.</summary>
    public const string FailedStart = "GLFW: Failed to initialize GLFW";

    private const int LineBytes = 1024;

    /// <summary>Routes the library's log lines through <see cref="Write"/>.</summary>
    public static void Install() => Raylib.SetTraceLogCallback(&Write);

    /// <summary>The one line said when the window system could not start.</summary>
    public static string NoWindowMessage(string? display) =>
        $"the window could not be opened: the X server at '{display}' did not take the window library's connection; try again";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        var text = Format(format, args);
        var type = (TraceLogLevel)level;
        Console.Out.WriteLine($"{Prefix(type)}{text}");
        if (text.StartsWith(FailedStart, StringComparison.Ordinal))
        {
            Console.Out.Flush();
            Console.Error.WriteLine($"Vantrolen: {NoWindowMessage(Environment.GetEnvironmentVariable("DISPLAY"))}");
            Environment.Exit((int)ExitCode.CannotStart);
        }

        // The library ends the process after a fatal line only when it prints the line itself.
        if (type == TraceLogLevel.Fatal)
        {
            Console.Out.Flush();
            Environment.Exit((int)ExitCode.CannotStart);
        }
    }

    private static string Prefix(TraceLogLevel type) => type switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    };

    private static string Format(sbyte* format, sbyte* args)
    {
        var buffer = stackalloc byte[LineBytes];
        var length = OperatingSystem.IsWindows()
            ? WindowsFormat(buffer, LineBytes, format, args)
            : PosixFormat(buffer, LineBytes, format, args);
        if (length < 0)
        {
            return new string(format);
        }

        return Encoding.UTF8.GetString(buffer, Math.Min(length, LineBytes - 1));
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int PosixFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("msvcrt", EntryPoint = "vsnprintf")]
    private static partial int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
