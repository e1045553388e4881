namespace Vantrolen.Platform;

/// <summary>
/// The game's sounds, made in code as mono float samples in −1..+1: "wind" (a seamless loop of
/// gusting noise), "footstep" (a dull thud), "shriek" (the jumpscare scream), "click" (a UI tick),
/// "coin" (a two-note chime), "heartbeat" (a seamless loop of a slow double beat), "bell" (one
/// distant toll of a large bell) and "steps" (four slow footsteps coming closer behind the
/// listener). The same name always gives the same samples.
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

        var samples = new float[(int)(seconds * sampleRate)];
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
            default: Coin(samples, sampleRate); break;
        }

        Normalize(samples, name == "wind" ? 0.6f : 0.9f);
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
