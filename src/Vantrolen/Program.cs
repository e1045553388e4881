/*
 * Turns the command line into an exit code: a parse error is settled first, then help, then
 * version, and only otherwise does DesktopHost.Run start and supply the code.
 */
using System.Reflection;

namespace Vantrolen.Desktop;

public static class Program
{
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        // Before any other thread starts: the C heap's arenas are made per thread on first use.
        NativeHeap.LimitArenas(2);
        var parsed = CommandLineParser.Parse(args);
        if (!parsed.Ok)
        {
            // Errors go to standard error, so standard output carries only requested text.
            Console.Error.WriteLine($"Vantrolen: {parsed.Error}");
            Console.Error.WriteLine("Run with --help to list the options.");
            return ExitUsage;
        }

        var options = parsed.Options!;
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLineParser.Usage);
            return 0;
        }

        if (options.ShowVersion)
        {
            Console.WriteLine($"Vantrolen {Version}");
            return 0;
        }

        return DesktopHost.Run(options);
    }

    /// <summary>The program's version without build metadata.</summary>
    public static string Version
    {
        get
        {
            // Without the attribute the version reads "0.0.0".
            var v = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
            // Cuts at the first plus sign: "1.4.0+abc" gives "1.4.0", while "1.4.0" is returned
            // whole.
            var plus = v.IndexOf('+');
            return plus >= 0 ? v[..plus] : v;
        }
    }
}
