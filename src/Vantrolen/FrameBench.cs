using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Vantrolen.Desktop;

/// <summary>
/// The --bench-frames mode: runs frames as fast as the renderer allows (no vsync), each a fixed
/// 1/60 s of game time, and prints the frame rate, the world's meshes, triangles and draw calls a
/// frame, the point and spot lights in view, the frame time's median, 95th and 99th percentiles and
/// longest frame (overall and after the scene's first second, which may still compile shaders and fill
/// caches), and the CPU time of the engine step plus the UI draw list (everything but the drawing itself).
/// </summary>
internal static class FrameBench
{
    private const int WarmUpFrames = 30;

    /// <summary>Frames of game time in a scene's first second (each frame is 1/60 s).</summary>
    private const int FirstSecondFrames = 60;

    /// <summary>How many of the slowest frames after the first second the report breaks down.</summary>
    private const int SlowestShown = 6;

    public static int Run(DesktopHost host, int frames)
    {
        const float dt = 1f / 60f;
        for (var i = 0; i < WarmUpFrames && !Raylib.WindowShouldClose(); i++)
        {
            host.Frame(dt);
        }

        var samples = new FrameSample[frames];
        var counters = FrameCounters.Read(host);
        var cpu = new double[frames];
        var submit = new double[frames];
        var wall = new double[frames];
        var worldThread = new double[frames];
        var worldWait = new double[frames];
        var worldFinish = new double[frames];
        long triangles = 0, drawCalls = 0, meshes = 0, parts = 0;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var collectionsBefore = GC.CollectionCount(0);
        var olderCollectionsBefore = GC.CollectionCount(1);
        var total = Stopwatch.StartNew();
        var n = 0;
        for (; n < frames && !Raylib.WindowShouldClose(); n++)
        {
            var start = Stopwatch.GetTimestamp();
            host.Frame(dt);
            wall[n] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var after = FrameCounters.Read(host);
            samples[n] = new FrameSample(n, wall[n], host.LastParts, after - counters, host.Engine.PostedWorkLastStep);
            counters = after;
            cpu[n] = host.LastCpuSeconds * 1000;
            submit[n] = host.LastSubmitSeconds * 1000;
            worldThread[n] = host.World.LastWorldThreadTime.TotalMilliseconds;
            worldWait[n] = host.World.LastWorldWait.TotalMilliseconds;
            worldFinish[n] = host.World.LastWorldFinishTime.TotalMilliseconds;
            triangles += host.World.DrawnTriangles;
            drawCalls += host.World.DrawCalls;
            meshes += host.World.DrawnMeshes;
            parts += host.World.SubmittedParts;
        }

        var seconds = total.Elapsed.TotalSeconds;
        var allocatedPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)Math.Max(1, n);
        var collections = GC.CollectionCount(0) - collectionsBefore;
        var olderCollections = GC.CollectionCount(1) - olderCollectionsBefore;
        var report = Report(cpu.AsSpan(0, n), submit.AsSpan(0, n), wall.AsSpan(0, n), seconds, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), host.World.InternalWidth, host.World.InternalHeight, (int)(meshes / Math.Max(1, n)), (int)(drawCalls / Math.Max(1, n)), (int)(triangles / Math.Max(1, n)), parts / (double)Math.Max(1, n), host.World.FrameLights, host.Engine.Scenes.ActiveSceneName)
            + string.Create(System.Globalization.CultureInfo.InvariantCulture, $"\n  managed memory allocated per frame: {allocatedPerFrame:F0} bytes on average, median {MedianAllocated(samples.AsSpan(0, n))} bytes; {collections} young-generation collections, {olderCollections} of them reaching older generations")
            + (host.World.OwnThread ? "\n" + WorldThreadWork(worldThread.AsSpan(0, n), worldFinish.AsSpan(0, n), worldWait.AsSpan(0, n)) : "")
            + "\n" + MainThreadWork(samples.AsSpan(0, n))
            + "\n" + FirstTimeWork(samples.AsSpan(0, n))
            + "\n" + Slowest(samples.AsSpan(0, n), SlowestShown)
            + "\n" + WithMainThreadFirstTimeWork(samples.AsSpan(0, n), SlowestShown)
            + "\n" + WithPostedWork(samples.AsSpan(0, n), 3)
            + "\n" + Timeline(samples.AsSpan(0, n))
            + string.Create(System.Globalization.CultureInfo.InvariantCulture, $"\n  start: scene read and built in {host.StartSceneLoadTime.TotalMilliseconds:F1} ms, first frame drawn {host.FirstFrameTime?.TotalMilliseconds ?? 0:F0} ms after the process started");
        Console.WriteLine(report);
        host.Engine.Log.Info(report);
        return 0;
    }

    public static string Report(ReadOnlySpan<double> cpuMs, ReadOnlySpan<double> submitMs, ReadOnlySpan<double> wallMs, double seconds, int width, int height, int internalWidth, int internalHeight, int meshes, int drawCalls, int triangles, double parts, (int Points, int Spots) lights, string scene)
    {
        var c = cpuMs.ToArray();
        var w = wallMs.ToArray();
        var settled = Longest(wallMs[Math.Min(wallMs.Length, Math.Max(0, FirstSecondFrames - WarmUpFrames))..]);
        var d = submitMs.ToArray();
        Array.Sort(d);
        Array.Sort(c);
        Array.Sort(w);
        var inv = CultureInfo.InvariantCulture;
        return string.Create(inv, $"""
            Frame bench: scene {scene}, {c.Length} frames, window {width}×{height}, world drawn at {internalWidth}×{internalHeight}, on average a frame {meshes} meshes, {triangles} triangles in {drawCalls} draw calls handed to the driver in {parts:F1} parts, lit by {lights.Points} point and {lights.Spots} spot lights at the end
              frames per second: {c.Length / Math.Max(seconds, 1e-9):F1} (frame time median {Percentile(w, 0.5):F2} ms, 95th percentile {Percentile(w, 0.95):F2} ms)
              frame time 99th percentile: {Percentile(w, 0.99):F2} ms ({Percentile(w, 0.99) / Math.Max(Percentile(w, 0.5), 1e-9):F2}× the median); longest frame {(w.Length > 0 ? w[^1] : 0):F2} ms, after the scene's first second {settled:F2} ms
              frame time against the median of the half second around it: 99th percentile {LocalPercentile(wallMs, 0.99):F2}× (what is in view changing cost over the run does not count here; a frame slower than its neighbours does)
              engine step + UI draw list CPU per frame: median {Percentile(c, 0.5):F3} ms, 95th percentile {Percentile(c, 0.95):F3} ms, max {(c.Length > 0 ? c[^1] : 0):F3} ms
              issuing the drawing (world, UI, overlays) per frame: median {Percentile(d, 0.5):F2} ms; the rest of a frame is the swap and the renderer finishing
            """);
    }

    /// <summary>The <paramref name="p"/> percentile of each frame's time divided by the median of the
    /// 30 frames around it (fewer at the ends): how much slower a frame is than its neighbours.</summary>
    internal static double LocalPercentile(ReadOnlySpan<double> wallMs, double p)
    {
        const int half = 15;
        if (wallMs.Length == 0)
        {
            return 0;
        }

        var ratios = new double[wallMs.Length];
        var window = new double[2 * half + 1];
        for (var i = 0; i < wallMs.Length; i++)
        {
            var from = Math.Max(0, i - half);
            var around = wallMs[from..Math.Min(wallMs.Length, i + half + 1)];
            var sorted = window.AsSpan(0, around.Length);
            around.CopyTo(sorted);
            sorted.Sort();
            ratios[i] = wallMs[i] / Math.Max(Percentile(sorted, 0.5), 1e-9);
        }

        Array.Sort(ratios);
        return Percentile(ratios, p);
    }

    /// <summary>With the world on its own thread: how long the thread took over a world (issuing it
    /// and the rasteriser finishing it) and how long the main thread waited for it.</summary>
    internal static string WorldThreadWork(ReadOnlySpan<double> drawMs, ReadOnlySpan<double> finishMs, ReadOnlySpan<double> waitMs)
    {
        var d = drawMs.ToArray();
        var f = finishMs.ToArray();
        var w = waitMs.ToArray();
        Array.Sort(d);
        Array.Sort(f);
        Array.Sort(w);
        return string.Create(CultureInfo.InvariantCulture,
            $"  the world on its own thread, per frame: drawing it median {Percentile(d, 0.5):F2} ms (99th percentile {Percentile(d, 0.99):F2} ms), of which waiting for the rasteriser after issuing median {Percentile(f, 0.5):F2} ms; the main thread waiting for it median {Percentile(w, 0.5):F2} ms (99th percentile {Percentile(w, 0.99):F2} ms)");
    }

    /// <summary>The first-time work the measured frames did (methods compiled by the JIT, collections,
    /// font atlases, texture uploads, shader sets), in all and after the scene's first second.</summary>
    internal static string FirstTimeWork(ReadOnlySpan<FrameSample> frames)
    {
        var all = default(FrameCounters);
        var settled = default(FrameCounters);
        var settledFrom = Math.Max(0, FirstSecondFrames - WarmUpFrames);
        foreach (var f in frames)
        {
            all += f.Counters;
            if (f.Index >= settledFrom)
            {
                settled += f.Counters;
            }
        }

        return string.Create(CultureInfo.InvariantCulture,
            $"  first-time work in the measured frames: {all.Describe()}; after the scene's first second: {settled.Describe()}");
    }

    /// <summary>The slowest frames after the scene's first second, slowest first, each with where its
    /// time went on the main thread and the first-time work it did.</summary>
    internal static string Slowest(ReadOnlySpan<FrameSample> frames, int count)
    {
        var settledFrom = Math.Min(frames.Length, Math.Max(0, FirstSecondFrames - WarmUpFrames));
        var slowest = frames[settledFrom..].ToArray();
        Array.Sort(slowest, (a, b) => b.WallMs.CompareTo(a.WallMs));
        var text = new System.Text.StringBuilder("  slowest frames after the scene's first second (frame: its time = where it went, ms):");
        foreach (var f in slowest.AsSpan(0, Math.Min(count, slowest.Length)))
        {
            text.Append("\n    ").Append(f.Describe());
        }

        return text.ToString();
    }

    /// <summary>The slowest frames that did first-time work on the main thread (methods compiled there,
    /// a collection, a font atlas, a texture upload, a shader set): the causes of a hitch that the game can
    /// move to a scene's load, unlike a frame the machine's other work slowed.</summary>
    internal static string WithMainThreadFirstTimeWork(ReadOnlySpan<FrameSample> frames, int count)
    {
        var chosen = new List<FrameSample>();
        foreach (var f in frames)
        {
            if (f.Counters.OnMainThread)
            {
                chosen.Add(f);
            }
        }

        chosen.Sort((a, b) => b.WallMs.CompareTo(a.WallMs));
        var text = new System.Text.StringBuilder(string.Create(CultureInfo.InvariantCulture,
            $"  frames with first-time work on the main thread: {chosen.Count}"));
        foreach (var f in chosen.Take(count))
        {
            text.Append("\n    ").Append(f.Describe());
        }

        return text.ToString();
    }

    /// <summary>The frames whose step ran work posted from the background (HTTP answers, the services'
    /// first among them), longest posted work first.</summary>
    internal static string WithPostedWork(ReadOnlySpan<FrameSample> frames, int count)
    {
        var chosen = new List<FrameSample>();
        foreach (var f in frames)
        {
            if (f.PostedWork > 0)
            {
                chosen.Add(f);
            }
        }

        chosen.Sort((a, b) => b.Parts.Step.Posted.CompareTo(a.Parts.Step.Posted));
        var text = new System.Text.StringBuilder(string.Create(CultureInfo.InvariantCulture,
            $"  frames that ran posted work (HTTP answers): {chosen.Count}"));
        foreach (var f in chosen.Take(count))
        {
            text.Append("\n    ").Append(f.Describe());
        }

        return text.ToString();
    }

    /// <summary>The measured frames by half second of game time: each span's median and longest frame
    /// and the methods the JIT compiled in it, so that a run of slow frames shows beside what went on.</summary>
    internal static string Timeline(ReadOnlySpan<FrameSample> frames)
    {
        const int span = 30;
        var text = new System.Text.StringBuilder("  by half second (median/longest ms, methods compiled):");
        for (var from = 0; from < frames.Length; from += span)
        {
            var part = frames[from..Math.Min(frames.Length, from + span)];
            var ms = new double[part.Length];
            long jit = 0;
            for (var i = 0; i < part.Length; i++)
            {
                ms[i] = part[i].WallMs;
                jit += part[i].Counters.JitMethods;
            }

            Array.Sort(ms);
            text.Append(string.Create(CultureInfo.InvariantCulture, $" {Percentile(ms, 0.5):F1}/{ms[^1]:F0}"));
            if (jit > 0)
            {
                text.Append(string.Create(CultureInfo.InvariantCulture, $" ({jit})"));
            }

            text.Append(';');
        }

        return text.ToString();
    }

    /// <summary>The main thread's CPU time a frame after the scene's first second: the work the frame
    /// asked of it, which the machine's other work does not lengthen (a frame that waited for a core
    /// shows in the frame time only). With the GL driver drawing on the main thread (llvmpipe with
    /// LP_NUM_THREADS=0) it is the whole frame's work, so its 99th percentile against its median tells
    /// how steady the frames are on a busy machine.</summary>
    internal static string MainThreadWork(ReadOnlySpan<FrameSample> frames)
    {
        var settledFrom = Math.Min(frames.Length, Math.Max(0, FirstSecondFrames - WarmUpFrames));
        var ms = new double[frames.Length - settledFrom];
        for (var i = settledFrom; i < frames.Length; i++)
        {
            ms[i - settledFrom] = frames[i].Counters.MainCpuMs;
        }

        Array.Sort(ms);
        var median = Percentile(ms, 0.5);
        return string.Create(CultureInfo.InvariantCulture,
            $"  main thread's CPU per frame after the scene's first second: median {median:F2} ms, 99th percentile {Percentile(ms, 0.99):F2} ms ({Percentile(ms, 0.99) / Math.Max(median, 1e-9):F2}× the median), longest {(ms.Length > 0 ? ms[^1] : 0):F2} ms");
    }

    /// <summary>The bytes a typical frame allocates: the median, which first-time work does not move.</summary>
    internal static long MedianAllocated(ReadOnlySpan<FrameSample> frames)
    {
        if (frames.IsEmpty)
        {
            return 0;
        }

        var bytes = new long[frames.Length];
        for (var i = 0; i < frames.Length; i++)
        {
            bytes[i] = frames[i].Counters.Allocated;
        }

        Array.Sort(bytes);
        return bytes[(bytes.Length - 1) / 2];
    }

    private static double Longest(ReadOnlySpan<double> ms)
    {
        var longest = 0.0;
        foreach (var m in ms)
        {
            longest = Math.Max(longest, m);
        }

        return longest;
    }

    private static double Percentile(ReadOnlySpan<double> sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}

