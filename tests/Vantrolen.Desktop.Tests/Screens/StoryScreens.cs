using Vantrolen.Game;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests.Screens;

/// <summary>Screenshots in a real window (under Xvfb) of the menu, of Welmora in first and third
/// person, and of the game-over screen.</summary>
public sealed class StoryScreens
{
    [WindowFact]
    public void MenuShowsTheTitleAndItsButtonsOverTheVillage()
    {
        var p = SceneShot.Take("MainMenu", "story-menu", 1.5f);

        Assert.True(Count(p, 0.04f, 0.1f, 0.42f, 0.25f, IsRed) > 800, "no red title at the upper left");
        Assert.True(Count(p, 0.05f, 0.38f, 0.3f, 0.72f, IsButtonRed) > 2000, "no dark red buttons under the title");
        Assert.True(Count(p, 0.05f, 0.38f, 0.3f, 0.72f, IsLight) > 150, "no button labels");
        Assert.True(Count(p, 0.42f, 0, 1, 1, IsWarm) > 50, "no lit window or lamp in the village behind the menu");
    }

    [WindowFact]
    public void WelmoraInFirstPersonShowsTheRoadTheStoryLineAndTheControls()
    {
        var p = SceneShot.Take("Welmora", "story-welmora-first-person", 2f, ("isFps", 1));

        Assert.True(Count(p, 0.2f, 0, 0.8f, 0.12f, IsLight) > 300, "no story line at the top");
        Assert.True(Count(p, 0.3f, 0.6f, 0.7f, 0.95f, IsLitRoad) > 2000, "no road in the flashlight's beam");
        Assert.True(Count(p, 0, 0, 1, 1, IsWarm) > 40, "no lamp or lit window");
        Assert.True(Count(p, 0, 0.6f, 0.25f, 1, IsGrey) > 1500, "no joystick at the lower left");
        Assert.True(Count(p, 0.34f, 0.55f, 0.52f, 0.98f, IsCoatBlue) < 1000, "the player's own body blocks the first-person view");
    }

    [WindowFact]
    public void WelmoraInThirdPersonShowsThePlayerFromBehind()
    {
        var p = SceneShot.Take("Welmora", "story-welmora-third-person", 2f, ("isFps", 0));

        Assert.True(Count(p, 0.34f, 0.55f, 0.52f, 0.98f, IsCoatBlue) > 2500, "the player's body is not in front of the camera");
        Assert.True(Count(p, 0.2f, 0, 0.8f, 0.12f, IsLight) > 300, "no story line at the top");
        Assert.True(Count(p, 0, 0, 1, 1, IsWarm) > 40, "no lamp or lit window");
    }

    /// <summary>The three moments of a death: the face rushing in out of the fog, the face filling
    /// the torn picture, and "You Died" alone on the dark.</summary>
    [WindowFact]
    public void GameOverRushesTheFaceThenShowsTheText()
    {
        // The showcase dies a fifth of a second in.
        var (rush, torn) = SceneShot.Both(
            () => SceneShot.Take("ShowcaseDeath", "death-rush", 0.42f),
            () => SceneShot.Take("ShowcaseDeath", "death-torn", 0.7f));
        var text = SceneShot.Take("ShowcaseDeath", "death-you-died", 2.2f);

        var rushFace = Count(rush, 0.4f, 0.25f, 0.6f, 0.75f, IsPale);
        Assert.True(rushFace > 150, $"no face coming in the middle: {rushFace} pale pixels");
        Assert.True(Count(rush, 0, 0, 0.3f, 1, IsPale) < rushFace, "the face is not yet close");
        var tornFace = Count(torn, 0.15f, 0, 0.85f, 1, IsFlesh);
        Assert.True(tornFace > 8 * rushFace, $"the face did not rush in: {rushFace} pale pixels, then {tornFace}");

        Assert.True(Count(text, 0.3f, 0.35f, 0.7f, 0.6f, IsRed) > 1000, "no red \"You Died\" in the middle");
        Assert.True(Count(text, 0, 0, 0.2f, 1, IsLight) == 0, "the world shows through the game-over screen");
    }

