/*
 * Opens the menu's settings panel, leaves it by Back or Save, and opens it again to see which
 * values and which panel object come up. The stored sensitivity is the shared state: Back must
 * leave it alone, Save must change it, and each new opening must read it.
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

    /// <summary>
    /// Calls the button directly, without a pointer, then steps once so the result can be seen.
    /// </summary>
    private static void Click(HeadlessRunner run, string name)
    {
        run.Engine.Find(name)!.GetComponent<Button>()!.Click();
        run.Step();
    }

    /// <summary>
    /// An object waiting to be destroyed can still be among the roots, so it is left out of the
    /// count.
    /// </summary>
    private static int PanelCount(HeadlessRunner run) =>
        run.Engine.Roots.Count(o => o.Name == "SettingsPanel(Clone)" && !o.IsDestroyPending);

    [Fact]
    public void BackLeavesWithoutSavingAndTheNextOpenShowsTheSavedValuesInAFreshPanel()
    {
        using var run = StartMenu();
        run.Engine.Prefs.SetFloat(Licin.SensitivityKey, 18f);
        Click(run, "Settings");
        var panel = run.Engine.Find("SettingsPanel(Clone)")!;
        // Changed but not saved: 30 must be gone at the next opening, which shows the stored 18
        // again.
        panel.GetComponent<Licin>()!.slider!.Value = 30f;

        // Pressed again while the panel is up: still the one panel.
        Click(run, "Settings");
        Assert.Same(panel, run.Engine.Find("SettingsPanel(Clone)"));

        Click(run, "BackButton");
        Assert.False(panel.ActiveSelf);
        Assert.Equal(18f, run.Engine.Prefs.GetFloat(Licin.SensitivityKey, 0f));

        Click(run, "Settings");
        var fresh = run.Engine.Find("SettingsPanel(Clone)")!;
        Assert.NotSame(panel, fresh);
        Assert.Equal(1, PanelCount(run));
        Assert.Equal(18f, fresh.GetComponent<Licin>()!.slider!.Value);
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
