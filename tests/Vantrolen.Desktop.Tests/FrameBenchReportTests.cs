namespace Vantrolen.Desktop.Tests;

public class FrameBenchReportTests
{
    private static string ReportOf(double[] wallMs) =>
        FrameBench.Report(new double[wallMs.Length], new double[wallMs.Length], wallMs, wallMs.Sum() / 1000, 1920, 1080, 960, 540, 1, 1, 12, 1, (0, 0), "Test");

    private static double[] Steady(int frames, double ms) => Enumerable.Repeat(ms, frames).ToArray();

    [Fact]
    public void The_99th_percentile_and_the_longest_frame_are_reported_with_the_percentile_against_the_median()
    {
        // 200 frames of 5 ms, 3 of them (1.5 %) at 12 ms: the 99th percentile is a long frame.
        var wall = Steady(200, 5);
        wall[100] = wall[150] = wall[199] = 12;
        wall[120] = 40;

        var report = ReportOf(wall);

        Assert.Contains("frame time 99th percentile: 12.00 ms (2.40× the median); longest frame 40.00 ms, after the scene's first second 40.00 ms", report);
    }

    [Fact]
    public void A_long_frame_in_the_scene_s_first_second_counts_as_the_longest_but_not_after_the_first_second()
    {
        // The bench's 30 warm-up frames are half of the first second: the first 30 measured frames are its rest.
        var wall = Steady(300, 5);
        wall[0] = 80;
        wall[29] = 50;
        wall[30] = 9;

        var report = ReportOf(wall);

        Assert.Contains("longest frame 80.00 ms, after the scene's first second 9.00 ms", report);
        Assert.Contains("frame time 99th percentile: 5.00 ms (1.00× the median)", report);
    }
}

public class FrameBenchNeighbourTests
{
    public static TheoryData<string, double[], double> Runs => new()
    {
        // Cost falling steadily from 6 to 4 ms (someone walking out of view): unsteady against the
        // run's median, steady against the neighbours.
        { "a slow ramp", Enumerable.Range(0, 600).Select(i => 6 - 2.0 * i / 599).ToArray(), 1.01 },
        // 1 frame in 50 at twice the cost: the 99th percentile finds it.
        { "a hitch every 50 frames", Enumerable.Range(0, 600).Select(i => i % 50 == 25 ? 10.0 : 5.0).ToArray(), 2.0 },
        // A slow first stretch then a fast one: only the frames at the step stand out, and fewer than 1 %.
        { "a step", Enumerable.Range(0, 600).Select(i => i < 200 ? 6.0 : 4.5).ToArray(), 1.0 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_frame_is_measured_against_the_frames_around_it(string run, double[] wallMs, double expected)
    {
        Assert.True(Math.Abs(FrameBench.LocalPercentile(wallMs, 0.99) - expected) < 0.011, $"{run}: {FrameBench.LocalPercentile(wallMs, 0.99):F3}, not {expected}");
    }

    [Fact]
    public void The_report_shows_the_neighbour_percentile_beside_the_run_s()
    {
        var wall = Enumerable.Range(0, 600).Select(i => i < 200 ? 6.0 : 4.5).ToArray();
        var report = FrameBench.Report(new double[wall.Length], new double[wall.Length], wall, wall.Sum() / 1000, 1920, 1080, 960, 540, 1, 1, 12, 1, (0, 0), "Test");
        Assert.Contains("frame time 99th percentile: 6.00 ms (1.33× the median)", report);
        Assert.Contains("frame time against the median of the half second around it: 99th percentile 1.00×", report);
    }
}

public class FrameBenchBreakdownTests
{
    private static FrameSample Frame(int index, double ms, long jit = 0, long allocated = 0, int gen1 = 0) =>
        new(index, ms, default, new FrameCounters(jit, 0, jit * 0.5, gen1, gen1, 0, allocated, 0, 0, 0, ms / 2, 1, 0, gen1 * 2.5), 0);

    [Fact]
    public void The_slowest_frames_after_the_first_second_are_listed_slowest_first_without_the_first_second_s_frames()
    {
        // The first 30 measured frames are the rest of the scene's first second: a slow one there is left out.
        var frames = Enumerable.Range(0, 100).Select(i => Frame(i, 5)).ToArray();
        frames[3] = Frame(3, 90);
        frames[40] = Frame(40, 20, jit: 12);
        frames[70] = Frame(70, 30, gen1: 1);
        frames[80] = Frame(80, 10);

        var lines = FrameBench.Slowest(frames, 3).Split('\n');

        Assert.Equal(4, lines.Length);
        Assert.StartsWith("    #70: 30.00 (main thread on a core 15.00", lines[1]);
        Assert.Contains("collections 1/1/0 (gen 0/1/2; the runtime paused 2.5 ms)", lines[1]);
        Assert.StartsWith("    #40: 20.00", lines[2]);
        Assert.Contains("JIT 12 methods (0 on the main thread, 6.0 ms)", lines[2]);
        Assert.StartsWith("    #80: 10.00", lines[3]);
        Assert.Contains("no first-time work", lines[3]);
        Assert.DoesNotContain("#3:", FrameBench.Slowest(frames, 100));
    }

    [Theory]
    [InlineData(5, 300, "JIT 7 methods (0 on the main thread, 3.5 ms); 300 bytes allocated", "none; 0 bytes allocated")]
    [InlineData(45, 300, "JIT 7 methods (0 on the main thread, 3.5 ms); 300 bytes allocated", "JIT 7 methods (0 on the main thread, 3.5 ms); 300 bytes allocated")]
    public void First_time_work_is_summed_over_the_frames_and_again_after_the_first_second(int atFrame, long allocated, string all, string settled)
    {
        var frames = Enumerable.Range(0, 60).Select(i => Frame(i, 5)).ToArray();
        frames[atFrame] = Frame(atFrame, 5, jit: 7, allocated: allocated);

        var report = FrameBench.FirstTimeWork(frames);

        Assert.Equal($"  first-time work in the measured frames: {all}; after the scene's first second: {settled}", report);
    }
}

public class FrameBenchMainThreadTests
{
    [Fact]
    public void The_main_thread_s_work_is_reported_after_the_first_second_with_its_99th_percentile_against_its_median()
    {
        // 130 frames: the first 30 (the rest of the first second) are left out, one of them very long.
        var frames = Enumerable.Range(0, 130)
            .Select(i => new FrameSample(i, 10, default, new FrameCounters(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, i == 3 ? 50 : i >= 120 ? 8 : 4, 0, 0, 0), 0))
            .ToArray();

        Assert.Equal("  main thread's CPU per frame after the scene's first second: median 4.00 ms, 99th percentile 8.00 ms (2.00× the median), longest 8.00 ms",
            FrameBench.MainThreadWork(frames));
    }
}
