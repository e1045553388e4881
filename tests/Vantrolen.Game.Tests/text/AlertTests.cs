/*
 * Checks the alert windows opened through MorviAlert and the links opened through MorviSocials.
 * Alert stops the game by clearing isrunning and puts up a window from the template, whose labels
 * are filled by the next frame; closing a window sets isrunning again. The texts are handed over
 * through the one MorviAlert, so the moment at which a window takes them decides what it shows.
 * The link tests replace the engine's UrlOpener with a list and compare what reaches it.
 */
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Game.Tests.Text;

[Collection("game")]
public class AlertTests
{
    /// <summary>
    /// The caller owns the returned runner and has to dispose it.
    /// </summary>
    private static (HeadlessRunner Run, MorviAlert Alerts, GameManager Game) Setup()
    {
        var run = new HeadlessRunner(GameAssembly.Options());
        var game = run.Engine.CreateObject("GameManager").AddComponent<GameManager>();
        var holder = run.Engine.CreateObject("MorviAlert");
        // Inactive until the window template is assigned, so that MorviAlert does not start
        // without it.
        holder.SetActive(false);
        var alerts = holder.AddComponent<MorviAlert>();
        alerts.calert = run.Engine.Content.LoadTemplate("AlertWindow");
        holder.SetActive(true);
        // Set here so that a test can see Alert clear it.
        game.isrunning = true;
        return (run, alerts, game);
    }

    private static List<calert> Windows(HeadlessRunner run) => run.Engine.FindComponents<calert>();

    private static (string Title, string Message) Texts(calert window)
    {
        var labels = window.GameObject.GetComponentsInChildren<Label>();
        return (labels.Single(l => l.Name == "Title").text, labels.Single(l => l.Name == "Message").text);
    }

    [Fact]
    public void ShowsOneWindowAndItsCloseButtonResumesTheGame()
    {
        var (run, alerts, game) = Setup();
        using var _ = run;
        Assert.Same(alerts, MorviAlert.me);
        alerts.Alert("Remove Ads", "Ads removed.");
        Assert.False(game.isrunning);
        run.Step();
        var window = Assert.Single(Windows(run));
        Assert.Null(window.Transform.Parent);
        Assert.Equal(("Remove Ads", "Ads removed."), Texts(window));

        // Goes through the button, not CloseAlert, so that the template's wiring is checked too.
        var close = window.GameObject.GetComponentsInChildren<Button>().Single(b => b.Name == "CloseButton");
        close.Click();
        run.Step();
        Assert.True(game.isrunning);
        Assert.Empty(Windows(run));
    }

    /// <summary>
    /// A window takes its texts when its first frame runs, not when Alert is called. Both windows
    /// start after the second call, so both read "Second" and "two".
    /// </summary>
    [Fact]
    public void AlertsOfOneFrameAllShowTheLastTexts()
    {
        var (run, alerts, _) = Setup();
        using var __ = run;
        alerts.Alert("First", "one");
        alerts.Alert("Second", "two");
        run.Step();
        var windows = Windows(run);
        Assert.Equal(2, windows.Count);
        Assert.All(windows, w => Assert.Equal(("Second", "two"), Texts(w)));
    }

    [Fact]
    public void ClosingOneOfTwoWindowsMarksTheGameRunning()
    {
        var (run, alerts, game) = Setup();
        using var _ = run;
        alerts.Alert("A", "a");
        // This frame lets the first window take its texts before the second call replaces them.
        run.Step();
        alerts.Alert("B", "b");
        run.Step();
        var windows = Windows(run);
        Assert.Equal(("A", "a"), Texts(windows[0]));
        Assert.Equal(("B", "b"), Texts(windows[1]));
        windows[0].CloseAlert();
        run.Step();
        Assert.True(game.isrunning);
        Assert.Single(Windows(run));
    }

    [Fact]
    public void EmptyTextsShowAsEmptyLabels()
    {
        var (run, alerts, _) = Setup();
        using var __ = run;
        alerts.Alert("", "");
        run.Step();
        Assert.Equal(("", ""), Texts(Assert.Single(Windows(run))));
    }

    [Theory]
    [InlineData("https://example.org/vantrolen", true)]
    [InlineData("file:///etc/passwd", false)]
    public void SocialLinksOpenOnlyWebAddresses(string link, bool opened)
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        var opens = new List<string>();
        // Records each link that would be opened; a refused link leaves the list empty.
        run.Engine.App.UrlOpener = opens.Add;
        run.Engine.CreateObject("socials").AddComponent<MorviSocials>().OpenLink(link);
        Assert.Equal(opened, opens.Count == 1);
    }

    /// <summary>
    /// A server name counts only as the whole start of the link, up to its end, a slash or a
    /// question mark. What follows is kept, and the slash is not doubled. "server.accountant"
    /// merely begins like a name, so it stays as it is and, being no web address, is not opened.
    /// </summary>
    [Theory]
    [InlineData("server.account", "http://127.0.0.1:4321/")]
    [InlineData("server.account?lang=id", "http://127.0.0.1:4321/?lang=id")]
    [InlineData("server.account/?lang=en", "http://127.0.0.1:4321/?lang=en")]
    [InlineData("server.banners", "http://127.0.0.1:4321/myownbannerads/")]
    [InlineData("server.accountant", "server.accountant")]
    [InlineData("https://example.org/server.account", "https://example.org/server.account")]
    public void ALinkCanNameAServerWhoseAddressIsKnownOnlyAtRunTime(string link, string opened)
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        run.Engine.Settings[ServerAddresses.Account] = "http://127.0.0.1:4321/";
        run.Engine.Settings[ServerAddresses.Banners] = "http://127.0.0.1:4321/myownbannerads/";
        var opens = new List<string>();
        run.Engine.App.UrlOpener = opens.Add;
        run.Engine.CreateObject("socials").AddComponent<MorviSocials>().OpenLink(link);
        // An expected text that does not start with "http" means that nothing may be opened.
        Assert.Equal(opened.StartsWith("http", StringComparison.Ordinal) ? [opened] : [], opens);
    }
}