/// <summary>One measured frame: its wall time, where the time went on the main thread, the first-time
/// work it did and the background work (HTTP completions) its step ran.</summary>
internal readonly record struct FrameSample(int Index, double WallMs, FrameParts Parts, FrameCounters Counters, int PostedWork)
{
    public string Describe()
    {
        var p = Parts;
        var s = p.Step;
        var c = Counters;
        static string F(long ticks) => FrameParts.Ms(ticks).ToString("F2", CultureInfo.InvariantCulture);
        var first = c.FirstTimeWork();
        return string.Create(CultureInfo.InvariantCulture,
            $"#{Index}: {WallMs:F2} (main thread on a core {c.MainCpuMs:F2}, {c.Waits} waits, {c.Preemptions} pre-emptions) = input {F(p.Input)}, step {F(p.StepTotal)} (fixed {F(s.Fixed)}, update {F(s.Update)}, posted {F(s.Posted)} [{PostedWork}], scenes {F(s.Scenes)}), UI list {F(p.UiList)}, sound {F(p.Audio)}, world {F(p.World)}, UI {F(p.Ui)}, overlays {F(p.Overlays)}, swap {F(p.Swap)}, after {F(p.After)}; {(first.Length == 0 ? "no first-time work" : first)}, {c.Allocated} bytes allocated");
    }
}

