using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>The sounds of the danger: the creatures, the chase and the death (<see cref="GameSounds"/>).</summary>
internal static class DangerSounds
{
    /// <summary>A cluster of detuned saw waves that climbs in pitch, with a fast wobble and breath noise.</summary>
    public static void Shriek(float[] s, int rate, Random random)
    {
        float[] voices = [1f, 1.06f, 1.5f, 2.03f];
        var oscillators = new Oscillator[voices.Length];
        Smoother hiss = default;
        var length = s.Length / (float)rate;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var env = Synth.Ramp(t, 0.03f) * Synth.Ramp(length - t, 0.5f);
            var basePitch = 520f + 380f * MathF.Sqrt(Synth.Ramp(t, 0.6f));
            var wobble = 1f + 0.04f * Synth.Sine(11f, t);
            var v = 0f;
            for (var k = 0; k < voices.Length; k++)
            {
                oscillators[k].Advance(basePitch * voices[k] * wobble, rate);
                v += oscillators[k].Saw / (k + 1);
            }

            hiss.Next(Synth.Noise(random), 0.6f);
            s[i] = env * (v * 0.7f + hiss.Value * 0.35f);
        }
    }

    /// <summary>"Lub" at the start and a softer "dub" a quarter of a second later; both have died away
    /// long before the clip ends, so the loop joins in silence.</summary>
    public static void Heartbeat(float[] s, int rate, Random random)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            s[i] = Thump(t, 52f, 1f) + Thump(t - 0.26f, 64f, 0.7f);
        }

        static float Thump(float t, float freq, float gain) =>
            t < 0 ? 0 : gain * Synth.Sine(freq, t) * Synth.Decay(t, 18f) * Synth.Ramp(t, 0.004f);
    }

    /// <summary>Four footsteps, each louder than the last: something walking up from behind.</summary>
    public static void Steps(float[] s, int rate, Random random)
    {
        Smoother crunch = default;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var step = Math.Min(3, (int)(t / 0.62f));
            var local = t - step * 0.62f;
            var gain = 0.35f + 0.22f * step;
            var thud = Synth.Sine(80f - 30f * Synth.Ramp(local, 0.1f), local) * Synth.Decay(local, 20f);
            crunch.Next(Synth.Noise(random), 0.35f);
            s[i] = gain * (thud + crunch.Value * Synth.Decay(local, 30f) * 0.6f);
        }
    }

    /// <summary>A crack of noise and a low hit at once, then a scream: a buzzing source that jumps up
    /// and slides higher, through two vowel formants ("ah" drifting to "ee"), torn by clipping and a
    /// ragged vibrato.</summary>
    public static void Scream(float[] s, int rate, Random random)
    {
        var length = s.Length / (float)rate;
        Oscillator source = default;
        Resonator ah = default, ee = default;
        Smoother hiss = default;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var attack = Synth.Ramp(t, 0.002f);
            var release = Synth.Ramp(length - t, 0.7f);
            var pitch = 380f + 520f * Synth.Ramp(t, 0.08f) + 140f * MathF.Sqrt(Synth.Ramp(t, 1.2f));
            pitch *= 1f + 0.05f * Synth.Sine(7.3f, t) + 0.03f * Synth.Noise(random);
            source.Advance(pitch, rate);
            var buzz = source.Saw;

            var first = ah.Next(buzz, Resonator.Coefficient(950f - 400f * Synth.Ramp(t, 1.5f), rate), 0.12f);
            var second = ee.Next(buzz, Resonator.Coefficient(1500f + 1200f * Synth.Ramp(t, 1.5f), rate), 0.15f);
            var voice = MathF.Tanh(2.5f * (first * 0.6f + second * 0.5f));

            hiss.Next(Synth.Noise(random), 0.7f);
            var crack = hiss.Value * Synth.Decay(t, 30f) * 1.2f;
            var hit = Synth.Sine(70f - 30f * Synth.Ramp(t, 0.2f), t) * Synth.Decay(t, 9f) * 1.1f;
            s[i] = attack * (release * (voice * 0.8f + hiss.Value * 0.18f) + crack + hit);
        }
    }

    /// <summary>Two short, shaking breaths in and out: breath noise through a moving resonance, loud on
    /// the way in; silent at both ends, so the loop joins without a seam.</summary>
    public static void Breath(float[] s, int rate, Random random)
    {
        Resonator throat = default;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var cycle = t % 1.2f;
            var drawIn = cycle < 0.45f;
            var local = drawIn ? cycle / 0.45f : (cycle - 0.5f) / 0.6f;
            var env = local is < 0 or > 1 ? 0f : MathF.Sin(MathF.PI * local);
            env *= drawIn ? 1f : 0.6f;
            env *= 1f + 0.35f * Synth.Sine(13f, t);
            var f = Resonator.Coefficient(drawIn ? 1300f + 500f * local : 900f - 200f * local, rate);
            s[i] = env * throat.Next(Synth.Noise(random), f, 0.5f);
        }
    }

    /// <summary>A low, uneven growl (a pulse train at about 60 Hz through a throat-like resonance) with
    /// wet clicks; the growl swells twice over the clip and is silent at its ends, so it loops.</summary>
    public static void Rasp(float[] s, int rate, Random random)
    {
        Oscillator source = default;
        Resonator throat = default;
        var length = s.Length / (float)rate;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var swell = MathF.Pow(MathF.Sin(MathF.PI * 2 * t / length), 2);
            var pitch = 58f + 9f * Synth.Sine(0.9f, t) + 4f * (float)random.NextDouble();
            source.Advance(pitch, rate);
            var band = throat.Next(source.Pulse(0.12), Resonator.Coefficient(420f, rate), 0.2f);
            var click = random.NextDouble() < 0.0009 ? Synth.Noise(random) * 2f : 0f;
            s[i] = swell * (MathF.Tanh(3f * band) + click);
        }
    }
}
