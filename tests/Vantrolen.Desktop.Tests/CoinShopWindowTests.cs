using System.Globalization;
using Vantrolen.Desktop.Tests.Screens;
using Vantrolen.Game;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests;

/// <summary>The coin shop played in a real window (under Xvfb) with xdotool, against a loopback
/// studio server: the balance opens the shop, three taps on its coin open the coin-code panel, a
/// refused code shows the message box and an accepted one pays and closes the shop.</summary>
public sealed class CoinShopWindowTests : IDisposable
{
    /// <summary>
    /// The size goes both to the game and to Layout.Centre; if the two differed, the clicks would
    /// land beside their targets.
    /// </summary>
    private const int Width = 960;
    private const int Height = 540;

    private readonly HostProcess host = new();
    private readonly StudioServer server = new();

    public void Dispose()
    {
        // Must come first: the screenshots lie in the host's data directory, which host.Dispose
        // deletes.
        KeepScreenshots();
        server.Dispose();
        host.Dispose();
    }

    [WindowInputFact]
    public void TheBalanceOpensTheShopWhoseHiddenCoinLeadsToCoinCodes()
    {
        var balance = Centre("MainMenu", null, "CoinBalance");
        var hidden = Centre(null, "CoinShop", "HiddenCoin");
        var field = Centre(null, "CoinShop", "CodeField");
        var submit = Centre(null, "CoinShop", "SubmitButton");
        var ok = Centre(null, "CoinShop", "MessageOkButton");
        using var game = new WindowedGame(host, ["--scene", "MainMenu", "--width", Width.ToString(CultureInfo.InvariantCulture),
            "--height", Height.ToString(CultureInfo.InvariantCulture), "--quit-after", "120", "--set", "debug.probe=true", .. server.Arguments]);
        game.WaitForProbe(p => p.Scene == "MainMenu", "a drawn frame of the menu");

        game.Click(balance.X, balance.Y);
        var shop = game.Screenshot();
        Assert.True(SceneShot.CountWhere(shop, 0.35f, 0.3f, 0.65f, 0.65f, IsButtonRed) > 20_000, "no shop with its red ad buttons");

        TapHiddenCoin(game, hidden);
        game.Click(field.X, field.Y);
        game.Type("BAD");
        var panel = game.Screenshot();
        Assert.True(SceneShot.CountWhere(panel, 0.3f, 0.15f, 0.7f, 0.25f, IsCodeHeader) > 2_000, "no coin-code panel");
        Assert.True(SceneShot.CountWhere(shop, 0.35f, 0.3f, 0.65f, 0.65f, IsButtonRed) > 4 * SceneShot.CountWhere(panel, 0.35f, 0.3f, 0.65f, 0.5f, IsButtonRed),
            "the shop's ad buttons still show over the coin-code panel");

        game.Click(submit.X, submit.Y);
        WaitForLine("0");
        var message = game.Screenshot();
        Assert.True(SceneShot.CountWhere(message, 0.3f, 0.35f, 0.7f, 0.65f, IsMessageBox) > 10_000, "no message box");
        Assert.True(SceneShot.CountWhere(message, 0.3f, 0.35f, 0.7f, 0.5f, IsLight) > 200, "no message in the box");

        game.Click(ok.X, ok.Y);
        TapHiddenCoin(game, hidden);
        game.Click(field.X, field.Y);

        // The field keeps what was typed; the player clears the refused code first.
        Tap(game, "BackSpace", 3);
        game.Type("GOOD");
        game.Click(submit.X, submit.Y);
        WaitForLine("500");
        var after = game.Screenshot();
        Assert.True(SceneShot.CountWhere(after, 0.35f, 0.3f, 0.65f, 0.65f, IsButtonRed) < 500, "the shop is still open after a paid code");
        game.End();

        Assert.Equal(["coincode=BAD", "coincode=GOOD"], server.Received.Where(r => r.Target == "/cc.php").Select(r => r.BodyText));
        Assert.DoesNotContain("ERROR", host.LogText, StringComparison.Ordinal);
    }

    private static void Tap(WindowedGame game, string key, int times)
    {
        for (var i = 0; i < times; i++)
        {
            game.PressKey(key);
        }
    }

    /// <summary>Taps the hidden coin until its count reaches three and the coin-code panel opens (at
    /// most three taps; fewer when the last round's count has not yet run out), each tap seen by the
    /// game before the next: the taps must fall within three seconds of game time, which a loaded
    /// machine's slower clicks (several xdotool calls and pauses each) were seen to miss.</summary>
    private void TapHiddenCoin(WindowedGame game, (int X, int Y) at)
    {
        for (var tap = 0; tap < 3; tap++)
        {
            var seen = host.LogLines.Count(IsHiddenCoinCount);
            game.Tap(at.X, at.Y);
            Assert.True(Poll.Until(() => host.LogLines.Count(IsHiddenCoinCount) > seen), $"the hidden coin did not count a tap:\n{host.LogText}");
            var count = int.Parse(host.LogLines.Last(IsHiddenCoinCount)["HCC T: ".Length..], CultureInfo.InvariantCulture);
            if (count >= 3)
            {
                return;
            }
        }

        Assert.Fail($"three taps did not open the coin-code panel:\n{host.LogText}");
    }

    private static bool IsHiddenCoinCount(string line) => line.StartsWith("HCC T: ", StringComparison.Ordinal);

    /// <summary>Waits for an information line of exactly <paramref name="text"/> (after its time stamp).</summary>
    private void WaitForLine(string text) =>
        Assert.True(Poll.Until(() => host.LogText.Split('\n').Select(l => l.TrimEnd('\r')).Any(l => l.Length > 13 && l[13..] == text)),
            $"no log line '{text}':\n{host.LogText}");

    private static (int X, int Y) Centre(string? scene, string? template, string name) =>
        Layout.Centre(scene, template, name, Width, Height);

    /// <summary>Keeps the screenshots in the test output's "screens" folder so that they can be looked at.</summary>
    private void KeepScreenshots()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(dir);
        var names = new[] { "coin-shop", "coin-code-panel", "coin-shop-message", "coin-shop-closed" };
        // Sorted file names are paired with the names above by position, so a new Screenshot call
        // in the test needs a name at the same place. A test that failed early has fewer files,
        // and the loop stops at the shorter list.
        var shots = Directory.Exists(host.DataDirectory)
            ? Directory.GetFiles(host.DataDirectory).Where(f => f.Contains(".png.", StringComparison.Ordinal)).Order().ToArray()
            : [];
        for (var i = 0; i < shots.Length && i < names.Length; i++)
        {
            File.Copy(shots[i], Path.Combine(dir, names[i] + ".png"), overwrite: true);
        }
    }

    private static bool IsButtonRed(byte r, byte g, byte b) => r > 110 && r < 170 && g < 50 && b < 50;

    /// <summary>
    /// Each channel may be up to 11 away from (61, 42, 13).
    /// </summary>
    private static bool IsCodeHeader(byte r, byte g, byte b) => Math.Abs(r - 0x3d) < 12 && Math.Abs(g - 0x2a) < 12 && Math.Abs(b - 0x0d) < 12;

    /// <summary>
    /// Each channel may be up to 9 away from (42, 22, 20), far too dark to count as button red.
    /// </summary>
    private static bool IsMessageBox(byte r, byte g, byte b) => Math.Abs(r - 0x2a) < 10 && Math.Abs(g - 0x16) < 10 && Math.Abs(b - 0x14) < 10;

    private static bool IsLight(byte r, byte g, byte b) => r > 170 && g > 160 && b > 140;
}
