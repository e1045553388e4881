namespace Vantrolen.Platform;

/// <summary>
/// How one named clip is made: its length, the peak its loudest sample is brought to, and the
/// code that writes its samples (<see cref="Synth"/> has the parts). The game gives its recipes to
/// the engine in a <see cref="SoundCatalogue"/>.
/// </summary>
/// <param name="Name">The name content plays it by (an <see cref="AudioSource"/>'s clip).</param>
/// <param name="Seconds">Its length at any sample rate.</param>
/// <param name="Write">Fills the clip's samples (mono, any scale: they are normalised afterwards).</param>
/// <param name="Peak">The loudest sample after normalising, 0..1.</param>
public sealed record SoundRecipe(string Name, float Seconds, SoundRecipe.Writer Write, float Peak = 0.9f)
{
    /// <summary>Writes a clip's samples at <paramref name="sampleRate"/>, drawing any randomness from
    /// <paramref name="random"/> (seeded by the clip's name, so a clip is the same every run).</summary>
    public delegate void Writer(float[] samples, int sampleRate, Random random);
}
