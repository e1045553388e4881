/*
 * Spawns templates by name in a headless engine and checks that they run without logging an error,
 * and that the warning sign shows the words of the stored language only.
 */
using Vantrolen.Platform;
using Xunit;

namespace Vantrolen.Game.Tests.Helpers;

[Collection("game")]
public class CharacterTemplateTests
{
    [Theory]
    [InlineData("AlertWindow")]
    [InlineData("SettingsPanel")]
    [InlineData("TextManagers")]
    [InlineData("Villager")]
    [InlineData("Stalker")]
    [InlineData("WalkWaypoint")]
    [InlineData("SwingingLamp")]
    [InlineData("PaleFigure")]
    [InlineData("FogBank")]
    [InlineData("ScareFace")]
    [InlineData("WarningSign")]
    public void SpawnsWithoutErrorsAndRunsAWhile(string template)
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        Assert.NotNull(run.Engine.Spawn(template));
        // Half a second takes in the first frames too, so an error raised after the spawn itself
        // is also caught.
        run.RunFor(0.5f);
        Assert.DoesNotContain(run.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("en", true)]
    [InlineData("id", false)]
    public void WarningSignPaintsTheWordsOfTheLanguage(string language, bool english)
    {
        using var run = new HeadlessRunner(GameAssembly.Options());
        // The order matters: the language is stored before the text managers start, and they exist
        // before the sign picks its words.
        run.Engine.Prefs.SetString("GameLanguage", language);
        run.Engine.Spawn("TextManagers");
        run.Engine.Spawn("WarningSign");
        Assert.Equal(english, run.Engine.Find("WordsEn") is not null);
        Assert.Equal(!english, run.Engine.Find("WordsId") is not null);
    }
}
