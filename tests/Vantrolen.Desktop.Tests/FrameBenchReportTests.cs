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
