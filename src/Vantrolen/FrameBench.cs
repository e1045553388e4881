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

    public static int Run(DesktopHost host, int frames)
    {
        const float dt = 1f / 60f;
        for (var i = 0; i < WarmUpFrames && !Raylib.WindowShouldClose(); i++)
        {
            host.Frame(dt);
        }

        var cpu = new double[frames];
        var submit = new double[frames];
        var wall = new double[frames];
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
            cpu[n] = host.LastCpuSeconds * 1000;
            submit[n] = host.LastSubmitSeconds * 1000;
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
            + string.Create(System.Globalization.CultureInfo.InvariantCulture, $"\n  managed memory allocated per frame: {allocatedPerFrame:F0} bytes; {collections} young-generation collections, {olderCollections} of them reaching older generations")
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
              engine step + UI draw list CPU per frame: median {Percentile(c, 0.5):F3} ms, 95th percentile {Percentile(c, 0.95):F3} ms, max {(c.Length > 0 ? c[^1] : 0):F3} ms
              issuing the drawing (world, UI, overlays) per frame: median {Percentile(d, 0.5):F2} ms; the rest of a frame is the swap and the renderer finishing
            """);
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

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
