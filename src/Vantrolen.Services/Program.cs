/*
 * Parses the command line and then either runs one administration verb against the database or
 * serves until shutdown, reporting the outcome as the process's exit code. RunAsync decides the
 * path: a parse error or a help request ends there, before any configuration is read; otherwise
 * AdministerAsync or ServeAsync does the work. Both let argument and database exceptions rise to
 * RunAsync, whose catch clauses turn them into a message and a code; ServeAsync itself handles
 * only a failure to listen. The options object is shared with those handlers, because the database
 * message is built from it.
 */
using Microsoft.Extensions.Configuration;
using Vantrolen.Services;
using Vantrolen.Services.Admin;
using Vantrolen.Services.Protocols;

return await ServiceProgram.RunAsync(args);

namespace Vantrolen.Services
{
    /// <summary>The stand-alone service and its administration verbs.</summary>
    public static class ServiceProgram
    {
        /// <summary>Exit codes of the program, listed in --help.</summary>
        public const int ExitNotFound = AdminCommands.ExitNotFound;
        /// <summary>
        /// Returned through Fail, both for a command line that does not parse and for an
        /// ArgumentException raised later, such as by a setting or a verb's option.
        /// </summary>
        public const int ExitUsage = 2;
        public const int ExitDatabase = 3;
        /// <summary>
        /// Given only when starting the host throws an IOException that IsDatabaseFailure does not
        /// claim.
        /// </summary>
        public const int ExitListen = 4;

        public static Task<int> RunAsync(string[] args) => RunAsync(args, Console.Out, Console.Error);

        /// <param name="environment">Where VANTROLEN_SERVICES_ settings are read; the process's environment (and the
        /// framework's VANTROLEN_Service__ form) by default.</param>
        /// <param name="directory">Where appsettings.json is looked for; the current directory by default.</param>
        public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, Func<string, string?>? environment = null, string? directory = null)
        {
            var commandLine = new ServiceCommandLine();
            var (line, error) = commandLine.Parse(args);
            if (line is null)
            {
                return Fail(errors, error!);
            }

            // Answered before the configuration is built, so a bad setting cannot keep anyone from
            // reading the help.
            if (ServiceCommandLine.AsksForHelp(line))
            {
                return await line.InvokeAsync(new System.CommandLine.InvocationConfiguration { Output = output, Error = errors });
            }

            var options = new ServiceOptions();
            try
            {
                var configuration = ServiceConfiguration.Build(commandLine.Given(line), environment, directory ?? Directory.GetCurrentDirectory());
                // These two are set ahead of the branch because a verb gets no other settings from
                // the configuration, and because Describe needs them if the database fails.
                options.Db = configuration[ServiceConfiguration.Key(nameof(ServiceOptions.Db))];
                options.DataDirectory = configuration[ServiceConfiguration.Key(nameof(ServiceOptions.DataDirectory))];
                // The assignment inside the call matters: it replaces the options the catch clause
                // below sees, so a failure while serving is described from the fully bound
                // settings. If binding itself throws, the two values set above are still there.
                return commandLine.VerbOf(line) is { } verb
                    ? await AdministerAsync(verb, line, options, output, errors)
                    : await ServeAsync(options = ServiceConfiguration.BindOptions(configuration), configuration, output, errors);
            }
            catch (ArgumentException ex)
            {
                return Fail(errors, ex.Message);
            }
            catch (Exception ex) when (IsDatabaseFailure(ex))
            {
                await errors.WriteLineAsync($"Vantrolen.Services: the database {Describe(options)} cannot be used: {Causes(ex)}");
                return ExitDatabase;
            }
        }

        private static async Task<int> ServeAsync(ServiceOptions options, IConfiguration configuration, TextWriter output, TextWriter errors)
        {
            // Set after binding, so the stand-alone service has its metrics and health endpoints
            // whatever the configuration says.
            options.Monitoring = true;
            var setup = new ServiceHostSetup
            {
                Urls = configuration[ServiceConfiguration.UrlsKey] is { Length: > 0 } urls ? urls : new ServiceHostSetup().Urls,
                WebConsole = new StudioConsole.ConsoleSettings(),
            };

            ServiceHost host;
            try
            {
                // An IOException caused by the database, for example one wrapping a DbException,
                // is not caught here; it passes to RunAsync and ends as code 3 instead of 4.
                host = await ServiceHost.StartAsync(options, setup);
            }
            catch (IOException ex) when (!IsDatabaseFailure(ex))
            {
                await errors.WriteLineAsync($"Vantrolen.Services: cannot listen on {setup.Urls}: {Causes(ex)}");
                return ExitListen;
            }

            // Disposes the host once the wait for shutdown ends, and also if writing the greeting
            // throws.
            await using (host)
            {
                await output.WriteLineAsync($"Vantrolen services listening on {string.Join(", ", host.Addresses)} ({host.Store.Description})");
                await host.WaitForShutdownAsync();
            }

            return 0;
        }

        /// <summary>Reads and checks every option of the verb, then opens the existing database and runs it.</summary>
        private static async Task<int> AdministerAsync(Verb verb, System.CommandLine.ParseResult line, ServiceOptions options, TextWriter output, TextWriter errors)
        {
            // Comes before the store is opened, so a wrong option throws while the database is
            // still untouched.
            var work = verb.Prepare(line);
            await using var store = options.OpenStore(existingOnly: true);
            // Must precede the verb's work, which relies on the current schema.
            await store.MigrateAsync();
            return await work(store, output, errors);
        }

        /// <summary>Whether an exception says the database cannot be reached or used (as opposed to a fault of this program).</summary>
        private static bool IsDatabaseFailure(Exception ex) =>
            ex is System.Data.Common.DbException or Storage.StoreUnavailableException or System.Net.Sockets.SocketException
            || (ex is TimeoutException or IOException && ex.InnerException is not null && IsDatabaseFailure(ex.InnerException));

        /// <summary>The database for a message: the file, or the server and database of a connection string (never a password).</summary>
        private static string Describe(ServiceOptions options)
        {
            if (!options.UsesPostgres)
            {
                return Path.GetFullPath(options.SqlitePath);
            }

            // Describe runs inside a catch clause, where a second exception would escape RunAsync
            // and lose the exit code, so a connection string that cannot be parsed gets a fixed
            // text.
            try
            {
                var builder = new Npgsql.NpgsqlConnectionStringBuilder(options.Db);
                return $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
            }
            catch (ArgumentException)
            {
                return "PostgreSQL (a malformed connection string)";
            }
        }

        /// <summary>An exception's message and those of its causes, on one line, without repeats.</summary>
        private static string Causes(Exception ex)
        {
            var parts = new List<string>();
            for (var e = ex; e is not null; e = e.InnerException)
            {
                // The final full stop goes because the parts are joined with ": ".
                var text = FormFields.OneLine(e.Message).Trim().TrimEnd('.');
                // Skips a cause whose text an earlier part already contains: "open failed:
                // timeout" followed by "timeout" yields only the first. The reverse is kept, since
                // a longer inner message adds something.
                if (text.Length > 0 && !parts.Any(p => p.Contains(text, StringComparison.Ordinal)))
                {
                    parts.Add(text);
                }
            }

            return string.Join(": ", parts);
        }

        private static int Fail(TextWriter errors, string message)
        {
            errors.WriteLine($"Vantrolen.Services: {message}");
            errors.WriteLine("Run with --help to list the verbs and options.");
            return ExitUsage;
        }
    }
}
