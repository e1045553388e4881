using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Options;

namespace Vantrolen.Services;

/// <summary>
/// The stand-alone service's configuration, the way ASP.NET Core services are configured: an
/// optional appsettings.json in the current directory, then environment variables, then the
/// command line; a later source wins. Keys are "Urls" and the <see cref="ServiceOptions"/>
/// properties under "Service" ("Service:RateLimit"). Environment variables come in two forms:
/// the framework's (VANTROLEN_Service__RateLimit) and one per command-line option
/// (VANTROLEN_SERVICES_RATE_LIMIT). The embedded game builds its <see cref="ServiceOptions"/> in
/// code and reads none of this.
/// </summary>
public static class ServiceConfiguration
{
    public const string SettingsFileName = "appsettings.json";
    public const string EnvironmentPrefix = "VANTROLEN_";
    public const string OptionEnvironmentPrefix = "VANTROLEN_SERVICES_";
    public const string UrlsKey = "Urls";

    /// <summary>A command-line option and the configuration key it sets.</summary>
    public sealed record Setting(string Option, string Key, string ValueName)
    {
        /// <summary>The environment variable named after the option: VANTROLEN_SERVICES_RATE_LIMIT.</summary>
        public string EnvironmentVariable => OptionEnvironmentPrefix + Option.Replace('-', '_').ToUpperInvariant();
    }

    /// <summary>Every option that takes a value, with its key.</summary>
    public static readonly IReadOnlyList<Setting> Settings =
    [
        new("db", Key(nameof(ServiceOptions.Db)), "FILE|CONNECTION"),
        new("data-dir", Key(nameof(ServiceOptions.DataDirectory)), "DIR"),
        new("urls", UrlsKey, "URLS"),
        new("public-url", Key(nameof(ServiceOptions.PublicUrl)), "URL"),
        new("allowed-hosts", Key(nameof(ServiceOptions.AllowedHosts)), "LIST"),
        new("rate-limit", Key(nameof(ServiceOptions.RateLimit)), "N"),
        new("rate-burst", Key(nameof(ServiceOptions.RateBurst)), "N"),
        new("max-body", Key(nameof(ServiceOptions.MaxBodyBytes)), "BYTES"),
        new("known-proxies", Key(nameof(ServiceOptions.KnownProxies)), "LIST"),
        new("list-cache-ms", Key(nameof(ServiceOptions.ListCacheMilliseconds)), "N"),
        new("metrics-allow", Key(nameof(ServiceOptions.MetricsAllow)), "LIST"),
    ];

    /// <summary>The flag that turns <see cref="ServiceOptions.Seed"/> off.</summary>
    public const string NoSeedFlag = "no-seed";

    /// <summary>"Service:" then the property's name.</summary>
    public static string Key(string property) => ServiceOptions.Section + ConfigurationPath.KeyDelimiter + property;

    /// <summary>The option (and key) a configuration key is set by, for messages: "--rate-limit (Service:RateLimit)".</summary>
    public static string Describe(string key) =>
        Settings.FirstOrDefault(s => string.Equals(s.Key, key, StringComparison.OrdinalIgnoreCase)) is { } setting
            ? $"--{setting.Option} ({setting.Key})"
            : key;

    /// <summary>The configuration from appsettings.json in <paramref name="directory"/>, the environment and the command line.</summary>
    /// <param name="environment">Where variables are read; null: the process's environment (both forms).
    /// A function gives the per-option names only.</param>
    /// <param name="commandLine">The settings given on the command line by option name ("rate-limit"; "no-seed").</param>
    public static IConfiguration Build(IReadOnlyDictionary<string, string> commandLine, Func<string, string?>? environment, string directory)
    {
        var builder = new ConfigurationBuilder()
            .SetBasePath(Path.GetFullPath(directory))
            .AddJsonFile(SettingsFileName, optional: true, reloadOnChange: false);
        if (environment is null)
        {
            builder.AddEnvironmentVariables(EnvironmentPrefix);
        }

        environment ??= Environment.GetEnvironmentVariable;
        builder.AddInMemoryCollection(Settings
            .Select(s => (s.Key, Value: environment(s.EnvironmentVariable)))
            .Where(s => !string.IsNullOrEmpty(s.Value))
            .Select(s => KeyValuePair.Create(s.Key, s.Value)));

        var given = new List<KeyValuePair<string, string?>>();
        foreach (var setting in Settings)
        {
            if (commandLine.TryGetValue(setting.Option, out var value))
            {
                given.Add(KeyValuePair.Create(setting.Key, (string?)value));
            }
        }

        if (commandLine.ContainsKey(NoSeedFlag))
        {
            given.Add(KeyValuePair.Create(Key(nameof(ServiceOptions.Seed)), (string?)"false"));
        }

        return builder.AddInMemoryCollection(given).Build();
    }

    /// <summary>
    /// The service's options bound from the "Service" section and validated as the host validates
    /// at start (<see cref="OptionsBuilderExtensions.ValidateOnStart{TOptions}"/>).
    /// </summary>
    /// <exception cref="ArgumentException">An option is malformed; the message says which, in one line.</exception>
    public static ServiceOptions BindOptions(IConfiguration configuration)
    {
        var services = new ServiceCollection();
        services.AddOptions<ServiceOptions>()
            .Bind(configuration.GetSection(ServiceOptions.Section))
            .ValidateOnStart();
        services.AddSingleton<IValidateOptions<ServiceOptions>, ServiceOptionsValidator>();
        using var provider = services.BuildServiceProvider();
        try
        {
            provider.GetRequiredService<IStartupValidator>().Validate();
            return provider.GetRequiredService<IOptions<ServiceOptions>>().Value;
        }
        catch (OptionsValidationException ex)
        {
            throw new ArgumentException(string.Join("; ", ex.Failures));
        }
        catch (InvalidOperationException ex) when (ex.InnerException is FormatException or OverflowException or ArgumentException)
        {
            throw new ArgumentException(Unreadable(configuration) ?? Protocols.FormFields.OneLine(ex.Message));
        }
    }

    /// <summary>Names the first value the binder could not read as its property's type.</summary>
    private static string? Unreadable(IConfiguration configuration)
    {
        foreach (var property in typeof(ServiceOptions).GetProperties().Where(p => p.CanWrite))
        {
            var key = Key(property.Name);
            if (configuration[key] is not { } text)
            {
                continue;
            }

            var type = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
            var readable = type == typeof(int) ? int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _)
                : type == typeof(long) ? long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _)
                : type == typeof(bool) ? bool.TryParse(text, out _)
                : true;
            if (!readable)
            {
                return $"{Describe(key)} must be {(type == typeof(bool) ? "true or false" : "a whole number")}, not '{text}'";
            }
        }

        return null;
    }
}
