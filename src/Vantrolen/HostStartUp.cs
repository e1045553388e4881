using Vantrolen.Desktop.Audio;
using Vantrolen.Desktop.Ui;
using Vantrolen.Platform;

namespace Vantrolen.Desktop;

/// <summary>How the start-up ended: ready, or failed with the exit code and the one-line message for the user.</summary>
internal abstract record StartUpResult
{
    private StartUpResult()
    {
    }

    public sealed record Ready(HostStartUp StartUp) : StartUpResult;

    public sealed record Failed(ExitCode Code, string Message) : StartUpResult;
}

/// <summary>
/// What the host makes ready while the window opens: the engine, the quit signals, the embedded
/// services (due to start once the first frame is drawn), the start scene's files, the sound
/// device with the synthesised clips and the system font's file. None of it needs the window,
/// so it runs on a worker thread beside the window's opening; the window's thread waits for it
/// before the first scene, except for the sound, which the host takes up whenever it is ready
/// (the first frames do not wait for the sound device). The work never throws: a problem that
/// ends the program (an unusable data directory, an unknown scene, a step that failed) is a
/// <see cref="StartUpResult.Failed"/>, with what was made so far closed again and the details in
/// the log file.
/// </summary>
internal sealed class HostStartUp : IDisposable
{
    private readonly TaskCompletionSource firstFrameDrawn;

    private HostStartUp(TaskCompletionSource firstFrameDrawn, Engine engine, string scene, QuitSignals quitSignals, EmbeddedServices? services, Task<AudioPlayer> audio, string? systemFont)
    {
        this.firstFrameDrawn = firstFrameDrawn;
        Engine = engine;
        Scene = scene;
        QuitSignals = quitSignals;
        Services = services;
        Audio = audio;
        SystemFont = systemFont;
    }

    public Engine Engine { get; }

    /// <summary>The scene to start in.</summary>
    public string Scene { get; }

    public QuitSignals QuitSignals { get; }

    /// <summary>The embedded services; null in remote mode.</summary>
    public EmbeddedServices? Services { get; }

    /// <summary>The sound player once the device is open and the clips are made (silent without a
    /// device, and in the frame bench); it never fails.</summary>
    public Task<AudioPlayer> Audio { get; }

    /// <summary>The system font's file, or null when there is none (the built-in font is used then).</summary>
    public string? SystemFont { get; }

    /// <summary>Starts the work on a worker thread. <paramref name="startServices"/> replaces the
    /// embedded services' start (tests).</summary>
    public static Task<StartUpResult> Begin(HostOptions options, EngineOptions engineOptions, IReadOnlyList<string> settingsProblems, Func<Engine, Task, EmbeddedServices?>? startServices = null) =>
        Task.Run(() => Run(options, engineOptions, settingsProblems, startServices ?? ((engine, notBefore) => EmbeddedServices.Start(engine, notBefore))));

    /// <summary>Called by the host once its first frame is on the screen: the embedded services start now.</summary>
    public void FirstFrameDrawn() => firstFrameDrawn.TrySetResult();

