/*
 * Checks how a SoundCatalogue turns recipes into samples and which recipes and names it refuses.
 * Most tests build a small catalogue from TestSounds generators, ask Synthesize for a clip and
 * look at its length, peak or equality with another result. Faulty recipes fail when the catalogue
 * is constructed, while an unknown name fails only when its clip is synthesised.
 */
using Xunit;

namespace Vantrolen.Platform.Tests.Audio;

/// <summary>The engine's clips: made from the recipes the game gives, at any sample rate, the same
/// every time, brought to their peak; names that are not clips are errors.</summary>
public class SoundCatalogueTests
{
    [Theory]
    // seconds, sample rate → samples (rounded, not cut: 2.6f × 22,050 falls just short of 57,330)
    [InlineData(2.6f, 22_050, 57_330)]
    [InlineData(0.05f, 22_050, 1_103)]
    [InlineData(0.28f, 22_050, 6_174)]
    [InlineData(1f, 44_100, 44_100)]
    [InlineData(0.001f, 8_000, 8)]
    public void AClipHasItsLengthInSamplesAtTheSampleRateRounded(float seconds, int rate, int samples)
    {
        var sounds = new SoundCatalogue([new("tone", seconds, TestSounds.Tone(440f))]);
        Assert.Equal(seconds, sounds.Length("tone"));
        Assert.Equal(samples, sounds.Synthesize("tone", rate).Length);
    }

    [Fact]
    public void AClipIsTheSameEveryTimeAndBroughtToItsPeak()
    {
        var sounds = new SoundCatalogue([new("hiss", 1f, TestSounds.Noise, Peak: 0.7f), new("other hiss", 1f, TestSounds.Noise, Peak: 0.7f)]);
        // No rate is given, so Synth.SampleRate applies, and a clip of 1 s has exactly that many
        // samples.
        var first = sounds.Synthesize("hiss");
        Assert.Equal(first, sounds.Synthesize("hiss"));
        Assert.Equal(Synth.SampleRate, first.Length);
        // The largest absolute sample, so a negative swing counts too, compared to six decimals.
        Assert.Equal(0.7f, first.Max(MathF.Abs), 6);

        // The noise is drawn from the clip's name: two clips made alike differ, a new catalogue's does not.
        Assert.NotEqual(first, sounds.Synthesize("other hiss"));
        Assert.Equal(first, new SoundCatalogue([new("hiss", 1f, TestSounds.Noise, Peak: 0.7f)]).Synthesize("hiss"));
    }

    [Fact]
    public void ASilentClipStaysSilent()
    {
        // This recipe writes nothing, so the loudest sample is 0. Scaling by peak / 0 would fill
        // the clip with NaN, and the zeros must come through unchanged.
        var sounds = new SoundCatalogue([new("hush", 0.1f, static (_, _, _) => { })]);
        Assert.All(sounds.Synthesize("hush"), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void ANameThatIsNotAClipIsAnError()
    {
        var sounds = TestSounds.Catalogue;
        Assert.Equal(["chime", "drone"], sounds.ClipNames);
        Assert.True(sounds.IsClip("chime"));
        // Names are case-sensitive, and an empty or null name is simply not a clip. Both queries
        // answer with false or 0 and do not throw.
        foreach (var name in new[] { "trumpet", "Chime", "", null })
        {
            Assert.False(sounds.IsClip(name));
            Assert.Equal(0f, sounds.Length(name));
        }

        // Synthesize has no such quiet answer: it throws and names the clip.
        var error = Assert.Throws<ArgumentException>(() => sounds.Synthesize("trumpet"));
        Assert.Contains("'trumpet'", error.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => SoundCatalogue.Empty.Synthesize("chime"));
    }

    [Theory]
    [InlineData("", 1f, "has no name")]
    [InlineData("tone", 0f, "'tone' lasts 0 s")]
    [InlineData("tone", -1f, "'tone' lasts -1 s")]
    [InlineData("tone", float.NaN, "'tone' lasts NaN s")]
    [InlineData("tone", float.PositiveInfinity, "'tone' lasts Infinity s")]
    public void ARecipeWithoutANameOrALengthIsRefused(string name, float seconds, string reason)
    {
        // The constructor does the refusing, before anything is synthesised. NaN is a case of its
        // own because every ordering comparison with it is false, so a test for "0 or less" alone
        // would let it through.
        var error = Assert.Throws<ArgumentException>(() => new SoundCatalogue([new(name, seconds, TestSounds.Noise)]));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TwoRecipesOfOneNameAreRefused()
    {
        // Length and generator differ here, so the shared name alone is the reason.
        var error = Assert.Throws<ArgumentException>(() => new SoundCatalogue([new("tone", 1f, TestSounds.Noise), new("tone", 2f, TestSounds.Tone(440f))]));
        Assert.Contains("two sound recipes are named 'tone'", error.Message, StringComparison.Ordinal);
    }
}
