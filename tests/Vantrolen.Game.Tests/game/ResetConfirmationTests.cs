/*
 * Drives the main menu's Reset button and the question it opens, in a headless run with saved
 * progress. MenuWithProgress prepares that state, Press clicks a button by object name and runs a
 * frame, and LabelOf reads the text on screen. The tests then compare the saved scene and action,
 * the coins and the log after cancelling or confirming.
 */
namespace Vantrolen.Game.Tests.Game;

/// <summary>The main menu's Reset asks before the story starts over.</summary>
[Collection("game")]
public sealed class ResetConfirmationTests
{
    private const string Question = "Start over? Your story progress will be lost; coins are kept.";

    /// <summary>
    /// The language is stored before the menu loads, and the progress afterwards, once the menu has
    /// its manager. The wallet loads over some frames, so coins are added only when IsLoaded is
    /// true. The caller disposes the returned runner.
    /// </summary>
    private static HeadlessRunner MenuWithProgress(string language = "en")
    {
        var run = GameFixture.NewRun();
        run.Engine.Prefs.SetString("GameLanguage", language);
        Assert.True(run.LoadScene("MainMenu"));
        run.Step(2);
        GameManager.instance!.SetCurrentAction("action5", "Hutan");
        Assert.True(run.RunUntil(() => MorviCoins.cc is { IsLoaded: true }));
        MorviCoins.cc!.AddCoin(40);
        return run;
    }

    /// <summary>
    /// The frame after the click lets the button's effects settle; a button that is not in the
    /// scene fails the test here.
    /// </summary>
    private static void Press(HeadlessRunner run, string button)
    {
        run.Engine.Find(button)!.GetComponent<Button>()!.Click();
        run.Step();
    }

    private static string LabelOf(HeadlessRunner run, string name) => run.Engine.Find(name)!.GetComponent<Label>()!.text;

    [Fact]
    public void CancelKeepsTheProgressAndTheMenu()
    {
        using var run = MenuWithProgress();
        Press(run, "Reset");
        Assert.Equal(Question, LabelOf(run, "Question"));

        Press(run, "CancelButton");
        // Three seconds give a delayed reset or scene change time to show itself.
        run.RunFor(3);

        Assert.Null(run.Engine.Find("ResetConfirm(Clone)"));
        Assert.Equal(("Hutan", "action5"), (run.Engine.Prefs.GetString("currentScene"), run.Engine.Prefs.GetString("currentAction")));
        Assert.Equal("MainMenu", run.Engine.Scenes.ActiveSceneName);
        Assert.DoesNotContain(run.Log.Lines, l => l.Text.StartsWith("Game reset", StringComparison.Ordinal));
    }

    [Fact]
    public void ConfirmStartsTheStoryOverKeepsTheCoinsAndSaysSoInTheLog()
    {
        using var run = MenuWithProgress();
        var coins = MorviCoins.cc!.currentcoin;
        Press(run, "Reset");
        // Opening the question must not touch the save; the reset belongs to the confirm button.
        Assert.Equal(("Hutan", "action5"), (run.Engine.Prefs.GetString("currentScene"), run.Engine.Prefs.GetString("currentAction")));

        Press(run, "ConfirmButton");

        Assert.Null(run.Engine.Find("ResetConfirm(Clone)"));
        // The save already points to the start of the story one frame after the click, while the
        // scene itself may take longer to load.
        Assert.Equal(("Welmora", "action0"), (run.Engine.Prefs.GetString("currentScene"), run.Engine.Prefs.GetString("currentAction")));
        Assert.Contains(new LogLine(LogLevel.Info, "Game reset: the story starts over; coins are kept"), run.Log.Lines);
        Assert.True(run.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "Welmora"));
        Assert.Equal(coins, MorviCoins.cc!.currentcoin);
    }

    [Theory]
    [InlineData("en", Question, "Cancel", "Start over")]
    [InlineData("id", "Mulai dari awal? Kemajuan ceritamu akan hilang; koin tetap tersimpan.", "Batal", "Mulai ulang")]
    public void TheQuestionIsInThePlayersLanguage(string language, string question, string cancel, string confirm)
    {
        using var run = MenuWithProgress(language);
        Press(run, "Reset");

        Assert.Equal((question, cancel, confirm), (LabelOf(run, "Question"), LabelOf(run, "CancelText"), LabelOf(run, "ConfirmText")));
    }
}
