using System.Reflection;

namespace Vantrolen.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Before any other thread starts: the C heap's arenas are made per thread on first use.
        NativeHeap.LimitArenas(2);
        var parsed = CommandLineParser.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"Vantrolen: {parsed.Error}");
            Console.Error.WriteLine("Run with --help to list the options.");
            return (int)ExitCode.Usage;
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

        try
        {
            return (int)DesktopHost.Run(options);
        }
        catch (Exception ex)
        {
            // Anything the host did not turn into a message of its own: still one line.
            Console.Error.WriteLine($"Vantrolen: the game stopped on an unexpected error: {HostStartUp.OneLine(ex.Message)} ({ex.GetType().Name})");
            if (options.Verbose)
            {
                Console.Error.WriteLine(ex);
            }

            return (int)ExitCode.Crashed;
        }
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
