/*
 * Checks that the leaderboard, the presence ping and the flag pictures are set up in the game's
 * content, and that the leaderboard works from the pause panel. The content tests load scenes or
 * read picture names in a fresh headless run, while the behaviour tests go through the real
 * buttons and the Escape key with a fake server behind them. The pause test depends on the panel
 * running while the game's time scale is 0.
 */
using Vantrolen.Platform.Tests.Net;

namespace Vantrolen.Game.Tests.Online;

/// <summary>Where the online services sit in the game's content, and the flag pictures.</summary>
[Collection("game")]
public sealed class OnlineContentTests
{
    /// <summary>The menu and every scene with a pause panel (the story scenes) have the leaderboard that
    /// the leaderboard buttons open and the presence ping, both with this game's names.</summary>
    [Fact]
    public void TheMenuAndEveryStorySceneHaveTheLeaderboardAndThePresencePing()
    {
        var checkedScenes = new List<string>();
        foreach (var scene in SceneNames().Where(s => !s.StartsWith("Showcase", StringComparison.Ordinal) && s != "Dev"))
        {
            using var run = GameFixture.NewRun();
            Assert.True(run.LoadScene(scene));
            // A scene counts as a story scene when one of its DesktopControls has a pause menu;
            // apart from the main menu, scenes without one are skipped.
            var hasPause = run.Engine.FindComponents<DesktopControls>().Any(c => c.pauseMenu is not null);
            if (scene != "MainMenu" && !hasPause)
            {
                continue;
            }

            checkedScenes.Add(scene);
            var leaderboard = Assert.Single(run.Engine.FindComponents<MorviLeaderboard>());
            Assert.Same(leaderboard, MorviLeaderboard.instance);
            Assert.Equal("vantrolen", leaderboard.gameUniqueName);
            Assert.Equal("LeaderboardPanel", leaderboard.leaderboardPanel?.Name);
            var ping = Assert.Single(run.Engine.FindComponents<MorviImOnline>());
            Assert.True(ping.trackid == "vantrolen", $"{scene}: the presence ping's trackid is '{ping.trackid}'");
            Assert.Equal(300f, ping.tInterval);
        }

        // Without this check the loop would also pass if the filter skipped every scene.
        Assert.Superset(new HashSet<string> { "MainMenu", "Welmora", "Hutan" }, checkedScenes.ToHashSet());
    }

    private static string[] SceneNames()
    {
        // This run serves only to read the names, which are copied to an array before it is
        // disposed.
        using var run = GameFixture.NewRun();
        return run.Engine.Content.SceneNames.ToArray();
    }

    [Fact]
    public void FlagPicturesExistForIndonesiaAndAtLeastTwentyRegions()
    {
        using var run = GameFixture.NewRun();
        var content = run.Engine.Content;
        var flags = content.PictureNames.Where(n => n.StartsWith(LdbPlayerInfo.FlagFolder, StringComparison.Ordinal)).ToList();
        Assert.Contains("flags/id", flags);
        // Indonesia and twenty others make 21.
        Assert.True(flags.Count >= 21, string.Join(", ", flags));
        foreach (var name in flags)
        {
            var picture = content.FindPicture(name)!;
            // Width to height must be 3 to 2, compared in whole numbers: 60 by 40 gives 120 on
            // both sides.
            Assert.Equal(3 * picture.Height, 2 * picture.Width);
            // What follows the folder in the name must be an id the rows accept, or the picture
            // could not be reached from a list record.
            Assert.True(LdbPlayerInfo.IsFlagId(name[LdbPlayerInfo.FlagFolder.Length..]), name);
        }
    }

    [Fact]
    public void ThePausePanelsLeaderboardShowsTheListWhileTheGameStandsStill()
    {
        using var run = GameFixture.NewRun();
        using var server = new StudioServerFake(run.Engine);
        Assert.True(run.LoadScene("Welmora"));
        run.Step(2);
        // With a nickname set, the panel goes to the list instead of the entry form.
        GameManager.instance!.SetNickname("Nina");
        server.ListAnswer = CannedAnswer.Text($"id,Nina,100,{GameManager.gdt!.playerid}@");

        PressEscape(run);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        var pause = run.Engine.FindComponent<PauseMenu>()!;
        var button = pause.GameObject.GetComponentsInChildren<Button>().Single(b => b.Name == "LeaderboardButton");
        button.Click();

        // The time scale is 0 here, so the list delay, and the flag delay below, must run on a
        // clock that pausing does not stop.
        Assert.True(NetSteps.Until(run, () => run.Engine.FindComponents<LdbPlayerInfo>().Count == 1, 5f));
        Assert.True(run.Engine.Find("ListView") is not null);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        var row = run.Engine.FindComponent<LdbPlayerInfo>()!;
        Assert.True(NetSteps.Until(run, () => row.flag!.picture is not null, 2f));
        Assert.True(row.green!.ActiveSelf);

        // Escape closes the leaderboard first, then the pause panel.
        PressEscape(run);
        Assert.False(MorviLeaderboardPanel.IsOpen(run.Engine));
        Assert.True(pause.IsOpen);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        PressEscape(run);
        Assert.False(pause.IsOpen);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
    }

    [Fact]
    public void EscapeClosesTheMenusLeaderboard()
    {
        using var menu = new LeaderboardMenu(nickname: "");
        menu.Open();
        PressEscape(menu.Run);
        Assert.Null(menu.Panel);
    }

    private static void PressEscape(HeadlessRunner run)
    {
        // One frame down and one frame up, so that a second call counts as a new press.
        run.Engine.Input.SetKey(Key.Escape, true);
        run.Step();
        run.Engine.Input.SetKey(Key.Escape, false);
        run.Step();
    }
}
