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
        /// <summary>Exit codes of the program, listed in <see cref="Usage"/>.</summary>
        public const int ExitNotFound = AdminCommands.ExitNotFound;
        public const int ExitUsage = 2;
        public const int ExitDatabase = 3;
        public const int ExitListen = 4;

        public const string Usage = """
            Usage: Vantrolen.Services [VERB] [OPTIONS]

            Without a verb, runs the service:
              --urls URLS            addresses to listen on, ';'-separated (default http://127.0.0.1:5180)
              --public-url URL       address clients reach the service at, for links in answers (default: each request's host,
                                     which must be an allowed host)
              --allowed-hosts LIST   host names requests may name, comma-separated, e.g. "games.example,*.games.example"
                                     (default: the hosts of --urls; the host of --public-url always); others get 400
              --rate-limit N         requests per second per client address (default 20; 0 switches it off)
              --rate-burst N         requests a client address may send at once (default 60)
              --max-body BYTES       largest request body (default 16384)
              --known-proxies LIST   reverse proxies whose X-Forwarded-For is believed, comma-separated
              --list-cache-ms N      how long the top of a leaderboard is reused before it is read again (default 1000)
              --metrics-allow LIST   addresses and networks answered at /metrics, comma-separated (default 127.0.0.0/8,::1)
              --no-seed              do not add the studio's house ads and banners to a new database

            Verbs:
              mint-codes --coins N [--count M]                              new coin codes, printed one a line
              add-house-ad --picture FILE --link URL [--tag T] [--title T]  prints the new ad's id
              add-banner --picture FILE --link URL [--name NAME]            adds or replaces a banner
              remove-house-ad --id N                                        removes a house ad
              remove-banner --name NAME                                     removes a banner
              house-ads [--tag T]                                           lists house ads with their clicks
              banners                                                       lists banners with their clicks
              players --game G [--top N]                                    lists a game's players in rank order
              set-console-password                                          reads the studio console's password (at least 12
                                                                            characters) from standard input; the console at
                                                                            /console is off until one is set

            Every verb and the service take:
              --db FILE|CONNECTION   a SQLite file, or a PostgreSQL connection string such as
                                     "Host=db;Database=vantrolen;Username=vantrolen" (default: services.db in the data directory)
              --data-dir DIR         the data directory (default ~/.local/share/Vantrolen.Services)
            Each option can also be set as an environment variable, e.g. VANTROLEN_SERVICES_DB, or in an
            appsettings.json in the current directory ({"Urls": "...", "Service": {"Db": "...", "RateLimit": 20}});
            the command line wins over the environment, the environment over the file.
            The verbs open only a database the service has created; the service creates its own on first start.

            Exit codes:
              0  done
              1  the house ad, banner or game named does not exist
              2  a verb or option is unknown, missing or malformed (nothing was done)
              3  the database cannot be reached or used (its name and the cause are printed)
              4  the service cannot listen on its addresses
            """;

        public static Task<int> RunAsync(string[] args) => RunAsync(args, Console.Out, Console.Error);

        /// <param name="environment">Where VANTROLEN_SERVICES_ settings are read; the process's environment (and the
        /// framework's VANTROLEN_Service__ form) by default.</param>
        /// <param name="directory">Where appsettings.json is looked for; the current directory by default.</param>
        public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, Func<string, string?>? environment = null, string? directory = null)
        {
            var (line, error) = CommandLine.Parse(args, new HashSet<string> { ServiceConfiguration.NoSeedFlag, "help" });
            if (line is null)
            {
                return Fail(errors, error!);
            }

            if (line.Verb is "help" || line.Flag("help"))
            {
                await output.WriteLineAsync(Usage);
                return 0;
            }

            var options = new ServiceOptions();
            try
            {
                var configuration = ServiceConfiguration.Build(line, environment, directory ?? Directory.GetCurrentDirectory());
                options.Db = configuration[ServiceConfiguration.Key(nameof(ServiceOptions.Db))];
                options.DataDirectory = configuration[ServiceConfiguration.Key(nameof(ServiceOptions.DataDirectory))];
                return line.Verb is null
                    ? await ServeAsync(line, options = ServiceConfiguration.BindOptions(configuration), configuration, output, errors)
                    : await AdministerAsync(line, options, output, errors);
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

        private static async Task<int> ServeAsync(CommandLine line, ServiceOptions options, IConfiguration configuration, TextWriter output, TextWriter errors)
        {
            options.Monitoring = true;
            var setup = new ServiceHostSetup
            {
                Urls = configuration[ServiceConfiguration.UrlsKey] is { Length: > 0 } urls ? urls : new ServiceHostSetup().Urls,
                WebConsole = new StudioConsole.ConsoleSettings(),
            };
            if (CheckUnused(line, errors) is { } unused)
            {
                return unused;
            }

            ServiceHost host;
            try
            {
                host = await ServiceHost.StartAsync(options, setup);
            }
            catch (IOException ex) when (!IsDatabaseFailure(ex))
            {
                await errors.WriteLineAsync($"Vantrolen.Services: cannot listen on {setup.Urls}: {Causes(ex)}");
                return ExitListen;
            }

            await using (host)
            {
                await output.WriteLineAsync($"Vantrolen services listening on {string.Join(", ", host.Addresses)} ({host.Store.Description})");
                await host.WaitForShutdownAsync();
            }

            return 0;
        }

        /// <summary>Reads and checks every option of the verb, then opens the existing database and runs it.</summary>
        private static async Task<int> AdministerAsync(CommandLine line, ServiceOptions options, TextWriter output, TextWriter errors)
        {
            if (!AdminCommands.Verbs.TryGetValue(line.Verb!, out var verb))
            {
                return Fail(errors, $"unknown verb '{line.Verb}'");
            }

            var work = verb(line);
            if (CheckUnused(line, errors) is { } unused)
            {
                return unused;
            }

            await using var store = options.OpenStore(existingOnly: true);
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
                var text = FormFields.OneLine(e.Message).Trim().TrimEnd('.');
                if (text.Length > 0 && !parts.Any(p => p.Contains(text, StringComparison.Ordinal)))
                {
                    parts.Add(text);
                }
            }

            return string.Join(": ", parts);
        }

        private static int? CheckUnused(CommandLine line, TextWriter errors)
        {
            // The service's own settings are configuration: a verb ignores them as the environment's.
            var unused = line.Unused().Where(name => !ServiceConfiguration.Settings.Any(s => s.Option.Equals(name, StringComparison.OrdinalIgnoreCase))).ToList();
            return unused.Count == 0 ? null : Fail(errors, $"unknown option{(unused.Count > 1 ? "s" : "")} {string.Join(", ", unused.Select(u => "--" + u))}: nothing was done");
        }

        private static int Fail(TextWriter errors, string message)
        {
            errors.WriteLine($"Vantrolen.Services: {message}");
            errors.WriteLine("Run with --help to list the verbs and options.");
            return ExitUsage;
        }
    }
}
