using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>The sounds of the places (<see cref="GameSounds"/>).</summary>
internal static class WorldSounds
{
    /// <summary>Noise through a low-pass filter whose cut-off drifts with slow gusts; the gust curve is
    /// a sum of whole cycles over the clip, so the loop joins without a seam, and the filter runs
    /// over the clip twice so that its state at the start matches the end.</summary>
    public static void Wind(float[] s, int rate, Random random)
    {
        var n = s.Length;
        var noise = Synth.NoiseTable(n, random);
        Smoother low = default, band = default;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < n; i++)
            {
                var t = (double)i / n;
                var gust = 0.55 + 0.3 * Math.Sin(2 * Math.PI * 2 * t) + 0.15 * Math.Sin(2 * Math.PI * 5 * t + 1.3);
                var cutoff = (float)(0.01 + 0.035 * gust);
                low.Next(noise[i], cutoff);
                band.Next(low.Value, cutoff * 0.5f);
                if (pass == 1)
                {
                    s[i] = (low.Value - band.Value) * (float)(0.4 + 0.6 * gust) + 0.35f * band.Value;
                }
            }
        }
    }

    /// <summary>A low thud that falls in pitch, with a little grit.</summary>
    public static void Footstep(float[] s, int rate, Random random)
    {
        Smoother crunch = default;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var freq = 95f - 45f * Synth.Ramp(t, 0.12f);
            var thud = Synth.Sine(freq, t) * Synth.Decay(t, 22f);
            var grit = crunch.Next(Synth.Noise(random), 0.3f) * Synth.Decay(t, 40f) * 0.5f;
            s[i] = thud + grit;
        }
    }

    /// <summary>A large bell's partials (hum, prime, minor third, fifth, octave and above), each dying
    /// away at its own rate; the higher ones go first, as they do at a distance.</summary>
    public static void Bell(float[] s, int rate, Random random)
    {
        (float Ratio, float Gain, float Decay)[] partials =
            [(0.5f, 0.6f, 0.45f), (1f, 1f, 0.7f), (1.19f, 0.55f, 0.9f), (1.5f, 0.35f, 1.2f), (2f, 0.3f, 1.6f), (2.66f, 0.18f, 2.4f)];
        const float strike = 196f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var v = 0f;
            foreach (var (ratio, gain, decay) in partials)
            {
                v += gain * MathF.Sin(2 * MathF.PI * strike * ratio * t) * Synth.Decay(t, decay);
            }

            s[i] = v * Synth.Ramp(t, 0.01f);
        }
    }

    /// <summary>Earth-noise under the floor: noise through two low-pass stages (run over the clip twice,
    /// so the loop joins) and a drone of two close low tones that beat, in whole cycles.</summary>
    public static void Rumble(float[] s, int rate, Random random)
    {
        var n = s.Length;
        var noise = Synth.NoiseTable(n, random);
        Smoother a = default, b = default;
        var length = n / (float)rate;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < n; i++)
            {
                a.Next(noise[i], 0.012f);
                b.Next(a.Value, 0.012f);
                if (pass == 1)
                {
                    var t = (float)i / rate;
                    var f1 = MathF.Round(38f * length) / length;
                    var f2 = MathF.Round(40.5f * length) / length;
                    var swell = 0.7f + 0.3f * MathF.Sin(2 * MathF.PI * 1f * t / length);
                    s[i] = swell * (b.Value * 9f + 0.25f * (Synth.Sine(f1, t) + Synth.Sine(f2, t)));
                }
            }
        }
    }

    /// <summary>First light: a major chord fades in slowly and rises a little, and birds begin to call.</summary>
    public static void Dawn(float[] s, int rate, Random random)
    {
        float[] chord = [220f, 277.18f, 329.63f, 440f, 554.37f];
        var length = s.Length / (float)rate;
        var chirps = new (float At, float Pitch)[9];
        for (var k = 0; k < chirps.Length; k++)
        {
            chirps[k] = (1.8f + k * 0.55f + (float)random.NextDouble() * 0.3f, 2600f + (float)random.NextDouble() * 1400f);
        }

        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var swell = Synth.Ramp(t, 3f) * Synth.Ramp(length - t, 2f);
            var v = 0f;
            for (var k = 0; k < chord.Length; k++)
            {
                var f = chord[k] * (1f + 0.01f * Synth.Ramp(t, length));
                v += MathF.Sin(2 * MathF.PI * f * t + k) * (1f - 0.12f * k) * (1f + 0.2f * Synth.Sine(0.3f + 0.1f * k, t));
            }

            var birds = 0f;
            foreach (var (at, pitch) in chirps)
            {
                var local = t - at;
                if (local is > 0 and < 0.14f)
                {
                    birds += Synth.Sine(pitch + 2500f * local, local) * MathF.Sin(MathF.PI * local / 0.14f);
                }
            }

            s[i] = swell * v * 0.22f + birds * 0.35f;
        }
    }
}
