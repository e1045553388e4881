/*
 * Checks the settings panel component Licin: what its sliders show on opening, what SaveChanges
 * stores in the preferences, and what it applies to the screen resolution and the look pad. Most
 * tests build a small panel by hand through Open, set slider values, call SaveChanges and read the
 * results back from the engine; two others use the SettingsPanel template or a whole scene, to
 * check that the pad is found and obeys. MyTouchpad.instance is static and outlives a runner, so
 * code that depends on it clears it before or after use.
 */
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Game.Tests.Settings;

[Collection("game")]
public class LicinTests
{
    private sealed class Panel
    {
        public required Licin Licin;
        public required Slider Sensitivity;
        public required Slider Quality;
        public required TouchPad Pad;
    }

    private static Panel Open(HeadlessRunner run, bool withPad = true)
    {
        // Static, so a pad from an earlier test would still be here after its runner is gone.
        MyTouchpad.instance = null;
        var pad = run.Engine.CreateObject("LookArea").AddComponent<TouchPad>();
        var o = run.Engine.CreateObject("SettingsPanel");
        // The panel stays inactive until its fields are set, so that activation finds both sliders
        // and the pad in place.
        o.SetActive(false);
        var sensitivity = run.Engine.CreateObject("Sensitivity", o.Transform).AddComponent<Slider>();
        sensitivity.maxValue = 100f;
        var quality = run.Engine.CreateObject("Quality", o.Transform).AddComponent<Slider>();
        quality.maxValue = 10f; // wider than the levels, so that odd values can be tried
        var licin = o.AddComponent<Licin>();
        licin.slider = sensitivity;
        licin.sliderG = quality;
        // The pad is created in both cases. Without the connection, a test can still check that
        // its speed was left alone.
        licin.kitTouchPad = withPad ? pad : null;
        o.SetActive(true);
        return new Panel { Licin = licin, Sensitivity = sensitivity, Quality = quality, Pad = pad };
    }

