/*
 * Checks how the service's options are put together and refused. Bind is the short way: it writes
 * an optional settings file, parses the arguments, and has ServiceConfiguration build and bind the
 * layers without starting anything. The refusal theory takes the long way through
 * ServiceProgram.RunAsync, because it also checks the exit code, the error text and that no
 * database appears. Environment variables come from a dictionary, so tests do not disturb each
 * other; one test sets a real process variable and removes it afterwards.
 */
namespace Vantrolen.Services.Tests;

/// <summary>The stand-alone service's options bound from appsettings.json, the environment and the
/// command line (a later source wins), and checked before anything starts.</summary>
public sealed class ServiceConfigurationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case has its own folder and never
    /// sees another's settings file; Dispose deletes it with whatever the case wrote.
    /// </summary>
    private readonly string directory = Directory.CreateTempSubdirectory("vantrolen-settings-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    /// <summary>
    /// A null settingsFile means that no file is written, so binding must also work without one.
    /// Names missing from the dictionary are looked up as null, which stands for an unset variable.
    /// </summary>
    private ServiceOptions Bind(string? settingsFile, Dictionary<string, string> environment, params string[] args)
    {
        if (settingsFile is not null)
        {
            File.WriteAllText(Path.Combine(directory, ServiceConfiguration.SettingsFileName), settingsFile);
        }

        var commandLine = new ServiceCommandLine();
        var (line, error) = commandLine.Parse(args);
        // Arguments given to this helper must parse; checking here makes a mistyped option fail
        // with its own message before the parsed line is used.
        Assert.Null(error);
        return ServiceConfiguration.BindOptions(ServiceConfiguration.Build(commandLine.Given(line!), name => environment.GetValueOrDefault(name), directory));
    }

    [Fact]
    public void WithNothingGivenTheDefaultsHold()
    {
        var options = Bind(null, []);
        Assert.Equal((20, 60, 16 * 1024L, 1000, "127.0.0.0/8,::1", true, null), (options.RateLimit, options.RateBurst, options.MaxBodyBytes, options.ListCacheMilliseconds, options.MetricsAllow, options.Seed, options.Db));
    }

    [Fact]
    public void TheCommandLineWinsOverTheEnvironmentAndTheEnvironmentOverTheFile()
    {
        // The values differ by source so that each result shows where it came from. RateLimit 5
        // and the game come from the file alone, RateBurst 8 replaces the file's 7, and
        // AllowedHosts is set in all three and ends as the command line's. Seed is true in the
        // file and switched off by --no-seed.
        const string file = """{ "Service": { "RateLimit": 5, "RateBurst": 7, "AllowedHosts": "file.example", "LeaderboardGame": "kabut", "Seed": true } }""";
        var environment = new Dictionary<string, string>
        {
            ["VANTROLEN_SERVICES_RATE_BURST"] = "8",
            ["VANTROLEN_SERVICES_ALLOWED_HOSTS"] = "env.example",
            ["VANTROLEN_SERVICES_DB"] = "/srv/env.db",
        };
        // Covers both ways of giving a value, "--name value" and "--name=value". The 0 for the
        // list cache must be kept as a value and not taken for "not given".
        var options = Bind(file, environment, "--allowed-hosts", "line.example", "--no-seed", "--list-cache-ms=0");
        Assert.Equal(
            (5, 8, "line.example", "kabut", false, 0, "/srv/env.db"),
            (options.RateLimit, options.RateBurst, options.AllowedHosts, options.LeaderboardGame, options.Seed, options.ListCacheMilliseconds, options.Db));
    }

    [Fact]
    public void TheFrameworksEnvironmentFormIsReadFromTheProcess()
    {
        // A key no other test sets, so that the process-wide variable disturbs nothing.
        const string variable = "VANTROLEN_Service__LeaderboardGame";
        // In .NET's configuration a double underscore separates section and key, so without its
        // VANTROLEN_ prefix this name reads as Service:LeaderboardGame.
        Environment.SetEnvironmentVariable(variable, "from-process");
        try
        {
            // There are no command-line options, no lookup function and no settings file here, so
            // the value can only come from the process's own environment.
            var options = ServiceConfiguration.BindOptions(ServiceConfiguration.Build(new Dictionary<string, string>(), environment: null, directory));
            Assert.Equal("from-process", options.LeaderboardGame);
        }
        finally
        {
            // Setting a variable to null removes it, also when the assertion above has failed.
            Environment.SetEnvironmentVariable(variable, null);
        }
    }

    /// <summary>Malformed options from each source, and the one line that names them.</summary>
    public static TheoryData<string?, string?, string[], string> Refusals => new()
    {
        { null, null, ["--rate-burst", "0"], "--rate-burst (Service:RateBurst) must be a whole number of at least 1, not '0'" },
        { null, null, ["--rate-limit", "lots"], "--rate-limit (Service:RateLimit) must be a whole number, not 'lots'" },
        { null, null, ["--max-body", "100"], "--max-body (Service:MaxBodyBytes) must be a whole number of at least 256, not '100'" },
        { null, null, ["--known-proxies", "10.0.0.1,proxy.internal"], "--known-proxies (Service:KnownProxies): 'proxy.internal' is not an IP address" },
        { null, null, ["--metrics-allow", "everyone"], "--metrics-allow: 'everyone' is neither an address nor a network" },
        { null, null, ["--public-url", "games.example"], "--public-url (Service:PublicUrl) must be an absolute http or https address, not 'games.example'" },
        { null, "VANTROLEN_SERVICES_LIST_CACHE_MS=-5", [], "--list-cache-ms (Service:ListCacheMilliseconds) must be a whole number of at least 0, not '-5'" },
        { """{ "Service": { "Seed": "maybe" } }""", null, [], "Service:Seed must be true or false, not 'maybe'" },
        { """{ "Service": { "RateBurst": "sixty" } }""", null, [], "--rate-burst (Service:RateBurst) must be a whole number, not 'sixty'" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task AMalformedOptionStopsTheServiceBeforeItStartsInOneLine(string? settingsFile, string? variable, string[] args, string message)
    {
        if (settingsFile is not null)
        {
            await File.WriteAllTextAsync(Path.Combine(directory, ServiceConfiguration.SettingsFileName), settingsFile);
        }

        var db = Path.Combine(directory, "services.db");
        // Splitting into at most two parts leaves any further equals sign in the value:
        // "VANTROLEN_SERVICES_LIST_CACHE_MS=-5" gives the name and "-5". When variable is null the
        // pattern does not match and the environment is empty.
        var environment = variable?.Split('=', 2) is [var name, var value] ? new Dictionary<string, string> { [name] = value } : [];
        // A fixed line ending lets the lines be split on "\n" below on every platform.
        using var output = new StringWriter { NewLine = "\n" };
        using var errors = new StringWriter { NewLine = "\n" };
        // A service that started in spite of the option would serve until stopped: a bounded wait fails instead.
        var code = await ServiceProgram.RunAsync([.. args, "--urls", "http://127.0.0.1:0", "--db", db], output, errors, n => environment.GetValueOrDefault(n), directory)
            .WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal((ServiceProgram.ExitUsage, ""), (code, output.ToString()));
        var lines = errors.ToString().TrimEnd('\n').Split('\n');
        Assert.StartsWith("Vantrolen.Services: " + message, lines[0]);
        Assert.Equal("Run with --help to list the verbs and options.", lines[^1]);
        // Exactly two lines, the reason and the hint, so an added stack trace or a second message
        // would fail the test.
        Assert.Equal(2, lines.Length);
        // The missing file shows that the options were checked before the store was opened, since
        // opening it would have created the database.
        Assert.False(File.Exists(db), "nothing was opened or created");
    }
}
