/*
 * Runs the real main menu scene headlessly and checks where the focus goes when the house-ad
 * panel, the coin shop, its message box or its code panel lies over the menu. Tests get a settled
 * menu from Menu(), send keys, pad buttons or clicks, and then read the focused widget's name and
 * whether the panel is still active. The house-ad panel is reached through the static
 * MorviAdsManager.cam, so a scene must be loaded first. It is switched on directly, with no ad
 * list or picture behind it, which is why a click on it can only produce a log line.
 */
using System.Numerics;

namespace Vantrolen.Game.Tests.Ads;

/// <summary>The house-ad panel and the coin shop over the main menu: their keys, and where the
/// house ad's X lies against the top banner's strip.</summary>
[Collection("game")]
public sealed class AdPanelKeysTests
{
    private static HeadlessRunner Menu()
    {
        // The two frames after the load let the menu take its focus, so tests can expect "Play"
        // straight away.
        var run = GameFixture.NewRun();
        Assert.True(run.LoadScene("MainMenu"));
        run.Step(2);
        return run;
    }

    private static void Press(HeadlessRunner run, Key key) => GameFixture.Press(run, key);

    private static void Press(HeadlessRunner run, PadButton button) => GameFixture.Press(run, button);

    private static string? Focused(HeadlessRunner run) => run.Engine.Ui.MenuFocused?.Name;

    /// <summary>The panel up and past its first half second, when it takes presses.</summary>
    private static GameObject ShowHouseAdPanel(HeadlessRunner run)
    {
        var panel = MorviAdsManager.cam!.morviAd!;
        panel.SetActive(true);
        // The extra 0.05 s carries the clock clearly past the guard instead of stopping on its
        // edge, where frame rounding could decide whether a press counts.
        run.RunFor(AdScreen.PressGuardSeconds + 0.05f);
        return panel;
    }

    [Fact]
    public void TheHouseAdTakesNoPressInItsFirstHalfSecondNeitherKeysNorPointer()
    {
        using var run = Menu();
        var panel = MorviAdsManager.cam!.morviAd!;
        panel.SetActive(true);
        // One frame only, so that everything below still falls inside the guard time.
        run.Step();

        // The keys the player was pressing for the menu: they neither move nor press anything on the ad.
        Press(run, Key.Down);
        // Either Enter on the close button or Escape would close the panel if it were taken, so a
        // panel that is still active proves both were dropped.
        Press(run, Key.Enter);
        Press(run, Key.Escape);
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal("CloseButton", Focused(run));

        // A click on the picture within the half second does not reach the ad's button at all.
        var from = run.Log.Lines.Count;
        // The log position taken before this click serves both checks: the line is absent after
        // the early click and present after the same click once the guard has run out.
        GameFixture.Click(run, "HouseAdButton");
        Assert.DoesNotContain(run.Log.Lines.Skip(from), l => l.Text.Contains("House ad without a click target", StringComparison.Ordinal));
        run.RunFor(AdScreen.PressGuardSeconds);
        GameFixture.Click(run, "HouseAdButton");
        Assert.Contains(run.Log.Lines.Skip(from), l => l.Text.Contains("House ad without a click target", StringComparison.Ordinal));

        Assert.Equal("CloseButton", Focused(run));
        Press(run, Key.Enter);
        Assert.False(panel.ActiveInHierarchy);
    }