    private static bool IsFlesh(byte r, byte g, byte b) => r > 90 && r >= g && r >= b - 10;

    [WindowFact]
    public void WayMarkerGlowsAtTheStoryTargetUnlessTurnedOff()
    {
        // The lantern step sends the player to the well, up the road on the right of the view.
        var (on, off) = SceneShot.Both(
            () => SceneShot.Take("Welmora", "story-way-marker", 2f, ("currentAction", "action1"), (WayMarker.PrefKey, 1)),
            () => SceneShot.Take("Welmora", "story-way-marker-off", 2f, ("currentAction", "action1"), (WayMarker.PrefKey, 0)));

        var glowOn = Count(on, 0.5f, 0.15f, 0.65f, 0.6f, IsMarkerBlue);
        var glowOff = Count(off, 0.5f, 0.15f, 0.65f, 0.6f, IsMarkerBlue);
        Assert.True(glowOn > glowOff + 100, $"no marker glow over the well: {glowOn} bluish pixels with markers on, {glowOff} off");
    }

    /// <summary>The later places in a class of their own, so that their screenshots are taken beside
    /// the other story screens rather than after them.</summary>
    public sealed class LaterPlaces
    {
        /// <summary>The story's later places, each as the game resumes there: the crypt's candle-lit
        /// corridor, its ossuary hall, the breach into the flooded gallery, the ossuary beyond it, the
        /// drain, the keeper's cell, the root shaft at the passage's end, and the woodcutter's hut.</summary>
        [WindowTheory]
        [InlineData("Makam", "action8", "story-makam-corridor", 200)]
        [InlineData("Makam", "action10", "story-makam-hall", 200)]
        [InlineData("Makam", "action12e", "story-makam-gallery", 200)]
        [InlineData("Makam", "action12f", "story-makam-ossuary", 200)]
        [InlineData("Makam", "action12g", "story-makam-drain", 200)]
        [InlineData("Makam", "action12i", "story-makam-cell", 200)]
        [InlineData("Makam", "action13", "story-makam-shaft", 200)]
        [InlineData("Hutan", "action5b", "story-hutan-hut", 10)]
        public void LaterStoryPlacesShowTheirLightAndTheStoryLine(string scene, string action, string name, int litPixels)
        {
            var p = SceneShot.Take(scene, name, 2f, ("currentScene", scene), ("currentAction", action));

            Assert.True(Count(p, 0.2f, 0, 0.8f, 0.12f, IsLight) > 300, "no story line at the top");
            var lit = Count(p, 0.2f, 0.15f, 0.8f, 0.85f, IsLit);
            Assert.True(lit > litPixels, $"{name}: the place is not lit ({lit} lit pixels)");
        }
    }

    private static bool IsLit(byte r, byte g, byte b) => r + g + b > 240;

    private static bool IsMarkerBlue(byte r, byte g, byte b) => b > 45 && b > r + 10 && b >= g;

    private static bool IsRed(byte r, byte g, byte b) => r > 120 && r > 3 * g && r > 3 * b;

    private static bool IsButtonRed(byte r, byte g, byte b) => r is > 30 and < 120 && r > g + 15 && r > b + 15;

    private static bool IsLight(byte r, byte g, byte b) => r > 170 && g > 160 && b > 140;

    private static bool IsWarm(byte r, byte g, byte b) => r > 180 && g > 100 && b < 120 && r > b + 90;

    private static bool IsLitRoad(byte r, byte g, byte b) => r > 40 && r > b + 10 && g > b;

    private static bool IsGrey(byte r, byte g, byte b) => r > 60 && Math.Abs(r - g) < 20 && Math.Abs(g - b) < 30;

    private static bool IsCoatBlue(byte r, byte g, byte b) => b > 28 && b > r + 8 && b >= g;

    private static bool IsPale(byte r, byte g, byte b) => r > 190 && g > 180 && b > 170;

    private static int Count(Picture p, float x0, float y0, float x1, float y1, Func<byte, byte, byte, bool> test) =>
        SceneShot.CountWhere(p, x0, y0, x1, y1, test);
}
