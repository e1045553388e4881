using Vantrolen.Desktop.Audio;
using Vantrolen.Desktop.Ui;
using Vantrolen.Platform;

namespace Vantrolen.Desktop;

/// <summary>
/// What the host makes ready while the window opens: the engine, the quit signals, the embedded
/// services (due to start once the first frame is drawn), the start scene's files, the sound
/// device with the synthesised clips and the system font's file. None of it needs the window,
/// so it runs on a worker thread beside the window's opening; the window's thread waits for it
/// before the first scene, except for the sound, which the host takes up whenever it is ready
/// (the first frames do not wait for the sound device). A problem that ends the program (an
/// unusable data directory, an unknown scene) is kept as its exit code and message for the
/// host to report.
/// </summary>
internal sealed class HostStartUp : IDisposable
{
    private readonly TaskCompletionSource firstFrameDrawn;

    private HostStartUp(TaskCompletionSource firstFrameDrawn, Engine? engine, string scene, QuitSignals? quitSignals, EmbeddedServices? services, Task<AudioPlayer>? audio, string? systemFont, int exitCode, string? problem)
    {
        this.firstFrameDrawn = firstFrameDrawn;
        Engine = engine;
        Scene = scene;
        QuitSignals = quitSignals;
        Services = services;
        Audio = audio;
        SystemFont = systemFont;
        ExitCode = exitCode;
        Problem = problem;
    }

    public Engine? Engine { get; }

    /// <summary>The scene to start in.</summary>
    public string Scene { get; }

    public QuitSignals? QuitSignals { get; }

    /// <summary>The embedded services; null in remote mode or after a problem.</summary>
    public EmbeddedServices? Services { get; }

    /// <summary>The sound player once the device is open and the clips are made (silent without a
    /// device, and in the frame bench); it never fails. Null after a problem.</summary>
    public Task<AudioPlayer>? Audio { get; }

    /// <summary>The system font's file, or null when there is none (the built-in font is used then).</summary>
    public string? SystemFont { get; }

    /// <summary>The process exit code when <see cref="Problem"/> is set.</summary>
    public int ExitCode { get; }

    /// <summary>The one-line message for the user when the program cannot go on; null when it can.</summary>
    public string? Problem { get; }

    /// <summary>Starts the work on a worker thread.</summary>
    public static Task<HostStartUp> Begin(HostOptions options, EngineOptions engineOptions, IReadOnlyList<string> settingsProblems) =>
        Task.Run(() => Run(options, engineOptions, settingsProblems));

    /// <summary>Called by the host once its first frame is on the screen: the embedded services start now.</summary>
    public void FirstFrameDrawn() => firstFrameDrawn.TrySetResult();

    private static HostStartUp Run(HostOptions options, EngineOptions engineOptions, IReadOnlyList<string> settingsProblems)
    {
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Engine engine;
        try
        {
            engine = new Engine(engineOptions);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new HostStartUp(firstFrame, null, "", null, null, null, null, 1, $"cannot use the data directory or log file: {ex.Message}");
        }

        foreach (var p in settingsProblems)
        {
            engine.Log.Error($"Settings: {p}");
        }

        var scene = HostSetup.StartScene(options, engine.Scenes.Exists);
        if (!engine.Scenes.Exists(scene))
        {
            return new HostStartUp(firstFrame, engine, scene, null, null, null, null, Program.ExitUsage, HostSetup.UnknownSceneMessage(scene, engine.Content.SceneNames));
        }

        engine.Log.Banner($"Vantrolen {Program.Version} on {engine.App.PlatformName}; data directory {engine.Options.DataDirectory}");
        // Opening the sound device and synthesising the clips is the longest part: beside the rest.
        var audio = Task.Run(() => StartAudio(engine.Log, enabled: options.BenchFrames is null));
        // Asking fontconfig runs a program of its own.
        var systemFont = Task.Run(FontProvider.FindSystemFont);
        // Taken before the embedded services start: their web host listens for the same signals.
        var quitSignals = new QuitSignals();
        EmbeddedServices? services = null;
        try
        {
            services = EmbeddedServices.Start(engine, notBefore: firstFrame.Task);
            engine.Content.Prepare(scene);
            // Opened here rather than by the first scene's first read: opening the database
            // library for the first time takes tens of milliseconds.
            _ = engine.Prefs;
            var startUp = new HostStartUp(firstFrame, engine, scene, quitSignals, services, audio, systemFont.GetAwaiter().GetResult(), 0, null);
            // The start-up's garbage (content text, parsed scene files) goes back to the system
            // now, while the window is still opening.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            return startUp;
        }
        catch
        {
            audio.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            services?.Dispose();
            quitSignals.Dispose();
            engine.Dispose();
            throw;
        }
    }

    private static readonly TimeSpan SoundCloseWait = TimeSpan.FromSeconds(2);

    /// <summary>Opens the sound device and makes the clips; a failure leaves the game silent
    /// instead of ending it.</summary>
    private static AudioPlayer StartAudio(Log log, bool enabled)
    {
        AudioPlayer player;
        try
        {
            player = new AudioPlayer(log, enabled);
        }
        catch (Exception ex)
        {
            log.Error($"The sound could not start: {ex.Message}; the game runs without sound");
            return new AudioPlayer(log, enabled: false);
        }

        if (player.Ready)
        {
            // The clips' samples, copied to the sound device now, go back to the system.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }

        return player;
    }

    /// <summary>Closes the sound device (once it is open), stops the services, releases the
    /// signals and closes the engine, in that order.</summary>
    public void Dispose()
    {
        // A sound device still opening (a sound server that never answers) is left to the end of
        // the process rather than holding up the quit.
        if (Audio is { } audio)
        {
            if (audio.Wait(SoundCloseWait))
            {
                audio.Result.Dispose();
            }
            else
            {
                Engine?.Log.Warning("The sound device was still opening at the quit; left to close with the program");
            }
        }

        Services?.Dispose();
        QuitSignals?.Dispose();
        Engine?.Dispose();
    }
}
