using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Vantrolen.Platform;
using Vantrolen.Services;

namespace Vantrolen.Desktop;

/// <summary>
/// The studio's services for this game. Setting "services": "embedded" (the default) runs them
/// inside the game process on 127.0.0.1 on a free port with their data in the game's data
/// directory, and points every server address that the settings do not name at them; "remote"
/// keeps the configured addresses, which must be https unless they name this machine.
/// <para>
/// The service starts on a background thread once the host says so (after the first frame is
/// drawn, so that its start does not compete with the first scene for the processor). Until it
/// answers, <see cref="HttpService.ServersReady"/> holds the game's requests back instead of
/// letting them fail.
/// </para>
/// </summary>
internal sealed class EmbeddedServices : IDisposable
{
    public const string ModeSetting = "services";
    private const int StartAttempts = 3;

    /// <summary>Page cache of each connection to the embedded services' database.</summary>
    internal const int EmbeddedCacheKilobytes = 256;

    private readonly Engine engine;
    private readonly Task<ServiceHost?> starting;
    private readonly CancellationTokenSource stopping;

    private EmbeddedServices(Engine engine, Task<ServiceHost?> starting, CancellationTokenSource stopping)
    {
        this.engine = engine;
        this.starting = starting;
        this.stopping = stopping;
    }

    /// <summary>Points the addresses at the embedded services and starts them once
    /// <paramref name="notBefore"/> has completed (at once without it), or checks the remote
    /// addresses; null in remote mode.</summary>
    public static EmbeddedServices? Start(Engine engine, Task? notBefore = null)
    {
        var mode = engine.Settings[ModeSetting]?.Trim().ToLowerInvariant() ?? "embedded";
        if (mode == "remote")
        {
            RefusePlainHttpToOtherMachines(engine);
            return null;
        }

        if (mode != "embedded")
        {
            engine.Log.Error($"Settings: {ModeSetting} = {mode} is not \"embedded\" or \"remote\"; running the services embedded");
        }

        var dbPath = Path.Combine(engine.Options.DataDirectory, ServiceOptions.DatabaseFileName);
        var port = FreeLoopbackPort();
        // An address given in the settings file or on the command line wins over the embedded one.
        var keys = ServerAddresses.All.Where(key => string.IsNullOrWhiteSpace(engine.Settings[key])).ToList();
        PointAt(engine.Settings, keys, port);
        engine.Log.Info($"Services: embedded at {BaseAddress(port)}, data in {dbPath}"
            + (keys.Count < ServerAddresses.All.Count ? $"; kept from the settings: {string.Join(", ", ServerAddresses.All.Except(keys))}" : ""));

        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        engine.Http.ServersReady = ready.Task;
        var stopping = new CancellationTokenSource();
        var starting = Task.Run(async () =>
        {
            try
            {
                await (notBefore ?? Task.CompletedTask).WaitAsync(stopping.Token);
                // Not cancelled once under way: a first run's posters are stored one by one after the
                // database is marked as seeded, so a start cut short would leave them half made.
                return await StartHostAsync(engine, dbPath, port, keys);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return null; // the game ended before the services were due to start
            }
            finally
            {
                ready.TrySetResult();
            }
        });
        return new EmbeddedServices(engine, starting, stopping);
    }

    private static async Task<ServiceHost?> StartHostAsync(Engine engine, string dbPath, int port, IReadOnlyList<string> keys)
    {
        // The game's own database is a few megabytes: a small page cache per pooled connection
        // keeps the process from holding SQLite's default 2 MB for each of them.
        var options = new ServiceOptions { Db = dbPath, SqliteCacheKilobytes = EmbeddedCacheKilobytes };
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await ServiceHost.StartAsync(options, new ServiceHostSetup
                {
                    Urls = BaseAddress(port).TrimEnd('/'),
                    Logging = logging => logging.AddProvider(new GameLogProvider(engine.Log)),
                    Hashing = EmbeddedServiceHashing.Instance,
                    AfterSeeding = GameMemory.ReturnGarbage,
                });
            }
            catch (IOException ex) when (attempt < StartAttempts && ex.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
            {
                // Another program took the port between the probe and the bind: move to a new one.
                port = FreeLoopbackPort();
                var moved = port;
                engine.Post(() => PointAt(engine.Settings, keys, moved));
                engine.Log.Info($"Services: the port was taken; embedded at {BaseAddress(port)} instead");
            }
            catch (Exception ex)
            {
                engine.Log.Error($"Services: the embedded services could not start: {ex.Message}");
                return null;
            }
        }
    }

    private static string BaseAddress(int port) => $"http://127.0.0.1:{port}/";

    /// <summary>Points the server addresses <paramref name="keys"/> at the embedded services on <paramref name="port"/>.</summary>
    private static void PointAt(Settings settings, IReadOnlyList<string> keys, int port)
    {
        foreach (var key in keys)
        {
            settings[key] = key == ServerAddresses.Banners ? BaseAddress(port) + "myownbannerads/" : BaseAddress(port);
        }
    }

    /// <summary>In remote mode, an address with plain http to another machine is dropped (the
    /// default, this machine, is used instead), so no request goes unencrypted over a network.</summary>
    private static void RefusePlainHttpToOtherMachines(Engine engine)
    {
        foreach (var key in ServerAddresses.All)
        {
            var value = engine.Settings[key];
            if (string.IsNullOrWhiteSpace(value))
            {
                continue;
            }

            if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            {
                engine.Log.Error($"Settings: {key} = {value} is not an http or https address; using {ServerAddresses.Base(new Settings(), key)}");
                engine.Settings[key] = null;
            }
            else if (uri.Scheme == "http" && !uri.IsLoopback)
            {
                engine.Log.Error($"Settings: {key} = {value} is refused: plain http is only allowed to this machine, use https; using {ServerAddresses.Base(new Settings(), key)}");
                engine.Settings[key] = null;
            }
        }
    }

    private static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Stops the services (waiting for a start still under way; one not yet begun is called off).</summary>
    public void Dispose()
    {
        stopping.Cancel();
        try
        {
            if (starting.Wait(TimeSpan.FromSeconds(30)) && starting.Result is { } host)
            {
                host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
            }
        }
        catch (AggregateException ex)
        {
            engine.Log.Error($"Services: stopping the embedded services failed: {ex.InnerException?.Message}");
        }

        stopping.Dispose();
    }

    /// <summary>Sends the service's warnings and errors to the game's log.</summary>
    private sealed class GameLogProvider(Log log) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new GameLogger(log);

        public void Dispose()
        {
        }

        private sealed class GameLogger(Log log) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => logLevel >= Microsoft.Extensions.Logging.LogLevel.Warning;

            public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel))
                {
                    return;
                }

                var text = "Services: " + formatter(state, exception) + (exception is null ? "" : ": " + exception.Message);
                if (logLevel >= Microsoft.Extensions.Logging.LogLevel.Error)
                {
                    log.Error(text);
                }
                else
                {
                    log.Warning(text);
                }
            }
        }
    }
}
