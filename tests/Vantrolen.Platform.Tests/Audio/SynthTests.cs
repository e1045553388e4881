using Xunit;

namespace Vantrolen.Platform.Tests.Audio;

/// <summary>The parts recipes are made of.</summary>
public class SynthTests
{
    [Theory]
    // sample → 16-bit value: full scale either way, and beyond it clipped
    [InlineData(0f, 0)]
    [InlineData(0.5f, 16_383)]
    [InlineData(1f, 32_767)]
    [InlineData(-1f, -32_767)]
    [InlineData(1.7f, 32_767)]
    [InlineData(-3f, -32_768)]
    public void FloatSamplesBecomeSixteenBitPcm(float sample, short pcm) => Assert.Equal([pcm], Synth.ToPcm16([sample]));

    [Fact]
    public void AnOscillatorRunsThroughWholeCyclesAtItsFrequency()
    {
        // 1,000 Hz at 8,000 samples a second: a cycle every 8 samples.
        var oscillator = new Oscillator();
        var saw = new List<float>();
        var pulse = new List<float>();
        for (var i = 0; i < 16; i++)
        {
            saw.Add(oscillator.Saw);
            pulse.Add(oscillator.Pulse(0.25));
            oscillator.Advance(1000f, 8000);
        }

        Assert.Equal([-1f, -0.75f, -0.5f, -0.25f, 0f, 0.25f, 0.5f, 0.75f, -1f, -0.75f, -0.5f, -0.25f, 0f, 0.25f, 0.5f, 0.75f], saw);
        Assert.Equal([1f, 1f, 0f, 0f, 0f, 0f, 0f, 0f, 1f, 1f, 0f, 0f, 0f, 0f, 0f, 0f], pulse);
    }

    /// <summary>The filters keep what they are tuned to and take away the rest: a smoother passes a
    /// steady level and damps a fast wobble; a resonator rings at its frequency and lets far ones by quietly.</summary>
    [Fact]
    public void FiltersPassWhatTheyAreTunedToAndDampTheRest()
    {
        const int rate = 22_050;
        var steady = new Smoother();
        var wobble = new Smoother();
        for (var i = 0; i < 2_000; i++)
        {
            steady.Next(1f, 0.05f);
            wobble.Next(i % 2 == 0 ? 1f : -1f, 0.05f);
        }

        Assert.Equal(1f, steady.Value, 3);
        Assert.InRange(MathF.Abs(wobble.Value), 0f, 0.05f);

        float Loudness(float toneHz)
        {
            var filter = new Resonator();
            var coefficient = Resonator.Coefficient(1000f, rate);
            var loudest = 0f;
            for (var i = 0; i < rate / 2; i++)
            {
                var band = filter.Next(Synth.Sine(toneHz, (float)i / rate), coefficient, 0.1f);
                loudest = i > rate / 4 ? Math.Max(loudest, MathF.Abs(band)) : 0f;
            }

            return loudest;
        }

        var tuned = Loudness(1000f);
        Assert.True(tuned > 5f, $"at its frequency the resonator gives {tuned}");
        Assert.True(Loudness(100f) < tuned / 20f && Loudness(6000f) < tuned / 20f, $"{Loudness(100f)}, {Loudness(6000f)} beside {tuned}");
    }

    [Theory]
    // t, seconds → ramp; t, rate → decay
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(0.25f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(3f, 0.5f, 1f)]
    public void ARampRisesToOneAndHolds(float t, float seconds, float expected) => Assert.Equal(expected, Synth.Ramp(t, seconds), 6);

    [Fact]
    public void NormalizingBringsTheLoudestSampleToThePeak()
    {
        float[] samples = [0.1f, -0.4f, 0.2f];
        Synth.Normalize(samples, 0.8f);
        Assert.Equal([0.2f, -0.8f, 0.4f], samples);
    }
}
