namespace Vantrolen.Game.Tests.Sounds;

/// <summary>The game's sounds as the recipes make them: every clip at its length, within full scale
/// and loud enough to hear; the loops join without a click; the death scream hits at once.</summary>
public sealed class GameSoundsTests
{
    private static readonly SoundCatalogue Sounds = GameSounds.Catalogue;

    [Fact]
    public void TheGameGivesTheEngineItsSounds() => Assert.Same(Sounds, GameAssembly.Options().Sounds);

    [Fact]
    public void EveryClipIsMadeTheSameWayEachTimeWithinFullScale()
    {
        foreach (var name in Sounds.ClipNames)
        {
            var a = Sounds.Synthesize(name);
            var b = Sounds.Synthesize(name);
            Assert.Equal(a, b);
            Assert.All(a, s => Assert.InRange(s, -1f, 1f));
            Assert.True(a.Max(Math.Abs) > 0.5f, $"{name} is nearly silent");
        }
    }

    [Theory]
    [InlineData("wind", 6f, 132_300)]
    [InlineData("footstep", 0.28f, 6_174)]
    [InlineData("shriek", 1.6f, 35_280)]
    [InlineData("click", 0.05f, 1_103)]
    [InlineData("coin", 0.6f, 13_230)]
    [InlineData("heartbeat", 1f, 22_050)]
    [InlineData("bell", 5f, 110_250)]
    [InlineData("steps", 2.6f, 57_330)]
    [InlineData("scream", 2.2f, 48_510)]
    [InlineData("breath", 2.4f, 52_920)]
    [InlineData("rasp", 3f, 66_150)]
    [InlineData("rumble", 6f, 132_300)]
    [InlineData("dawn", 7f, 154_350)]
    public void AClipHasItsLengthInSamples(string name, float seconds, int samples)
    {
        Assert.Equal(seconds, Sounds.Length(name));
        Assert.Equal(samples, Sounds.Synthesize(name).Length);
    }

    [Fact]
    public void TheWindLoopJoinsWithoutAClick()
    {
        var s = Sounds.Synthesize("wind");
        var typicalStep = Enumerable.Range(1, s.Length - 1).Average(i => Math.Abs(s[i] - s[i - 1]));
        Assert.True(Math.Abs(s[0] - s[^1]) < 6 * typicalStep, $"seam {Math.Abs(s[0] - s[^1])} vs typical step {typicalStep}");
    }

    /// <summary>The death scream is at full strength within its first hundredth of a second.</summary>
    [Fact]
    public void TheScreamHitsAtOnce()
    {
        var s = Sounds.Synthesize("scream");
        var early = s.Take(Synth.SampleRate / 100).Max(MathF.Abs);
        Assert.True(early > 0.5f, $"the scream's first 10 ms reach only {early:0.00}");
    }

    /// <summary>The looping sounds of danger join without a click.</summary>
    [Theory]
    [InlineData("breath")]
    [InlineData("rasp")]
    [InlineData("rumble")]
    [InlineData("heartbeat")]
    public void ALoopJoinsWithoutAClick(string clip)
    {
        var s = Sounds.Synthesize(clip);
        Assert.True(MathF.Abs(s[^1] - s[0]) < 0.08f, $"{clip} jumps by {MathF.Abs(s[^1] - s[0]):0.000} where it loops");
        Assert.True(s.Max(MathF.Abs) > 0.5f, $"{clip} is nearly silent");
    }
}
