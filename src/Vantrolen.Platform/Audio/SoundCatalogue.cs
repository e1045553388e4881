namespace Vantrolen.Platform;

/// <summary>
/// The clips an engine can play, by name: the game's <see cref="SoundRecipe"/>s, given in
/// <see cref="EngineOptions.Sounds"/>. A clip is made on request (the desktop host makes every
/// clip once at the start); the same name always gives the same samples.
/// </summary>
public sealed class SoundCatalogue
{
    /// <summary>No clips: every <see cref="AudioSource"/> stays silent.</summary>
    public static readonly SoundCatalogue Empty = new([]);

    private readonly Dictionary<string, SoundRecipe> recipes = new(StringComparer.Ordinal);
    private readonly List<string> names = new();

    /// <summary>Throws for a recipe without a name, with a length that is not a positive number,
    /// or with a name given twice.</summary>
    public SoundCatalogue(IEnumerable<SoundRecipe> recipes)
    {
        foreach (var recipe in recipes)
        {
            if (string.IsNullOrEmpty(recipe.Name))
            {
                throw new ArgumentException("a sound recipe has no name", nameof(recipes));
            }

            if (!(recipe.Seconds > 0) || !float.IsFinite(recipe.Seconds))
            {
                throw new ArgumentException($"the sound recipe '{recipe.Name}' lasts {recipe.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s: a clip needs a positive length", nameof(recipes));
            }

            if (!this.recipes.TryAdd(recipe.Name, recipe))
            {
                throw new ArgumentException($"two sound recipes are named '{recipe.Name}'", nameof(recipes));
            }

            names.Add(recipe.Name);
        }
    }

    /// <summary>The clips' names, in the order they were given.</summary>
    public IReadOnlyList<string> ClipNames => names;

    public bool IsClip(string? name) => name is not null && recipes.ContainsKey(name);

    /// <summary>Length of a clip in seconds; 0 for an unknown name.</summary>
    public float Length(string? name) => name is not null && recipes.TryGetValue(name, out var recipe) ? recipe.Seconds : 0f;

    /// <summary>The samples of a clip at <paramref name="sampleRate"/>; throws for an unknown name.</summary>
    public float[] Synthesize(string name, int sampleRate = Synth.SampleRate)
    {
        if (!recipes.TryGetValue(name, out var recipe))
        {
            throw new ArgumentException($"there is no built-in sound clip named '{name}'", nameof(name));
        }

        // Rounded, not cut: 2.6 s is 57,330 samples, though 2.6f × 22,050 falls just short of it.
        var samples = new float[(int)Math.Round(recipe.Seconds * (double)sampleRate)];
        recipe.Write(samples, sampleRate, new Random(StableSeed(name)));
        Synth.Normalize(samples, recipe.Peak);
        return samples;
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
}
