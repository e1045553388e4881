/*
 * Runs the custom banner against a loopback server and checks the order, timing, failures and
 * clicks of its picture rotation. A test fills the answers table, starts the banner with
 * StartBanner and steps frames until a picture, a request or a log line appears. The server looks
 * each request up in that table as it arrives, so a test can change an answer while the banner
 * runs. Pictures are told apart by their width: a.bmp is 1 pixel wide, b.bmp 2 and c.bmp 3.
 */
using System.Collections.Concurrent;
using Vantrolen.Platform.Tests.Net;
using static Vantrolen.Game.Tests.Ads.AdServerFixture;

namespace Vantrolen.Game.Tests.Ads;

/// <summary>The custom banner from the game's own template, against a loopback banner server.</summary>
[Collection("game")]
public sealed class CustomBannerTests : IDisposable
{
    /// <summary>
    /// Has to match the path that AdServerFixture.NewRun puts in the Banners setting; otherwise the
    /// banner's requests miss the table and get 404.
    /// </summary>
    private const string Base = "/myownbannerads/";

    /// <summary>
    /// Keyed by request target, with percent escapes left in. Concurrent because the server may
    /// read it while the test is adding answers.
    /// </summary>
    private readonly ConcurrentDictionary<string, CannedAnswer> answers = new();
    private readonly LocalHttpServer server;
    private HeadlessRunner? run;

    public CustomBannerTests()
    {
        server = new LocalHttpServer(r => answers.TryGetValue(r.Target, out var a) ? a : NotFound());
        answers[Base + "uploads/a.bmp"] = Picture(1);
        answers[Base + "uploads/b.bmp"] = Picture(2);
        answers[Base + "uploads/c.bmp"] = Picture(3);
    }

    public void Dispose()
    {
        run?.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// A test that never sets this leaves the list address answering 404, which is how the failed
    /// list is played.
    /// </summary>
    private string ListText { set => answers[Base + "index.php"] = CannedAnswer.Text(value); }

    /// <summary>
    /// Reuses the run if there is one, so a second call spawns another copy into the same engine
    /// instead of starting afresh.
    /// </summary>
    private CustomBannerAds StartBanner()
    {
        run ??= NewRun(server);
        return run.Engine.Spawn("CustomBanner")!.GetComponent<CustomBannerAds>()!;
    }

    /// <summary>
    /// Picture names in the order the server received them, without the list request:
    /// "/myownbannerads/uploads/a.bmp" loses its first 24 characters and becomes "a.bmp".
    /// </summary>
    private List<string> PictureRequests() =>
        server.Received.Select(r => r.Target).Where(t => t.StartsWith(Base + "uploads/", StringComparison.Ordinal))
            .Select(t => t[(Base.Length + "uploads/".Length)..]).ToList();

    private static Image Placeholder(CustomBannerAds banner) => banner.adPlaceholder!;

    /// <summary>Waits for the next picture to show; returns its number (its width).</summary>
    private int NextShown(CustomBannerAds banner)
    {
        // Compares the picture objects and not their widths, since a list with one picture shows
        // the same width each time. A picture already on screen at the call is not counted.
        var before = Placeholder(banner).picture;
        StepUntil(run!, () => Placeholder(banner).picture != before, "the next banner picture showed");
        return Placeholder(banner).picture!.Width;
    }

    /// <summary>
    /// The list is split at commas and its last piece is dropped. "a.bmp,b.bmp,c.bmp," gives four
    /// pieces, the last one empty, so all three pictures show; without the final comma c.bmp is the
    /// last piece and only 1 and 2 alternate.
    /// </summary>
    [Theory]
    [InlineData("a.bmp,b.bmp,c.bmp,", new[] { 1, 2, 3, 1, 2 })]
    [InlineData("a.bmp,b.bmp,c.bmp", new[] { 1, 2, 1, 2 })]
    [InlineData("b.bmp,", new[] { 2, 2, 2 })]
    public void PicturesRotateInListOrderAndTheLastElementIsNeverShown(string list, int[] expected)
    {
        ListText = list;
        var banner = StartBanner();
        Assert.Equal(expected, expected.Select(_ => NextShown(banner)).ToArray());
        Assert.True(Placeholder(banner).GameObject.ActiveSelf);
    }

    [Fact]
    public void EachPictureStaysForTheIntervalBeforeTheNextIsAskedFor()
    {
        ListText = "a.bmp,b.bmp,";
        var banner = StartBanner();
        NextShown(banner);
        var shownAt = run!.Engine.Time.Time;
        Assert.Single(PictureRequests());

        // Stops 0.1 s of engine time short of the 12 s interval; the subtraction takes off
        // whatever time has passed since the first picture showed.
        run.RunFor(11.9f - (float)(run.Engine.Time.Time - shownAt));
        Assert.Single(PictureRequests());
        Assert.Equal(1, Placeholder(banner).picture!.Width);

        Assert.Equal(2, NextShown(banner));
        Assert.True(run.Engine.Time.Time - shownAt >= 12f);
    }

    [Fact]
    public void TheDownloadLogLineNamesThePictureThePositionAndTheCount()
    {
        ListText = "a.bmp,b.bmp,c.bmp,";
        var banner = StartBanner();
        NextShown(banner);
        NextShown(banner);
        var lines = run!.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("Downloading", StringComparison.Ordinal)).ToList();
        // The position counts from 0 and the total includes the empty piece after the final comma,
        // hence 4 for three pictures.
        Assert.Equal(["Downloading ad image of : a.bmp currentAdIndex: 0of4", "Downloading ad image of : b.bmp currentAdIndex: 1of4"], lines);
    }

