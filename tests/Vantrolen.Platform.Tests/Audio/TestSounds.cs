/*
 * Fills sample buffers with a decaying sine or with random noise and offers both as recipes in one
 * shared catalogue, so engine tests have a short clip and a longer one to play.
 */
namespace Vantrolen.Platform.Tests.Audio;

/// <summary>Small clips for the engine's tests: a tone, and a loop of noise.</summary>
internal static class TestSounds
{
    public static readonly SoundCatalogue Catalogue = new(
    [
        new("chime", 0.6f, Tone(880f)),
        new("drone", 6f, Noise, Peak: 0.5f),
    ]);

    public static SoundRecipe.Writer Tone(float frequency) => (samples, rate, _) =>
    {
        for (var i = 0; i < samples.Length; i++)
        {
            // The cast forces float division; in integers, t would stay 0 for the whole first
            // second.
            var t = (float)i / rate;
            samples[i] = Synth.Sine(frequency, t) * Synth.Decay(t, 4f);
        }
    };

    public static void Noise(float[] samples, int rate, Random random)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 3f * Synth.Noise(random);
        }
    }
}
