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

    /// <summary>
    /// The light counts that a plain draw lit by <paramref name="points"/> point and
    /// <paramref name="spots"/> spot lights is shaded with, in a scene of at most
    /// <paramref name="scenePoints"/> and <paramref name="sceneSpots"/>: point lights in steps of
    /// 0, 2, 4 and the scene's most, spot lights none or the scene's most. A few steps keep the
    /// programs a scene compiles (and the driver's memory for them) few, while a mesh that only a
    /// lamp or two reach is shaded for those alone.
    /// </summary>
    public static (int Points, int Spots) DrawPlaces(int points, int spots, int scenePoints, int sceneSpots)
    {
        var step = points == 0 ? 0 : points <= 2 ? 2 : points <= 4 ? 4 : int.MaxValue;
        return (Math.Min(step, Math.Max(scenePoints, points)), spots == 0 ? 0 : Math.Max(sceneSpots, spots));
    }

    /// <summary>Every light count <see cref="DrawPlaces"/> gives in a scene of at most these lights.</summary>
    public static IEnumerable<(int Points, int Spots)> SceneDrawPlaces(int scenePoints, int sceneSpots)
    {
        var seen = new HashSet<(int, int)>();
        foreach (var points in new[] { 0, 1, 3, scenePoints })
        {
            foreach (var spots in new[] { 0, sceneSpots })
            {
                var places = DrawPlaces(Math.Min(points, scenePoints), spots, scenePoints, sceneSpots);
                if (seen.Add(places))
                {
                    yield return places;
                }
            }
        }
    }

    /// <summary>Relative work per pixel: a spot light's maths is about twice a point light's.</summary>
    public static int Cost(WorldShaderSet set) => set.Points + 2 * set.Spots;

    public void Dispose()
    {
        foreach (var shader in shaders)
        {
            shader?.Dispose();
        }
    }
}
