/*
 * Starts the process and decides between running the service and running one administration verb.
 * RunAsync parses the arguments, answers help, then hands over to ServeAsync when there is no verb
 * or to AdministerAsync when there is one. Both read options through the shared CommandLine, which
 * remembers what was asked for, and CheckUnused reports the rest as unknown. It can therefore run
 * only after all the options of that path have been read. Usage errors end in Fail, which returns
 * exit code 2.
 */
using Vantrolen.Services;
using Vantrolen.Services.Admin;

// The returned number becomes the exit code of the process.
return await ServiceProgram.RunAsync(args);

namespace Vantrolen.Services
{
    /// <summary>The stand-alone service and its administration verbs.</summary>
    public static class ServiceProgram
    {
        /// <summary>
        /// Kept apart from 1, which the removal verbs return when there is nothing to remove.
        /// </summary>
        public const int ExitUsage = 2;

        /// <summary>
        /// The defaults named here are typed by hand, not taken from ServiceOptions, so a changed
        /// default must be changed in this text too.
        /// </summary>
        public const string Usage = """
            Usage: Vantrolen.Services [VERB] [OPTIONS]

            Without a verb, runs the service:
              --urls URLS            addresses to listen on, ';'-separated (default http://127.0.0.1:5180)
              --public-url URL       address clients reach the service at, for links in answers (default: each request's host)
              --rate-limit N         requests per second per client address (default 20; 0 switches it off)
              --rate-burst N         requests a client address may send at once (default 60)
              --max-body BYTES       largest request body (default 16384)
              --known-proxies LIST   reverse proxies whose X-Forwarded-For is believed, comma-separated
              --list-cache-ms N      how long the top of a leaderboard is reused before it is read again (default 1000)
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

            Every verb and the service take:
              --db FILE|CONNECTION   a SQLite file, or a PostgreSQL connection string such as
                                     "Host=db;Database=vantrolen;Username=vantrolen" (default: services.db in the data directory)
              --data-dir DIR         the data directory (default ~/.local/share/Vantrolen.Services)
            Each option can also be set as an environment variable, e.g. VANTROLEN_SERVICES_DB.
            """;

        public static async Task<int> RunAsync(string[] args)
        {
            // These two options take no value. Without being listed, "--no-seed --help" would take
            // "--help" as the value of no-seed.
            var (line, error) = CommandLine.Parse(args, new HashSet<string> { "no-seed", "help" });
            if (line is null)
            {
                return Fail(error!);
            }

            // Help is answered before any storage is opened, and wins over a verb given with it.
            if (line.Verb is "help" || line.Flag("help"))
            {
                Console.WriteLine(Usage);
                return 0;
            }

            // Option checks deep in the verbs throw ArgumentException, which ends here as a usage
            // error; other exceptions pass through.
            try
            {
                return line.Verb is null ? await ServeAsync(line) : await AdministerAsync(line);
            }
            catch (ArgumentException ex)
            {
                return Fail(ex.Message);
            }
        }

        private static async Task<int> ServeAsync(CommandLine line)
        {
            var options = line.StorageOptions();
            options.PublicUrl = line.Get("public-url");
            // The fallback is the value ServiceOptions starts with, so an absent option leaves it
            // unchanged. Zero is allowed here because it switches the limit off, whereas the burst
            // must be at least 1.
            options.RateLimit = line.Int("rate-limit", options.RateLimit);
            options.RateBurst = line.Int("rate-burst", options.RateBurst, min: 1);
            options.MaxBodyBytes = line.Int("max-body", (int)options.MaxBodyBytes, min: 256);
            options.KnownProxies = line.Get("known-proxies");
            options.ListCacheMilliseconds = line.Int("list-cache-ms", options.ListCacheMilliseconds);
            options.Seed = !line.Flag("no-seed");
            var setup = new ServiceHostSetup { Urls = line.Get("urls") ?? new ServiceHostSetup().Urls };
            // Every service option must be read above this check, or it would be reported as
            // unknown. A mistyped option stops the start before the host is created.
            if (CheckUnused(line) is { } unused)
            {
                return unused;
            }

            await using var host = await ServiceHost.StartAsync(options, setup);
            Console.WriteLine($"Vantrolen services listening on {string.Join(", ", host.Addresses)} ({host.Store.Description})");
            await host.WaitForShutdownAsync();
            return 0;
        }

        private static async Task<int> AdministerAsync(CommandLine line)
        {
            // RunAsync comes here only with a verb, so it is not null. An unknown one fails before
            // the store is opened.
            if (!AdminCommands.Verbs.TryGetValue(line.Verb!, out var verb))
            {
                return Fail($"unknown verb '{line.Verb}'");
            }

            await using var store = line.StorageOptions().OpenStore();
            await store.MigrateAsync();
            var code = await verb(line, store, Console.Out);
            // The check follows the verb because only the verb's own reads mark its options as
            // used. If one is left over, exit code 2 replaces the verb's result.
            return CheckUnused(line) ?? code;
        }

        /// <summary>
        /// Returns null when nothing is left over; otherwise the error is already printed and the
        /// result is the exit code. KnownSettings are exempt because they may come from an
        /// environment shared with the service, so "banners --rate-limit 5" is not reported, while
        /// "banners --tpo 5" is.
        /// </summary>
        private static int? CheckUnused(CommandLine line)
        {
            var unused = line.Unused(CommandLine.KnownSettings).ToList();
            return unused.Count == 0 ? null : Fail($"unknown option{(unused.Count > 1 ? "s" : "")} {string.Join(", ", unused.Select(u => "--" + u))}");
        }

        /// <summary>
        /// Writes to the error stream, so redirected output such as minted codes stays free of
        /// messages.
        /// </summary>
        private static int Fail(string message)
        {
            Console.Error.WriteLine($"Vantrolen.Services: {message}");
            Console.Error.WriteLine("Run with --help to list the verbs and options.");
            return ExitUsage;
        }
    }
}
