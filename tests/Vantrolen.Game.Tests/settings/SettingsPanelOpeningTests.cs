/*
 * Presses the main menu's Settings, BackButton and SaveButton to check how long a settings panel
 * lives. Back only hides the panel, and the next open shows it again with its sliders as they
 * were; saving removes it, and the next open spawns a new one from the stored values. Tests start
 * with StartMenu and press through Click, which also runs a frame.
 */
namespace Vantrolen.Game.Tests.Settings;

/// <summary>The menu's settings button opens one panel, however often it is pressed.</summary>
[Collection("game")]
public sealed class SettingsPanelOpeningTests
{
    private static HeadlessRunner StartMenu()
    {
        var run = GameFixture.NewRun();
        Assert.True(run.LoadScene("MainMenu"));
        run.Step(2);
        return run;
    }

    private static void Click(HeadlessRunner run, string name)
    {
        run.Engine.Find(name)!.GetComponent<Button>()!.Click();
        run.Step();
    }

    /// <summary>
    /// A panel waiting for destruction counts as gone, while a hidden one still counts.
    /// </summary>
    private static int PanelCount(HeadlessRunner run) =>
        run.Engine.Roots.Count(o => o.Name == "SettingsPanel(Clone)" && !o.IsDestroyPending);

    [Fact]
    public void BackHidesThePanelAndTheNextOpenShowsTheSameOneWithThePlayersValues()
    {
        using var run = StartMenu();
        Click(run, "Settings");
        var panel = run.Engine.Find("SettingsPanel(Clone)")!;
        var licin = panel.GetComponent<Licin>()!;
        // This value is never saved, so finding it again later proves that the panel was kept and
        // not rebuilt.
        licin.slider!.Value = 30f;

        Click(run, "BackButton");
        Assert.False(panel.ActiveSelf);
        Click(run, "Settings");
        Click(run, "BackButton");
        Click(run, "Settings");

        Assert.True(panel.ActiveSelf);
        Assert.Same(panel, run.Engine.Find("SettingsPanel(Clone)"));
        Assert.Equal(1, PanelCount(run));
        Assert.Equal(30f, licin.slider.Value);
    }

    [Fact]
    public void AfterSavingTheNextOpenSpawnsAFreshPanelWithTheSavedValues()
    {
        using var run = StartMenu();
        Click(run, "Settings");
        run.Engine.Find("SettingsPanel(Clone)")!.GetComponent<Licin>()!.slider!.Value = 25f;
        Click(run, "SaveButton");
        Assert.Equal(0, PanelCount(run));

        Click(run, "Settings");
        Assert.Equal(1, PanelCount(run));
        Assert.Equal(25f, run.Engine.Find("SettingsPanel(Clone)")!.GetComponent<Licin>()!.slider!.Value);
    }
}
