using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>The interface's sounds (<see cref="GameSounds"/>).</summary>
internal static class InterfaceSounds
{
    /// <summary>A square tick at 1.8 kHz, gone in a few hundredths of a second.</summary>
    public static void Click(float[] s, int rate, Random random)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            s[i] = MathF.Sign(Synth.Sine(1800f, t)) * Synth.Decay(t, 120f);
        }
    }

    /// <summary>B5 then E6, each with its octave; the second rings on.</summary>
    public static void Coin(float[] s, int rate, Random random)
    {
        const float second = 0.08f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var freq = t < second ? 987.77f : 1318.51f;
            var local = t < second ? t : t - second;
            var env = Synth.Decay(local, t < second ? 18f : 7f) * Synth.Ramp(local, 0.003f);
            s[i] = env * (Synth.Sine(freq, t) + 0.3f * MathF.Sin(2 * MathF.PI * freq * 2 * t));
        }
    }
}
