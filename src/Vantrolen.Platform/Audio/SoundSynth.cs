namespace Vantrolen.Platform;

/// <summary>
/// The game's sounds, made in code as mono float samples in −1..+1: "wind" (a seamless loop of
/// gusting noise), "footstep" (a dull thud), "shriek" (the jumpscare scream), "click" (a UI tick),
/// "coin" (a two-note chime), "heartbeat" (a seamless loop of a slow double beat), "bell" (one
/// distant toll of a large bell) and "steps" (four slow footsteps coming closer behind the
/// listener), "scream" (the death scare: a hit and a torn human-ish scream, loud from the first
/// milliseconds), "breath" (a seamless loop of ragged, frightened breathing), "rasp" (a seamless loop
/// of a creature's wet, clicking growl), "rumble" (a seamless loop of low earth-noise for the crypt)
/// and "dawn" (a slow, warm chord that opens with birdsong). The same name always gives the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    private static readonly Dictionary<string, float> Lengths = new(StringComparer.Ordinal)
    {
        ["wind"] = 6f,
        ["footstep"] = 0.28f,
        ["shriek"] = 1.6f,
        ["click"] = 0.05f,
        ["coin"] = 0.6f,
        ["heartbeat"] = 1f,
        ["bell"] = 5f,
        ["steps"] = 2.6f,
        ["scream"] = 2.2f,
        ["breath"] = 2.4f,
        ["rasp"] = 3f,
        ["rumble"] = 6f,
        ["dawn"] = 7f,
    };

    public static IEnumerable<string> ClipNames => Lengths.Keys;

    public static bool IsClip(string? name) => name is not null && Lengths.ContainsKey(name);

    /// <summary>Length of a clip in seconds; 0 for an unknown name.</summary>
    public static float Length(string? name) => name is not null && Lengths.TryGetValue(name, out var s) ? s : 0f;

    /// <summary>The samples of a clip at <paramref name="sampleRate"/>; throws for an unknown name.</summary>
    public static float[] Synthesize(string name, int sampleRate = SampleRate)
    {
        if (!Lengths.TryGetValue(name, out var seconds))
        {
            throw new ArgumentException($"there is no built-in sound clip named '{name}'", nameof(name));
        }

        // Rounded, not cut: 2.6 s is 57,330 samples, though 2.6f × 22,050 falls just short of it.
        var samples = new float[(int)Math.Round(seconds * (double)sampleRate)];
        var random = new Random(StableSeed(name));
        switch (name)
        {
            case "wind": Wind(samples, sampleRate, random); break;
            case "footstep": Footstep(samples, sampleRate, random); break;
            case "shriek": Shriek(samples, sampleRate, random); break;
            case "click": Click(samples, sampleRate); break;
            case "heartbeat": Heartbeat(samples, sampleRate); break;
            case "bell": Bell(samples, sampleRate); break;
            case "steps": Steps(samples, sampleRate, random); break;
            case "scream": Scream(samples, sampleRate, random); break;
            case "breath": Breath(samples, sampleRate, random); break;
            case "rasp": Rasp(samples, sampleRate, random); break;
            case "rumble": Rumble(samples, sampleRate, random); break;
            case "dawn": Dawn(samples, sampleRate, random); break;
            default: Coin(samples, sampleRate); break;
        }

        Normalize(samples, name is "wind" or "rumble" ? 0.6f : 0.9f);
        return samples;
    }

    private static void Wind(float[] s, int rate, Random random)
    {
        // Noise through a low-pass filter whose cut-off drifts with slow gusts; the gust curve is
        // a sum of whole cycles over the clip, so the loop joins without a seam, and the filter
        // runs over the clip twice so that its state at the start matches the end.
        var n = s.Length;
        var noise = new float[n];
        for (var i = 0; i < n; i++)
        {
            noise[i] = (float)(random.NextDouble() * 2 - 1);
        }

        float low = 0, band = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < n; i++)
            {
                var t = (double)i / n;
                var gust = 0.55 + 0.3 * Math.Sin(2 * Math.PI * 2 * t) + 0.15 * Math.Sin(2 * Math.PI * 5 * t + 1.3);
                var cutoff = (float)(0.01 + 0.035 * gust);
                low += cutoff * (noise[i] - low);
                band += cutoff * 0.5f * (low - band);
                if (pass == 1)
                {
                    s[i] = (low - band) * (float)(0.4 + 0.6 * gust) + 0.35f * band;
                }
            }
        }
    }

    private static void Footstep(float[] s, int rate, Random random)
    {
        float crunch = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var freq = 95f - 45f * Math.Min(1f, t / 0.12f);
            var thud = MathF.Sin(2 * MathF.PI * freq * t) * MathF.Exp(-t * 22f);
            crunch += 0.3f * ((float)(random.NextDouble() * 2 - 1) - crunch);
            var grit = crunch * MathF.Exp(-t * 40f) * 0.5f;
            s[i] = thud + grit;
        }
    }

    private static void Shriek(float[] s, int rate, Random random)
    {
        // A cluster of detuned saw waves that climbs in pitch, with a fast wobble and breath noise.
        float[] voices = [1f, 1.06f, 1.5f, 2.03f];
        var phases = new double[voices.Length];
        float hiss = 0;
        var length = s.Length / (float)rate;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var attack = Math.Min(1f, t / 0.03f);
            var release = Math.Min(1f, (length - t) / 0.5f);
            var env = attack * release;
            var basePitch = 520f + 380f * MathF.Sqrt(Math.Min(1f, t / 0.6f));
            var wobble = 1f + 0.04f * MathF.Sin(2 * MathF.PI * 11f * t);
            var v = 0f;
            for (var k = 0; k < voices.Length; k++)
            {
                phases[k] += basePitch * voices[k] * wobble / rate;
                var saw = (float)(2 * (phases[k] - Math.Floor(phases[k])) - 1);
                v += saw / (k + 1);
            }

            hiss += 0.6f * ((float)(random.NextDouble() * 2 - 1) - hiss);
            s[i] = env * (v * 0.7f + hiss * 0.35f);
        }
    }

    private static void Heartbeat(float[] s, int rate)
    {
        // "Lub" at the start and a softer "dub" a quarter of a second later; both have died away
        // long before the clip ends, so the loop joins in silence.
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            s[i] = Thump(t, 52f, 1f) + Thump(t - 0.26f, 64f, 0.7f);
        }

        static float Thump(float t, float freq, float gain) =>
            t < 0 ? 0 : gain * MathF.Sin(2 * MathF.PI * freq * t) * MathF.Exp(-t * 18f) * Math.Min(1f, t / 0.004f);
    }

    private static void Bell(float[] s, int rate)
    {
        // A large bell's partials (hum, prime, minor third, fifth, octave and above), each dying
        // away at its own rate; the higher ones go first, as they do at a distance.
        (float Ratio, float Gain, float Decay)[] partials =
            [(0.5f, 0.6f, 0.45f), (1f, 1f, 0.7f), (1.19f, 0.55f, 0.9f), (1.5f, 0.35f, 1.2f), (2f, 0.3f, 1.6f), (2.66f, 0.18f, 2.4f)];
        const float strike = 196f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var v = 0f;
            foreach (var (ratio, gain, decay) in partials)
            {
                v += gain * MathF.Sin(2 * MathF.PI * strike * ratio * t) * MathF.Exp(-t * decay);
            }

            s[i] = v * Math.Min(1f, t / 0.01f);
        }
    }

    private static void Steps(float[] s, int rate, Random random)
    {
        // Four footsteps, each louder than the last: something walking up from behind.
        float crunch = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var step = Math.Min(3, (int)(t / 0.62f));
            var local = t - step * 0.62f;
            var gain = 0.35f + 0.22f * step;
            var thud = MathF.Sin(2 * MathF.PI * (80f - 30f * Math.Min(1f, local / 0.1f)) * local) * MathF.Exp(-local * 20f);
            crunch += 0.35f * ((float)(random.NextDouble() * 2 - 1) - crunch);
            s[i] = gain * (thud + crunch * MathF.Exp(-local * 30f) * 0.6f);
        }
    }

    private static void Scream(float[] s, int rate, Random random)
    {
        // A crack of noise and a low hit at once, then a scream: a buzzing source that jumps up
        // and slides higher, through two vowel formants, torn by clipping and a ragged vibrato.
        var length = s.Length / (float)rate;
        double phase = 0;
        float b1 = 0, l1 = 0, b2 = 0, l2 = 0, hiss = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var attack = Math.Min(1f, t / 0.002f);
            var release = Math.Min(1f, (length - t) / 0.7f);
            var pitch = 380f + 520f * Math.Min(1f, t / 0.08f) + 140f * MathF.Sqrt(Math.Min(1f, t / 1.2f));
            pitch *= 1f + 0.05f * MathF.Sin(2 * MathF.PI * 7.3f * t) + 0.03f * (float)(random.NextDouble() * 2 - 1);
            phase += pitch / rate;
            var buzz = (float)(2 * (phase - Math.Floor(phase)) - 1);

            // Two resonances (a state-variable filter each): "ah" drifting to "ee".
            var f1 = 2f * MathF.Sin(MathF.PI * (950f - 400f * Math.Min(1f, t / 1.5f)) / rate);
            var f2 = 2f * MathF.Sin(MathF.PI * (1500f + 1200f * Math.Min(1f, t / 1.5f)) / rate);
            l1 += f1 * b1;
            b1 += f1 * (buzz - l1 - 0.12f * b1);
            l2 += f2 * b2;
            b2 += f2 * (buzz - l2 - 0.15f * b2);
            var voice = MathF.Tanh(2.5f * (b1 * 0.6f + b2 * 0.5f));

            hiss += 0.7f * ((float)(random.NextDouble() * 2 - 1) - hiss);
            var crack = hiss * MathF.Exp(-t * 30f) * 1.2f;
            var hit = MathF.Sin(2 * MathF.PI * (70f - 30f * Math.Min(1f, t / 0.2f)) * t) * MathF.Exp(-t * 9f) * 1.1f;
            s[i] = attack * (release * (voice * 0.8f + hiss * 0.18f) + crack + hit);
        }
    }

    private static void Breath(float[] s, int rate, Random random)
    {
        // Two short, shaking breaths in and out: breath noise through a moving resonance, loud on
        // the way in; silent at both ends, so the loop joins without a seam.
        var n = s.Length;
        float band = 0, low = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            var cycle = t % 1.2f;
            var drawIn = cycle < 0.45f;
            var local = drawIn ? cycle / 0.45f : (cycle - 0.5f) / 0.6f;
            var env = local is < 0 or > 1 ? 0f : MathF.Sin(MathF.PI * local);
            env *= drawIn ? 1f : 0.6f;
            env *= 1f + 0.35f * MathF.Sin(2 * MathF.PI * 13f * t);
            var f = 2f * MathF.Sin(MathF.PI * (drawIn ? 1300f + 500f * local : 900f - 200f * local) / rate);
            var noise = (float)(random.NextDouble() * 2 - 1);
            low += f * band;
            band += f * (noise - low - 0.5f * band);
            s[i] = env * band;
        }
    }

    private static void Rasp(float[] s, int rate, Random random)
    {
        // A low, uneven growl (a pulse train at about 60 Hz through a throat-like resonance) with
        // wet clicks; the growl swells twice over the clip and is silent at its ends, so it loops.
        var n = s.Length;
        double phase = 0;
        float band = 0, low = 0;
        var length = n / (float)rate;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            var swell = MathF.Pow(MathF.Sin(MathF.PI * 2 * t / length), 2);
            var pitch = 58f + 9f * MathF.Sin(2 * MathF.PI * 0.9f * t) + 4f * (float)random.NextDouble();
            phase += pitch / rate;
            var pulse = phase - Math.Floor(phase) < 0.12 ? 1f : 0f;
            var f = 2f * MathF.Sin(MathF.PI * 420f / rate);
            low += f * band;
            band += f * (pulse - low - 0.2f * band);
            var click = random.NextDouble() < 0.0009 ? (float)(random.NextDouble() * 2 - 1) * 2f : 0f;
            s[i] = swell * (MathF.Tanh(3f * band) + click);
        }
    }

    private static void Rumble(float[] s, int rate, Random random)
    {
        // Earth-noise under the floor: noise through two low-pass stages (run over the clip twice,
        // so the loop joins) and a drone of two close low tones that beat, in whole cycles.
        var n = s.Length;
        var noise = new float[n];
        for (var i = 0; i < n; i++)
        {
            noise[i] = (float)(random.NextDouble() * 2 - 1);
        }

        float a = 0, b = 0;
        var length = n / (float)rate;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < n; i++)
            {
                a += 0.012f * (noise[i] - a);
                b += 0.012f * (a - b);
                if (pass == 1)
                {
                    var t = (float)i / rate;
                    var f1 = MathF.Round(38f * length) / length;
                    var f2 = MathF.Round(40.5f * length) / length;
                    var swell = 0.7f + 0.3f * MathF.Sin(2 * MathF.PI * 1f * t / length);
                    s[i] = swell * (b * 9f + 0.25f * (MathF.Sin(2 * MathF.PI * f1 * t) + MathF.Sin(2 * MathF.PI * f2 * t)));
                }
            }
        }
    }

    private static void Dawn(float[] s, int rate, Random random)
    {
        // First light: a major chord fades in slowly and rises a little, and birds begin to call.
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
            var swell = Math.Min(1f, t / 3f) * Math.Min(1f, (length - t) / 2f);
            var v = 0f;
            for (var k = 0; k < chord.Length; k++)
            {
                var f = chord[k] * (1f + 0.01f * Math.Min(1f, t / length));
                v += MathF.Sin(2 * MathF.PI * f * t + k) * (1f - 0.12f * k) * (1f + 0.2f * MathF.Sin(2 * MathF.PI * (0.3f + 0.1f * k) * t));
            }

            var birds = 0f;
            foreach (var (at, pitch) in chirps)
            {
                var local = t - at;
                if (local is > 0 and < 0.14f)
                {
                    birds += MathF.Sin(2 * MathF.PI * (pitch + 2500f * local) * local) * MathF.Sin(MathF.PI * local / 0.14f);
                }
            }

            s[i] = swell * v * 0.22f + birds * 0.35f;
        }
    }

    private static void Click(float[] s, int rate)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            s[i] = MathF.Sign(MathF.Sin(2 * MathF.PI * 1800f * t)) * MathF.Exp(-t * 120f);
        }
    }

    private static void Coin(float[] s, int rate)
    {
        const float second = 0.08f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var freq = t < second ? 987.77f : 1318.51f;
            var local = t < second ? t : t - second;
            var env = MathF.Exp(-local * (t < second ? 18f : 7f)) * Math.Min(1f, local / 0.003f);
            s[i] = env * (MathF.Sin(2 * MathF.PI * freq * t) + 0.3f * MathF.Sin(2 * MathF.PI * freq * 2 * t));
        }
    }

    // string.GetHashCode differs between runs; the clips must not.
    private static int StableSeed(string name)
    {
        var h = 17;
        foreach (var c in name)
        {
            h = h * 31 + c;
        }

        return h & 0x7fffffff;
    }

    private static void Normalize(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s)
        {
            max = Math.Max(max, Math.Abs(v));
        }

        if (max <= 0)
        {
            return;
        }

        var k = peak / max;
        for (var i = 0; i < s.Length; i++)
        {
            s[i] *= k;
        }
    }
}