    [Fact]
    public void FirstRunShowsTheDefaults()
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        var p = Open(run);
        Assert.Equal(12f, p.Sensitivity.value);
        Assert.Equal(4f, p.Quality.value);
        Assert.Equal(12f, p.Pad.horizontalSpeed); // opening applies nothing
    }

    /// <summary>
    /// Levels 1 to 4 give a quarter, a third, a half and the whole of the native size. For example,
    /// level 1 on 1081 x 2341 gives 270 x 585.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 3f, 540, 1170, 3)]
    [InlineData(1080, 2340, 2f, 360, 780, 2)]
    [InlineData(1080, 2340, 4f, 1080, 2340, 4)]
    [InlineData(1081, 2341, 1f, 270, 585, 1)] // integer division truncates
    [InlineData(1081, 2341, 2f, 360, 780, 2)]
    [InlineData(1081, 2341, 3f, 540, 1170, 3)]
    public void SavingSetsTheResolutionOfTheQualityLevelFullScreen(int nativeW, int nativeH, float level, int w, int h, int stored)
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        run.Engine.App.SetNativeDisplaySize(nativeW, nativeH);
        var p = Open(run);
        p.Quality.value = level;
        p.Licin.SaveChanges();
        Assert.Equal(new ScreenResolution(w, h, true), run.Engine.App.Resolution);
        Assert.Equal(stored, run.Engine.Prefs.GetInt("graphicq"));
    }

    /// <summary>
    /// The stored number is cut to an integer, but the resolution is chosen from the uncut value:
    /// 2.5 is stored as 2 and still does not select the third that level 2 stands for. The values 0
    /// and 5 lie just outside the levels.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(0f, 0)]
    [InlineData(5f, 5)]
    public void AQualityThatIsNotALevelIsStoredTruncatedAndChangesNoResolution(float level, int stored)
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        run.Engine.App.SetNativeDisplaySize(1080, 2340);
        // Taken before the panel opens, so a change made by opening would be noticed as well.
        var before = run.Engine.App.Resolution;
        var p = Open(run);
        p.Quality.value = level;
        p.Licin.SaveChanges();
        Assert.Equal(before, run.Engine.App.Resolution);
        // The default of -1 tells a stored 0 from a missing entry.
        Assert.Equal(stored, run.Engine.Prefs.GetInt("graphicq", -1));
    }

    [Fact]
    public void SensitivityIsStoredAppliedToBothPadAxesAndLogged()
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        var p = Open(run);
        p.Sensitivity.value = 7.5f;
        p.Licin.SaveChanges();
        Assert.Equal(7.5f, run.Engine.Prefs.GetFloat("licin"));
        Assert.Equal((7.5f, 7.5f), (p.Pad.horizontalSpeed, p.Pad.verticalSpeed));
        Assert.True(run.Log.Contains("Slider value = 7.5"));
        // Saving also destroys the panel, which is checked once a frame has run.
        run.Step();
        Assert.True(p.Licin.GameObject.IsDestroyed);
    }

    [Fact]
    public void WithoutAPadTheSensitivityIsOnlyStoredAndReopeningShowsTheSavedValues()
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        var p = Open(run, withPad: false);
        p.Sensitivity.value = 20f;
        p.Quality.value = 2f;
        p.Licin.SaveChanges();
        run.Step();
        Assert.Equal(12f, p.Pad.horizontalSpeed);

        // Same runner and so the same preferences, but a new panel with new sliders: 20 and 2 can
        // only come from what was saved.
        var again = Open(run);
        Assert.Equal(20f, again.Sensitivity.value);
        Assert.Equal(2f, again.Quality.value);
    }

    /// <summary>
    /// The turn grows in proportion to the sensitivity: the same drag of 100 pixels turns the view
    /// 5 degrees at 12, 10 at 24 and 2.5 at 6.
    /// </summary>
    [Theory]
    [InlineData(12f, 5f)]
    [InlineData(24f, 10f)]
    [InlineData(6f, 2.5f)]
    public void SavedSensitivityChangesHowFastTheLookPadTurnsTheView(float sensitivity, float yawDegrees)
    {
        MyTouchpad.instance = null;
        using var run = new HeadlessRunner(GameAssembly.Options());
        var lookArea = run.Engine.CreateObject("LookArea");
        var kitPad = lookArea.AddComponent<TouchPad>();
        var yaw = run.Engine.CreateObject("VRig");
        var pitch = run.Engine.CreateObject("HRig", yaw.Transform);
        var look = run.Engine.CreateObject("Touchpad").AddComponent<MyTouchpad>();
        (look.cameraVRig, look.cameraHRig, look.playerBody, look.kitTouchPad) = (yaw, pitch, run.Engine.CreateObject("Player"), kitPad);

        // A panel spawned from a template finds the scene's look pad by itself.
        var panel = run.Engine.Spawn("SettingsPanel")!.GetComponent<Licin>()!;
        Assert.Same(kitPad, panel.kitTouchPad);
        panel.slider!.value = sensitivity;
        panel.SaveChanges();

        var input = run.Engine.Input;
        // The start point has to be set before the pad is activated, so that the next frame sees a
        // move from 500 to 600.
        input.MousePosition = new System.Numerics.Vector2(500, 300);
        look.ActivateTouchpad();
        input.MousePosition = new System.Numerics.Vector2(600, 300);
        run.Step();
        Assert.Equal(yawDegrees, MathUtil.ToEuler(yaw.Transform.LocalRotation).Y, 3);
        // Keeps later tests from meeting a pad whose engine is disposed.
        MyTouchpad.instance = null;
    }

    [Fact]
    public void SavingFromTheGamesSettingsButtonSpeedsUpTheLookPadOfTheScene()
    {
        var run = GameFixture.NewRun();
        using var _ = run;
        Assert.True(run.LoadScene("Welmora"));
        run.Step();
        var look = MyTouchpad.instance!;
        Assert.Equal(12f, look.kitTouchPad!.horizontalSpeed);
        run.Engine.Find("SettingsButton")!.GetComponent<Button>()!.Click();
        var panel = run.Engine.Find("SettingsPanel(Clone)")!.GetComponent<Licin>()!;
        panel.slider!.Value = 24f;
        panel.SaveChanges();
        Assert.Equal((24f, 24f), (look.kitTouchPad.horizontalSpeed, look.kitTouchPad.verticalSpeed));
        // The factor is the speed relative to the default of 12, so 24 gives 2.
        Assert.Equal(2f, look.kitTouchPad.HorizontalFactor);
        MyTouchpad.instance = null;
    }

    [Fact]
    public void ToggleGoFlipsAnObject()
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        var p = Open(run);
        var panel = run.Engine.CreateObject("panel");
        p.Licin.ToggleGo(panel);
        Assert.False(panel.ActiveSelf);
        p.Licin.ToggleGo(panel);
        Assert.True(panel.ActiveSelf);
    }
}