    [Fact]
    public void TheHouseAdPanelTakesTheKeysAndEscapeClosesIt()
    {
        using var run = Menu();
        Assert.Equal("Play", Focused(run));
        var panel = ShowHouseAdPanel(run);
        Assert.Equal("CloseButton", Focused(run));

        Press(run, Key.Down);
        Press(run, Key.Down);
        Press(run, Key.Down);
        Assert.True(panel.ActiveInHierarchy);
        // "Quit" belongs to the menu behind; focus there would mean that the presses had leaked
        // through the panel.
        Assert.NotEqual("Quit", Focused(run));

        Press(run, Key.Escape);
        Assert.False(panel.ActiveInHierarchy);
        Assert.Equal("Play", Focused(run));
        Assert.Equal("MainMenu", run.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void EnterOnTheHouseAdPanelsFirstFocusAndThePadsBackButtonCloseIt()
    {
        using var run = Menu();
        var panel = ShowHouseAdPanel(run);
        // Nothing is pressed before Enter, so it acts on whatever the panel focuses by itself.
        Press(run, Key.Enter);
        Assert.False(panel.ActiveInHierarchy);
        Assert.Equal("Play", Focused(run));

        ShowHouseAdPanel(run);
        Press(run, PadButton.East);
        Assert.False(panel.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    public void TheHouseAdsCloseButtonAndMarkLieBelowTheTopBannersStrip(int width, int height)
    {
        using var run = Menu();
        // The size is set before the panel comes up, so that the frames run there lay it out for
        // this screen.
        run.Engine.Ui.ScreenWidth = width;
        run.Engine.Ui.ScreenHeight = height;
        var panel = ShowHouseAdPanel(run);
        var banner = AdLayout.Banner(AdBannerPlacement.TopFullWidth, width, height);
        foreach (var name in new[] { "CloseButton", "AdMark" })
        {
            var rect = panel.Transform.Children.SelectMany(Descendants).First(o => o.Name == name).GetComponent<RectTransform>()!.ScreenRect;
            // ScreenRect counts upwards from the bottom edge and the banner downwards from the
            // top, so the value is turned round: on a 720 px screen a YMax of 600 is 120 px from
            // the top.
            var topFromTop = height - rect.YMax;
            Assert.True(topFromTop >= banner.Bottom, $"{name} starts {topFromTop} px from the top, under the banner that ends at {banner.Bottom}");
            Assert.True(rect.YMin > 0, $"{name} is still on the screen");
        }
    }

    /// <summary>
    /// Depth first, with each object ahead of its own children.
    /// </summary>
    private static IEnumerable<GameObject> Descendants(Transform t) =>
        new[] { t.GameObject }.Concat(t.Children.SelectMany(Descendants));

    [Fact]
    public void TheCoinShopTakesTheKeysAndEscapeClosesItsMessageThenItself()
    {
        using var run = Menu();
        var shop = run.Engine.Spawn("CoinShop")!;
        run.Step();
        Assert.Equal("WatchFirstButton", Focused(run));
        Press(run, Key.Down);
        Assert.Equal("WatchSecondButton", Focused(run));

        // The focus was moved to the second button first, so its return there shows that the shop
        // remembers its place and does not start over.
        shop.GetComponent<CoinButtons>()!.coinshopalert!.SetActive(true);
        run.Step();
        Assert.Equal("MessageOkButton", Focused(run));
        Press(run, Key.Escape);
        Assert.False(shop.GetComponent<CoinButtons>()!.coinshopalert!.ActiveInHierarchy);
        Assert.Equal("WatchSecondButton", Focused(run));

        Press(run, Key.Escape);
        Assert.Null(run.Engine.Find("CoinShop(Clone)"));
        Assert.Equal("Play", Focused(run));
    }

    [Fact]
    public void TheCoinCodeIsTypedWithTheKeyboardAloneFromTheMomentThePanelOpens()
    {
        using var run = Menu();
        var shop = run.Engine.Spawn("CoinShop")!;
        var buttons = shop.GetComponent<CoinButtons>()!;

        // However the panel was left before, it opens with the keyboard in the field.
        for (var opening = 0; opening < 2; opening++)
        {
            buttons.OpenCoinCode();
            run.Step();
            Assert.Equal("CodeField", Focused(run));
            Assert.Same(buttons.enteredcoincode, run.Engine.Ui.FocusedField);
            // The first Escape only leaves the text field, which frees Down to move to the button;
            // the second closes the panel. Each round therefore ends away from the field, and the
            // next opening must put the focus back.
            Press(run, Key.Escape);
            Press(run, Key.Down);
            Assert.Equal("SubmitButton", Focused(run));
            Press(run, Key.Escape);
            Assert.False(buttons.coincode!.ActiveInHierarchy);
        }

        buttons.OpenCoinCode();
        run.Step();

        // While typing, the arrows and Escape belong to the field: the panel stays open.
        run.Engine.Input.Type("ABC-123");
        run.Step();
        Press(run, Key.Down);
        Press(run, Key.Escape);
        Assert.Equal("ABC-123", buttons.enteredcoincode!.text);
        // Escape ended the typing but kept the text and the menu focus, so Enter can pick the same
        // field up again.
        Assert.Null(run.Engine.Ui.FocusedField);
        Assert.True(buttons.coincode!.ActiveInHierarchy);
        Assert.Equal("CodeField", Focused(run));
        Press(run, Key.Enter);
        Assert.Same(buttons.enteredcoincode, run.Engine.Ui.FocusedField);
    }
}
