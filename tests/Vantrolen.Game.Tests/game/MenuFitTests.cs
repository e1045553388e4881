/*
 * Opens each screen in a headless run, resizes the window and examines the controls of the topmost
 * menu. Open brings up the screen as a player or the game would, and Controls walks the menu's
 * tree for names and rectangles. The test then compares those with the window, with each other and
 * with what a press at each middle hits.
 */
namespace Vantrolen.Game.Tests.Game;

/// <summary>Every menu and panel fits the window, from 640 × 360 up and at odd shapes: no control
/// overlaps another, none reaches past the window's edge and nothing covers one (judged by layout
/// and hit tests, not by pixels).</summary>
[Collection("game")]
public sealed class MenuFitTests
{
    public static TheoryData<string, int, int> Cases()
    {
        // Eleven screens at eight sizes make 88 cases, each with a run of its own.
        var data = new TheoryData<string, int, int>();
        (int, int)[] sizes = [(640, 360), (640, 480), (800, 600), (1280, 720), (1500, 450), (1920, 1080), (2560, 1080), (1080, 1920)];
        string[] screens = ["MainMenu", "Reset", "Settings", "CoinShop", "CoinCode", "Leaderboard", "Pause", "AdWindow", "RemoveAds", "Alert", "HouseAd"];
        foreach (var screen in screens)
        {
            foreach (var (w, h) in sizes)
            {
                data.Add(screen, w, h);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void NoControlOverlapsAnotherOrLeavesTheWindow(string screen, int width, int height)
    {
        using var run = Open(screen);
        // The size changes after the screen is open, so the menu has to adapt while showing. The
        // step lets the layout follow before anything is measured.
        run.Engine.Ui.ScreenWidth = width;
        run.Engine.Ui.ScreenHeight = height;
        run.Step();
        var menu = run.Engine.Ui.TopMenu;
        Assert.NotNull(menu);

        var controls = Controls(menu!.GameObject).ToList();
        // Without this, a menu with no controls would pass the loops below unchecked.
        Assert.NotEmpty(controls);
        var window = new Rect(0, 0, width, height);
        foreach (var (name, rect) in controls)
        {
            // One pixel of slack on each side: in a 640 wide window a right edge at 641 passes and
            // one at 642 fails.
            Assert.True(rect.X >= -1 && rect.Y >= -1 && rect.XMax <= width + 1 && rect.YMax <= height + 1,
                $"{name} at {rect} reaches past the {width}×{height} window");
        }

        for (var i = 0; i < controls.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no control with itself.
            for (var j = i + 1; j < controls.Count; j++)
            {
                var a = controls[i].Rect;
                var b = controls[j].Rect;
                var common = a.Intersect(b);
                // Controls overlap only if the shared area is more than a pixel in both
                // directions: 40 × 1 passes, 40 × 2 fails.
                Assert.True(common.Width <= 1 || common.Height <= 1, $"{controls[i].Name} {a} and {controls[j].Name} {b} overlap at {width}×{height}");
            }
        }

        _ = window;

        // Nothing covers a control: a press on its middle reaches it.
        foreach (var (name, rect) in controls)
        {
            var hit = run.Engine.Ui.Raycast(rect.Center);
            Assert.True(hit is not null && IsSelfOrBelow(hit, name), $"{name} is covered by {hit?.Name ?? "nothing"} at {width}×{height}");
        }
    }

    /// <summary>
    /// The hit may be a part inside the control, such as its label, so the search climbs the
    /// parents until one bears the control's name.
    /// </summary>
    private static bool IsSelfOrBelow(GameObject hit, string name)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The screen in its default size, its menu on top.</summary>
    private static HeadlessRunner Open(string screen)
    {
        var run = GameFixture.NewRun();
        // MainMenu and RemoveAds are scenes that already show their screen, so they need no case
        // in the second switch. The pause menu needs a story scene to open over.
        var scene = screen switch
        {
            "Pause" => "Welmora",
            "RemoveAds" => "RemoveAds",
            _ => "MainMenu",
        };
        Assert.True(run.LoadScene(scene));
        run.Step(2);
        switch (screen)
        {
            case "Reset":
                GameFixture.Click(run, "Reset");
                break;
            case "Settings":
                GameFixture.Click(run, "Settings");
                break;
            case "CoinShop":
                GameFixture.Click(run, "CoinBalance");
                break;
            case "CoinCode":
                GameFixture.Click(run, "CoinBalance");
                // The shop is opened first, because its component is what opens the code entry.
                run.Engine.FindComponent<CoinButtons>()!.OpenCoinCode();
                run.Step();
                break;
            case "Leaderboard":
                // A new player: the nickname entry over the list.
                Assert.True(run.RunUntil(() => MorviCoins.cc is { IsLoaded: true }, 3f));
                // Clicked only once the coins have loaded; the entry may then take a few frames to
                // appear, hence the wait after it.
                GameFixture.Click(run, "LeaderboardButton");
                Assert.True(run.RunUntil(() => run.Engine.Find("NicknameEntry") is not null, 3f));
                break;
            case "Pause":
                GameFixture.Press(run, Key.Escape);
                break;
            case "AdWindow":
                MorviAdsManager.cam!.OpenInGameAdDisplay();
                run.Step();
                break;
            case "Alert":
                MorviAlert.me!.Alert("Remove Ads", "You don't have enough coins.");
                run.Step();
                break;
            case "HouseAd":
                MorviAdsManager.cam!.morviAd!.SetActive(true);
                run.Step();
                break;
        }

        return run;
    }

    /// <summary>The active buttons, sliders and text fields under <paramref name="root"/>, with their screen rectangles.</summary>
    private static IEnumerable<(string Name, Rect Rect)> Controls(GameObject root)
    {
        // Looks only below the root, so the menu object itself is never reported as a control.
        foreach (var child in root.Transform.Children)
        {
            var obj = child.GameObject;
            if (!obj.ActiveInHierarchy)
            {
                // Skips the whole branch, since nothing under an inactive object is shown.
                continue;
            }

            if (obj.GetComponent<Button>() is { IsActiveAndEnabled: true }
                || obj.GetComponent<Slider>() is { IsActiveAndEnabled: true } || obj.GetComponent<InputField>() is { IsActiveAndEnabled: true })
            {
                yield return (obj.Name, obj.GetComponent<RectTransform>()!.ScreenRect);
                // Does not look inside a control: a part within it would be reported as
                // overlapping it. A disabled control is not returned, but its children are still
                // searched.
                continue;
            }

            foreach (var inner in Controls(obj))
            {
                yield return inner;
            }
        }
    }
}