    [Fact]
    public void AnEmptyListAsksForTheUploadsFolderItself()
    {
        ListText = "";
        StartBanner();
        // Waits for the request and not for a picture, because the folder has no entry in the
        // table and answers 404.
        StepUntil(run!, () => PictureRequests().Count == 1, "a picture was asked for");
        Assert.Equal("", PictureRequests()[0]);
        Assert.Contains("Downloading ad image of :  currentAdIndex: 0of1", run!.Log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void AFailedDownloadStopsTheRotationForGoodAndLeavesTheLastPicture()
    {
        ListText = "a.bmp,gone.bmp,c.bmp,";
        var banner = StartBanner();
        Assert.Equal(1, NextShown(banner));
        StepUntil(run!, () => run!.Log.Lines[^1].Text == "HTTP/1.1 404 Not Found", "the failed download was logged");
        // Long enough for three 12 s intervals, so a rotation still alive would have asked for
        // c.bmp by now.
        run!.RunFor(40f);
        Assert.Equal(["a.bmp", "gone.bmp"], PictureRequests());
        Assert.Equal(1, Placeholder(banner).picture!.Width);

        // Only DisplayBannerAds starts it again, from where it stopped.
        answers[Base + "uploads/gone.bmp"] = Picture(2);
        // Width 2 below shows that the failed entry itself is tried again: going on to c.bmp would
        // give 3, and starting over would give 1.
        banner.DisplayBannerAds();
        Assert.Equal(2, NextShown(banner));
    }

    [Fact]
    public void APictureThatCannotBeDecodedKeepsTheLastPictureAndTheRotationGoesOn()
    {
        ListText = "a.bmp,broken.bmp,c.bmp,";
        // The download itself succeeds and only the decoding fails, which is the difference from a
        // 404: here the rotation moves on to c.bmp.
        answers[Base + "uploads/broken.bmp"] = CannedAnswer.Bytes("<html>not a picture</html>"u8.ToArray(), "image/png");
        var banner = StartBanner();
        Assert.Equal(1, NextShown(banner));
        StepUntil(run!, () => run!.Log.Lines[^1].Text.StartsWith("Banner picture 'broken.bmp' could not be shown", StringComparison.Ordinal), "the undecodable picture was logged");
        Assert.Equal(LogLevel.Error, run!.Log.Lines[^1].Level);
        Assert.Equal(1, Placeholder(banner).picture!.Width);
        Assert.Equal(3, NextShown(banner));
    }

    [Fact]
    public void AFailedListLeavesTheBannerHiddenAndLogsNothing()
    {
        var banner = StartBanner();
        StepUntil(run!, () => server.Received.Count == 1, "the list was asked for");
        var from = run!.Log.Lines.Count;
        // The server having the request does not mean the banner has handled the answer, so more
        // frames run before the log is checked.
        run.RunFor(1f);
        Assert.Empty(LinesSince(run, from));
        Assert.False(Placeholder(banner).GameObject.ActiveSelf);

        banner.ClickAd();
        Assert.Empty(run.Engine.App.OpenedUrls);
    }

    [Fact]
    public void ATapOpensTheClickAddressOfThePictureOnScreen()
    {
        ListText = "a.bmp,b b&c.bmp,";
        // The space and the ampersand must be escaped both in the picture's path and in the click
        // address, where a bare ampersand would end the clickad value.
        answers[Base + "uploads/b%20b%26c.bmp"] = Picture(2);
        var banner = StartBanner();
        NextShown(banner);
        banner.ClickAd();
        Assert.Equal(2, NextShown(banner));
        banner.ClickAd();
        Assert.Equal([server.Url(Base + "index.php?clickad=a.bmp"), server.Url(Base + "index.php?clickad=b%20b%26c.bmp")], run!.Engine.App.OpenedUrls);
    }

    [Fact]
    public void ALaterCopyReplacesTheEarlierOneAndStartsFromTheFirstPicture()
    {
        ListText = "a.bmp,b.bmp,c.bmp,";
        var first = StartBanner();
        NextShown(first);
        // The first copy is taken past picture 1, so that the 1 shown by the second copy proves
        // that it starts its own rotation.
        Assert.Equal(2, NextShown(first));
        Assert.Equal(CustomBannerAds.InstanceName, first.Name);
        Assert.True(first.GameObject.SurvivesSceneLoads);

        var second = StartBanner();
        run!.Step();
        Assert.True(first.GameObject.IsDestroyed);
        Assert.Same(second.GameObject, run.Engine.Find(CustomBannerAds.InstanceName));
        Assert.Equal(1, NextShown(second));
    }
}
