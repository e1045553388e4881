using Vantrolen.Services.Storage;
using Vantrolen.Services.StudioConsole;

namespace Vantrolen.Services.Admin;

/// <summary>
/// set-console-password: reads the studio console's password from standard input (its first line,
/// so that it never shows in the process list or a shell's history) and stores only its salted
/// hash; the console is off until this has run. The password is read and checked before the
/// database is opened.
/// </summary>
public static class SetConsolePassword
{
    public static Verb Verb() => new(
        new System.CommandLine.Command("set-console-password",
            "reads the studio console's password (at least 12 characters) from standard input; the console at /console is off until one is set"),
        _ => Read(Console.In));

    /// <summary>Reads and checks the password; the work stores its hash and writes the change to the audit.</summary>
    public static VerbWork Read(TextReader input)
    {
        var password = input.ReadLine()
            ?? throw new ArgumentException("set-console-password reads the password from standard input, and it was empty");
        if (ConsolePassword.Problem(password) is { } problem)
        {
            throw new ArgumentException(problem);
        }

        return async (store, output, _) =>
        {
            if (store is not IConsoleStore console)
            {
                throw new ArgumentException("this store does not keep the console's settings");
            }

            await ConsolePassword.SetAsync(console, password);
            await console.AuditAsync("command line", "set the console password", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            await output.WriteLineAsync("the console password is set; sign in at /console");
            return 0;
        };
    }

    /// <summary>The verb's whole run on a store that is already open (for tests).</summary>
    public static Task<int> RunAsync(TextReader input, IServiceStore store, TextWriter output) => Read(input)(store, output, TextWriter.Null);
}
