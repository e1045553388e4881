namespace Vantrolen.Platform;

/// <summary>
/// The parts that sound recipes are made of (<see cref="SoundRecipe"/>): noise, oscillator
/// shapes, ramps and decays over time, and the conversion of finished float samples into the
/// 16-bit PCM the sound device plays. Each is the plain arithmetic a recipe would write inline,
/// so a recipe built from them makes the same samples it would make without them (and, with the
/// published build's cross-module inlining, in the same time).
/// </summary>
public static class Synth
{
    /// <summary>Samples a second of every clip: mono, made once at the start.</summary>
    public const int SampleRate = 22050;

    /// <summary>White noise in −1..+1 from <paramref name="random"/>.</summary>
    public static float Noise(Random random) => (float)(random.NextDouble() * 2 - 1);

    /// <summary><paramref name="count"/> samples of <see cref="Noise"/>.</summary>
    public static float[] NoiseTable(int count, Random random)
    {
        var noise = new float[count];
        for (var i = 0; i < count; i++)
        {
            noise[i] = Noise(random);
        }

        return noise;
    }

    /// <summary>A sine of <paramref name="frequency"/> Hz at <paramref name="t"/> seconds.</summary>
    public static float Sine(float frequency, float t) => MathF.Sin(2 * MathF.PI * frequency * t);

    /// <summary>0 at <paramref name="t"/> = 0, rising in a straight line to 1 at <paramref name="seconds"/> and holding there
    /// (an attack; with the time left, a release).</summary>
    public static float Ramp(float t, float seconds) => Math.Min(1f, t / seconds);

    /// <summary>An exponential fall from 1 at <paramref name="t"/> = 0, by e each 1/<paramref name="rate"/> seconds.</summary>
    public static float Decay(float t, float rate) => MathF.Exp(-t * rate);

    /// <summary>Scales the samples so their loudest is <paramref name="peak"/>; silence stays silent.</summary>
    public static void Normalize(float[] samples, float peak)
    {
        var max = 0f;
        foreach (var v in samples)
        {
            max = Math.Max(max, Math.Abs(v));
        }

        if (max <= 0)
        {
            return;
        }

        var k = peak / max;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= k;
        }
    }

    /// <summary>Float samples (−1..+1, beyond it clipped) as 16-bit PCM.</summary>
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)Math.Clamp((int)(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
        }

        return pcm;
    }
}

/// <summary>A phase that runs through whole cycles at a frequency that may change every sample,
/// giving the shapes of that phase (a rising saw, a pulse).</summary>
public struct Oscillator
{
    /// <summary>Cycles run since the start.</summary>
    public double Phase;

    /// <summary>Moves on one sample at <paramref name="frequency"/> Hz.</summary>
    public void Advance(float frequency, int sampleRate) => Phase += frequency / sampleRate;

    /// <summary>How far through its cycle the phase is, 0..1.</summary>
    public readonly double CycleFraction => Phase - Math.Floor(Phase);

    /// <summary>A saw: −1 at the start of each cycle rising to +1 at its end.</summary>
    public readonly float Saw => (float)(2 * CycleFraction - 1);

    /// <summary>1 for the first <paramref name="width"/> of each cycle, 0 for the rest.</summary>
    public readonly float Pulse(double width) => CycleFraction < width ? 1f : 0f;
}

/// <summary>A one-pole low-pass filter: each sample it moves the given fraction of the way to its input.</summary>
public struct Smoother
{
    public float Value;

    /// <summary>Moves <paramref name="fraction"/> (0..1: higher passes more of the highs) of the way to <paramref name="input"/>.</summary>
    public float Next(float input, float fraction) => Value += fraction * (input - Value);
}

/// <summary>A state-variable filter (two integrators in a loop): a resonance at a frequency that may
/// change every sample, for vowels, throats and breath.</summary>
public struct Resonator
{
    public float Low;
    public float Band;

    /// <summary>The filter's coefficient for a resonance at <paramref name="frequency"/> Hz.</summary>
    public static float Coefficient(float frequency, int sampleRate) => 2f * MathF.Sin(MathF.PI * frequency / sampleRate);

    /// <summary>Filters one sample and gives the band-pass output; <paramref name="damping"/> widens
    /// the resonance (small values ring).</summary>
    public float Next(float input, float coefficient, float damping)
    {
        Low += coefficient * Band;
        Band += coefficient * (input - Low - damping * Band);
        return Band;
    }
}
