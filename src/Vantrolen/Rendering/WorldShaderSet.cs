namespace Vantrolen.Desktop.Rendering;

/// <summary>
/// The world shaders (plain or textured) for one number of point and spot lights. The renderer
/// keeps a set per light count it has compiled; each shader is compiled the first time it is asked for.
/// </summary>
internal sealed class WorldShaderSet : IDisposable
{
    private readonly WorldShader?[] shaders = new WorldShader?[2];

    public WorldShaderSet(int points, int spots)
    {
        Points = points;
        Spots = spots;
    }

    public int Points { get; }

    public int Spots { get; }

    /// <summary>Number of sets, one for every light count the shaders take.</summary>
    public static int Count => (Shaders.MaxPointLights + 1) * (Shaders.MaxSpotLights + 1);

    /// <summary>Index of the set for a light count in a table of <see cref="Count"/> sets.</summary>
    public static int Index(int points, int spots) => points * (Shaders.MaxSpotLights + 1) + spots;

    /// <summary>Whether both compile (raylib falls back to its default shader otherwise).</summary>
    public bool AllReady() => For(false).Ready && For(true).Ready;

    /// <summary>The shader for plain or textured meshes, compiled on first use.</summary>
    public WorldShader For(bool textured)
    {
        ref var shader = ref shaders[textured ? 1 : 0];
        return shader ??= new WorldShader(textured, Points, Spots);
    }

    /// <summary>
    /// Of the compiled sets (null where a light count has none), the one to draw a frame lit by
    /// <paramref name="points"/> and <paramref name="spots"/> lights with: the exact one, else the
    /// cheapest with places for at least as many of each (the places left over hold lights of no
    /// colour, which add nothing, so the picture is the same); null when none has room.
    /// </summary>
    public static WorldShaderSet? Covering(IReadOnlyList<WorldShaderSet?> sets, int points, int spots)
    {
        WorldShaderSet? best = null;
        foreach (var set in sets)
        {
            if (set is null || set.Points < points || set.Spots < spots)
            {
                continue;
            }

            if (best is null || Cost(set) < Cost(best))
            {
                best = set;
            }
        }

        return best;
    }

    /// <summary>Point-light places for a draw reached by <paramref name="reaching"/> of a frame lit
    /// by a program with <paramref name="most"/>: none, four, or the frame's own. Few steps keep the
    /// programs a scene compiles few (each costs the driver memory).</summary>
    public static int PointPlaces(int reaching, int most) => reaching == 0 ? 0 : reaching <= 4 ? Math.Min(4, most) : most;

    /// <summary>Relative work per pixel: a spot light's maths is about twice a point light's.</summary>
    private static int Cost(WorldShaderSet set) => set.Points + 2 * set.Spots;

    public void Dispose()
    {
        foreach (var shader in shaders)
        {
            shader?.Dispose();
        }
    }
}