    private static StartUpResult Run(HostOptions options, EngineOptions engineOptions, IReadOnlyList<string> settingsProblems, Func<Engine, Task, EmbeddedServices?> startServices)
    {
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Engine engine;
        try
        {
            engine = new Engine(engineOptions);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new StartUpResult.Failed(ExitCode.CannotStart, $"cannot use the data directory or log file: {OneLine(ex.Message)}");
        }
        catch (Exception ex)
        {
            // No log yet to hold the details.
            return new StartUpResult.Failed(ExitCode.CannotStart, $"the engine could not start: {OneLine(ex.Message)} ({ex.GetType().Name})");
        }

        Task<AudioPlayer>? audio = null;
        QuitSignals? quitSignals = null;
        EmbeddedServices? services = null;
        try
        {
            foreach (var p in settingsProblems)
            {
                engine.Log.Error($"Settings: {p}");
            }

            var scene = HostSetup.StartScene(options, engine.Scenes.Exists);
            if (!engine.Scenes.Exists(scene))
            {
                var unknown = HostSetup.UnknownSceneMessage(scene, engine.Content.SceneNames);
                engine.Dispose();
                return new StartUpResult.Failed(ExitCode.Usage, unknown);
            }

            engine.Log.Banner($"Vantrolen {Program.Version} on {engine.App.PlatformName}; data directory {engine.Options.DataDirectory}");
            // Opening the sound device and synthesising the clips is the longest part: beside the rest.
            audio = Task.Run(() => StartAudio(engine.Log, engine.Options.Sounds, enabled: options.BenchFrames is null));
            // Asking fontconfig runs a program of its own.
            var systemFont = Task.Run(FontProvider.FindSystemFont);
            // Taken before the embedded services start: their web host listens for the same signals.
            quitSignals = new QuitSignals();
            services = startServices(engine, firstFrame.Task);
            engine.Content.Prepare(scene);
            // Opened here rather than by the first scene's first read: opening the database
            // library for the first time takes tens of milliseconds.
            _ = engine.Prefs;
            var startUp = new HostStartUp(firstFrame, engine, scene, quitSignals, services, audio, systemFont.GetAwaiter().GetResult());
            return new StartUpResult.Ready(startUp);
        }
        catch (Exception ex)
        {
            // The console gets the one line; the log file (information lines) the details.
            engine.Log.Info($"The start-up failed: {ex}");
            var logFile = engine.Log.FilePath;
            audio?.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            services?.Dispose();
            quitSignals?.Dispose();
            engine.Dispose();
            return new StartUpResult.Failed(ExitCode.CannotStart, $"the start-up failed: {OneLine(ex.Message)}" + (logFile is null ? "" : $"; details in {logFile}"));
        }
    }

    /// <summary>An exception's message on one line.</summary>
    internal static string OneLine(string message) =>
        string.Join(' ', message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    /// <summary>How long the quit waits for a sound device that is still opening.</summary>
    private static readonly TimeSpan SoundOpenWait = TimeSpan.FromSeconds(2);

    /// <summary>How long the quit waits for the sound device to close.</summary>
    private static readonly TimeSpan SoundCloseWait = TimeSpan.FromMilliseconds(300);

    /// <summary>Opens the sound device and makes the clips; a failure leaves the game silent
    /// instead of ending it.</summary>
    private static AudioPlayer StartAudio(Log log, SoundCatalogue sounds, bool enabled)
    {
        try
        {
            return new AudioPlayer(log, sounds, enabled);
        }
        catch (Exception ex)
        {
            log.Error($"The sound could not start: {ex.Message}; the game runs without sound");
            return new AudioPlayer(log, sounds, enabled: false);
        }
    }

    /// <summary>Closes the sound device (once it is open) while the services stop, then releases
    /// the signals and closes the engine. The services may still be starting (a first run paints
    /// its posters), and their start is seen through. Closing the sound device plays out what the sound
    /// server still holds, silenced (tenths of a second while sounds play, more on a slow server):
    /// the quit waits for it a little, beside the services, and otherwise leaves it to the end of
    /// the process, as it does a device still opening.</summary>
    public void Dispose()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var leftOpen = 0;
        var soundClosed = Audio.ContinueWith(
            opened =>
            {
                if (Volatile.Read(ref leftOpen) == 0)
                {
                    opened.Result.Dispose();
                }
            },
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        Services?.Dispose();
        var services = clock.Elapsed;
        QuitSignals.Dispose();
        string sound;
        if (!Audio.Wait(SoundOpenWait - clock.Elapsed is { Ticks: > 0 } left ? left : TimeSpan.Zero))
        {
            Volatile.Write(ref leftOpen, 1);
            Engine.Log.Warning("The sound device was still opening at the quit; left to close with the program");
            sound = "was still opening";
        }
        else if (!soundClosed.Wait(SoundCloseWait))
        {
            sound = "was still playing out what the sound server held; left to close with the program";
        }
        else
        {
            sound = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"closed after {clock.Elapsed.TotalMilliseconds:F0} ms");
        }

        Engine.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Quit: the services stopped in {services.TotalMilliseconds:F0} ms; the sound device {sound}"));
        Engine.Dispose();
    }
}
