using System.Diagnostics;
using Raylib_cs;
using Vantrolen.Desktop.Audio;
using Vantrolen.Desktop.Input;
using Vantrolen.Desktop.Rendering;
using Vantrolen.Desktop.Ui;
using Vantrolen.Platform;

namespace Vantrolen.Desktop;

/// <summary>
/// The desktop window: runs the engine one frame per displayed frame and draws the main camera's
/// view of the world, then the UI, then the stand-in ad networks' test ads (banners and the
/// full-screen ad). Resolution requests from the game cap the internal resolution the world is
/// drawn at instead of resizing the window (a desktop window keeps the size the player gave it);
/// they switch to full screen only when the program was started with --fullscreen.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    private readonly HostOptions options;
    private readonly Engine engine;
    private readonly TextureCache textures = new();
    private readonly FontProvider fonts;
    private readonly WorldRenderer world;
    private readonly UiRenderer ui;
    private readonly Task<AudioPlayer> audioStart;
    private AudioPlayer? audio;
    private readonly List<UiDrawCommand> uiCommands = new();
    private readonly List<UiDrawCommand> overlayCommands = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly InputFeeder input = new();
    private readonly StateProbe probe;
    private readonly QuitSignals quitSignals;
    private readonly HostStartUp startUp;
    private readonly Screenshots screenshots;
    private readonly ShaderCompilerPages compilerPages;

    /// <summary>The setting that lets the world be drawn on a thread of its own (on by default;
    /// "false" draws it on the main thread, a frame sooner and slower).</summary>
    public const string WorldThreadSetting = "graphics.worldThread";

    /// <summary>The setting that lets large plain surfaces be drawn in cells, each lit by the lights
    /// that reach it (on by default; "false" lights them whole, by every light in view: the same picture, slower).</summary>
    public const string SurfaceCellsSetting = "graphics.surfaceCells";

    private DesktopHost(HostOptions options, HostStartUp startUp)
    {
        this.startUp = startUp;
        this.options = options;
        engine = startUp.Engine;
        quitSignals = startUp.QuitSignals;
        audioStart = startUp.Audio;
        fonts = new FontProvider(engine.Log, startUp.SystemFont);
        // The window's GL context loaded the driver and its compiler: what the compiler's
        // initialisation touched goes back before the first scene's shaders are compiled.
        compilerPages = new ShaderCompilerPages(engine.Log);
        compilerPages.TrimSoon("after the window opened");
        world = new WorldRenderer(textures, engine.Settings.GetBool(WorldThreadSetting, true), engine.Log, engine.Settings.GetBool(SurfaceCellsSetting, true));
        if (!world.ShadersReady)
        {
            engine.Log.Error("The world shaders did not compile; drawing with the library's default shader");
        }

        ui = new UiRenderer(fonts, textures);
        engine.Ui.MeasureText = ui.MeasureText;
        probe = new StateProbe(engine);
        screenshots = new Screenshots(engine, options.ScreenshotPath, options.ScreenshotAt);
        engine.App.ResolutionChanged += OnResolutionChanged;
        engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Frames of a scene's start in which a text size's first use rasterises its font at once
    /// (what a scene shows as it opens is drawn right from its first frame); later first uses (a
    /// dialog, a scare's title) rasterise on a worker thread so that they cost the frame nothing.</summary>
    private const int SceneStartFrames = 60;

    private int framesSinceSceneLoad;

    /// <summary>Opens the window and runs the game until it quits; returns the process exit code.
    /// Every way out that is not a normal end is one line on the console with a named code.</summary>
    public static ExitCode Run(HostOptions options)
    {
        options = LibraryCaptureFolder.Absolute(options);
        var (engineOptions, settingsProblems, error) = HostSetup.EngineOptionsFor(options);
        if (engineOptions is null)
        {
            Console.Error.WriteLine($"Vantrolen: {error}");
            return ExitCode.Usage;
        }

        if (DisplayCheck.Problem(out var checkConnection) is { } noDisplay)
        {
            Console.Error.WriteLine($"Vantrolen: {noDisplay}");
            return ExitCode.CannotStart;
        }

        // The check's connection stays open until the window library has its own (see DisplayCheck).
        using var displayUntilWindow = checkConnection;

        var (dataLock, lockError) = DataDirectoryLock.Take(engineOptions.DataDirectory);
        if (dataLock is null)
        {
            Console.Error.WriteLine($"Vantrolen: {lockError}");
            return ExitCode.CannotStart;
        }

        using var heldLock = dataLock;
        // The window library's F12 capture goes to a scratch folder made the working directory;
        // changed here, before any other thread runs, since the working directory is the process's.
        using var captureFolder = new LibraryCaptureFolder();
        // The engine, the services and the start scene's files are made ready on a worker thread
        // while this thread opens the window (X, GL context, renderer): the two take about as long.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        WindowLibraryLog.Install();
        var starting = HostStartUp.Begin(options, engineOptions, settingsProblems);
        var flags = ConfigFlags.ResizableWindow;
        if (options.BenchFrames is null)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Vantrolen");
        displayUntilWindow?.Dispose();
        var result = starting.GetAwaiter().GetResult();
        if (result is StartUpResult.Failed failed)
        {
            if (Raylib.IsWindowReady())
            {
                Raylib.CloseWindow();
            }

            Console.Error.WriteLine($"Vantrolen: {failed.Message}");
            return failed.Code;
        }

        using var startUp = ((StartUpResult.Ready)result).StartUp;
        var engine = startUp.Engine;
        if (!Raylib.IsWindowReady())
        {
            engine.Log.Error("The window could not be opened (is a display available?)");
            return ExitCode.CannotStart;
        }

        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 200);
            using var host = new DesktopHost(options, startUp);
            return host.RunScene(startUp.Scene);
        }
        catch (Exception ex)
        {
            // The console gets the one line; the log file (information lines) the details.
            engine.Log.Info($"The desktop host failed: {ex}");
            engine.Log.Error($"The desktop host failed: {HostStartUp.OneLine(ex.Message)} ({ex.GetType().Name}); details in {engine.Log.FilePath}");
            return ExitCode.Crashed;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private ExitCode RunScene(string scene)
    {
        var monitor = Raylib.GetCurrentMonitor();
        engine.App.SetNativeDisplaySize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (options.FullScreen)
        {
            ToggleFullScreen();
        }

        var load = engine.Scenes.LoadNowTimed(scene);
        if (load.Failed)
        {
            Console.Error.WriteLine($"Vantrolen: the scene '{scene}' could not be loaded; see {engine.Log.FilePath}");
            return ExitCode.SceneFailed;
        }

        StartSceneLoadTime = load.ReadTime + load.BuildTime;

        return options.BenchFrames is { } frames ? (ExitCode)FrameBench.Run(this, frames) : Loop();
    }

    private ExitCode Loop()
    {
        while (!Raylib.WindowShouldClose() && !engine.App.QuitRequested)
        {
            var (step, shot) = screenshots.NextFrame(Raylib.GetFrameTime());
            Frame(step, shot);
            if (shot is not null)
            {
                if (!screenshots.LastSaved)
                {
                    return ExitCode.ScreenshotFailed;
                }

                if (options.QuitAfter is null)
                {
                    break;
                }
            }

            if (quitSignals.Received is { } signal)
            {
                engine.Log.Info($"Quitting: {signal} received");
                break;
            }

            if (options.QuitAfter is { } quit && engine.Time.RealTime >= quit)
            {
                engine.Log.Info($"Quitting after {quit} s as asked");
                break;
            }
        }

        return ExitCode.Ok;
    }

    /// <summary>One frame: input, the engine's step and UI list (timed in <see cref="LastCpuSeconds"/>), audio, drawing.</summary>
    internal void Frame(float dt, string? screenshotPath = null)
    {
        var frameStart = Stopwatch.GetTimestamp();
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        input.Feed(engine.Input, height);
        HandleHostKeys();

        var start = Stopwatch.GetTimestamp();
        engine.Ui.ScreenWidth = width;
        engine.Ui.ScreenHeight = height;
        engine.Step(dt);
        var uiListStart = Stopwatch.GetTimestamp();
        uiCommands.Clear();
        engine.Ui.BuildDrawList(uiCommands);
        var soundStart = Stopwatch.GetTimestamp();
        LastCpuSeconds = Stopwatch.GetElapsedTime(start, soundStart).TotalSeconds;

        // The sound joins when its device is open; sources already playing then start at once.
        if (audio is null && audioStart.IsCompleted)
        {
            audio = audioStart.Result;
        }

        audio?.Update(engine);

        // A screenshot shows every text in its own font, as the player sees it a frame later.
        fonts.RasteriseAtOnce = framesSinceSceneLoad < SceneStartFrames || screenshotPath is not null;
        var sceneStartEnds = framesSinceSceneLoad == SceneStartFrames - 1;
        framesSinceSceneLoad = Math.Min(framesSinceSceneLoad + 1, SceneStartFrames);

        var drawStart = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        world.Draw(engine, width, height, (float)clock.Elapsed.TotalSeconds, exact: screenshots.Asked(screenshotPath));
        var uiStart = Stopwatch.GetTimestamp();
        ui.Draw(uiCommands);
        var overlaysStart = Stopwatch.GetTimestamp();
        if (engine.AdsIfUsed is { } ads)
        {
            overlayCommands.Clear();
            ads.Screen.BuildDrawList(width, height, overlayCommands);
            ui.Draw(overlayCommands);
        }

        screenshots.TakeIfAsked(screenshotPath);
        world.HandOverWorld();

        var swapStart = Stopwatch.GetTimestamp();
        LastSubmitSeconds = Stopwatch.GetElapsedTime(drawStart, swapStart).TotalSeconds;
        Raylib.EndDrawing();
        var afterStart = Stopwatch.GetTimestamp();
        if (framesSinceSceneLoad == 1)
        {
            // A scene's first frame compiled its shaders (the world renderer's preparation).
            compilerPages.TrimSoon(FirstFrameTime is null ? "after the first frame" : "after a scene's first frame");
        }
        else if (sceneStartEnds)
        {
            // What the scene's next frames compiled as they first drew in their states (the world
            // thread's second target, the post pass's warm-up, the texts the scene opens with).
            compilerPages.TrimSoon($"after a scene's first {SceneStartFrames} frames");
        }

        textures.EndFrame();
        probe.FrameDrawn(width, height);
        LastParts = new FrameParts(start - frameStart, engine.LastStepTimes, uiListStart - start, soundStart - uiListStart,
            drawStart - soundStart, uiStart - drawStart, overlaysStart - uiStart, swapStart - overlaysStart,
            afterStart - swapStart, Stopwatch.GetTimestamp() - afterStart);
        if (FirstFrameTime is null)
        {
            FirstFrameTime = DateTime.Now - Process.GetCurrentProcess().StartTime;
            engine.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"First frame drawn {FirstFrameTime.Value.TotalMilliseconds:F0} ms after the process started"));
            startUp.FirstFrameDrawn();
        }
    }

    /// <summary>Time from the process's start to the end of its first drawn frame.</summary>
    internal TimeSpan? FirstFrameTime { get; private set; }

    /// <summary>Time the start scene took to read and build.</summary>
    internal TimeSpan StartSceneLoadTime { get; private set; }

    /// <summary>Seconds of CPU spent in the last frame's engine step and UI draw list.</summary>
    internal double LastCpuSeconds { get; private set; }

    /// <summary>Seconds spent in the last frame issuing the drawing, before the buffers are swapped.</summary>
    internal double LastSubmitSeconds { get; private set; }

    /// <summary>Where the last frame's time went on the main thread.</summary>
    internal FrameParts LastParts { get; private set; }

    /// <summary>Font atlases rasterised so far.</summary>
    internal int LoadedFontAtlases => fonts.LoadedAtlases;

    /// <summary>Picture textures uploaded so far.</summary>
    internal long TextureUploads => textures.Uploads;

    internal Engine Engine => engine;

    internal WorldRenderer World => world;

    private void HandleHostKeys()
    {
        if (input.Pressed.Contains(KeyboardKey.F11))
        {
            ToggleFullScreen();
        }

        if (input.Pressed.Contains(KeyboardKey.F12))
        {
            screenshots.QueueF12();
        }
    }

    private void ToggleFullScreen()
    {
        Raylib.ToggleBorderlessWindowed();
        engine.Log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "Full screen" : "Windowed");
    }

    private void OnSceneLoaded(string scene)
    {
        framesSinceSceneLoad = 0;
        world.ShowNextWorldAtOnce();
        fonts.RasteriseAtOnce = true;
    }

    private void OnResolutionChanged(ScreenResolution resolution)
    {
        world.ResolutionCap = (resolution.Width, resolution.Height);
        if (options.FullScreen && resolution.FullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            ToggleFullScreen();
        }

        var mode = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "full screen" : "windowed";
        engine.Log.Info($"The window keeps its size {Raylib.GetScreenWidth()}×{Raylib.GetScreenHeight()}, {mode}; "
            + $"the world is drawn at up to {resolution.Width * resolution.Height} pixels ({resolution.Width}×{resolution.Height})");
    }

    public void Dispose()
    {
        compilerPages.Dispose();
        engine.App.ResolutionChanged -= OnResolutionChanged;
        engine.Scenes.SceneLoaded -= OnSceneLoaded;
        input.Dispose();
        world.Dispose();
        fonts.Dispose();
        textures.Dispose();
    }
}