/// <summary>Counters read before and after a frame: methods the JIT compiled (on any thread, on the main
/// thread) and its time, collections by generation, bytes the main thread allocated, font atlases
/// rasterised, textures uploaded, world shader sets compiled, and the main thread's CPU time and
/// context switches (waits: it gave up its core; pre-emptions: it was put off one).</summary>
internal readonly record struct FrameCounters(
    long JitMethods, long JitMethodsMain, double JitMs, int Gen0, int Gen1, int Gen2, long Allocated, int FontAtlases, long TextureUploads, int ShaderSets,
    double MainCpuMs, long Waits, long Preemptions, double GcPauseMs)
{
    public static FrameCounters Read(DesktopHost host) => Read(host, ThreadClock.Switches());

    private static FrameCounters Read(DesktopHost host, (long Voluntary, long Involuntary) switches) => new(
        System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false),
        System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true),
        System.Runtime.JitInfo.GetCompilationTime(currentThread: false).TotalMilliseconds,
        GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
        GC.GetAllocatedBytesForCurrentThread(),
        host.LoadedFontAtlases, host.TextureUploads, host.World.CompiledShaderSets,
        ThreadClock.CpuMs(), switches.Voluntary, switches.Involuntary, GC.GetTotalPauseDuration().TotalMilliseconds);

    public static FrameCounters operator -(FrameCounters a, FrameCounters b) => new(
        a.JitMethods - b.JitMethods, a.JitMethodsMain - b.JitMethodsMain, a.JitMs - b.JitMs, a.Gen0 - b.Gen0, a.Gen1 - b.Gen1, a.Gen2 - b.Gen2,
        a.Allocated - b.Allocated, a.FontAtlases - b.FontAtlases, a.TextureUploads - b.TextureUploads, a.ShaderSets - b.ShaderSets,
        a.MainCpuMs - b.MainCpuMs, a.Waits - b.Waits, a.Preemptions - b.Preemptions, a.GcPauseMs - b.GcPauseMs);

    public static FrameCounters operator +(FrameCounters a, FrameCounters b) => new(
        a.JitMethods + b.JitMethods, a.JitMethodsMain + b.JitMethodsMain, a.JitMs + b.JitMs, a.Gen0 + b.Gen0, a.Gen1 + b.Gen1, a.Gen2 + b.Gen2,
        a.Allocated + b.Allocated, a.FontAtlases + b.FontAtlases, a.TextureUploads + b.TextureUploads, a.ShaderSets + b.ShaderSets,
        a.MainCpuMs + b.MainCpuMs, a.Waits + b.Waits, a.Preemptions + b.Preemptions, a.GcPauseMs + b.GcPauseMs);

    /// <summary>Whether the main thread did first-time work: compiled a method, collected, rasterised a
    /// font atlas, uploaded a texture or compiled a shader set.</summary>
    public bool OnMainThread => JitMethodsMain > 0 || Gen0 + Gen1 + Gen2 > 0 || FontAtlases > 0 || TextureUploads > 0 || ShaderSets > 0;

    /// <summary>The first-time work among the counters, only what happened: empty when none did.</summary>
    public string FirstTimeWork()
    {
        var parts = new List<string>();
        var inv = CultureInfo.InvariantCulture;
        if (JitMethods > 0)
        {
            parts.Add(string.Create(inv, $"JIT {JitMethods} methods ({JitMethodsMain} on the main thread, {JitMs:F1} ms)"));
        }

        if (Gen0 + Gen1 + Gen2 > 0)
        {
            parts.Add(string.Create(inv, $"collections {Gen0}/{Gen1}/{Gen2} (gen 0/1/2; the runtime paused {GcPauseMs:F1} ms)"));
        }

        if (FontAtlases > 0)
        {
            parts.Add(string.Create(inv, $"{FontAtlases} font atlases"));
        }

        if (TextureUploads > 0)
        {
            parts.Add(string.Create(inv, $"{TextureUploads} textures uploaded"));
        }

        if (ShaderSets > 0)
        {
            parts.Add(string.Create(inv, $"{ShaderSets} world shader sets compiled"));
        }

        return string.Join(", ", parts);
    }

    public string Describe()
    {
        var first = FirstTimeWork();
        return string.Create(CultureInfo.InvariantCulture, $"{(first.Length == 0 ? "none" : first)}; {Allocated} bytes allocated");
    }
}
