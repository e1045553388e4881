namespace Vantrolen.Desktop.Rendering;

/// <summary>
/// The world shaders (single or instanced drawing, plain or textured) for one number of point and
/// spot lights. The renderer keeps a set per light count it has met; each shader is compiled the
/// first time a frame draws with it, and kept for the next time.
/// </summary>
internal sealed class WorldShaderSet : IDisposable
{
    private readonly WorldShader?[] shaders = new WorldShader?[4];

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

    /// <summary>Whether all four compile (raylib falls back to its default shader otherwise).</summary>
    public bool AllReady() => For(false, false).Ready && For(false, true).Ready && For(true, false).Ready && For(true, true).Ready;

    /// <summary>The shader for a kind of draw, compiled on first use.</summary>
    public WorldShader For(bool instanced, bool textured)
    {
        ref var shader = ref shaders[(instanced ? 2 : 0) + (textured ? 1 : 0)];
        return shader ??= new WorldShader(instanced ? Shaders.WorldVertexInstanced : Shaders.WorldVertex, instanced, textured, Points, Spots);
    }

    public void Dispose()
    {
        foreach (var shader in shaders)
        {
            shader?.Dispose();
        }
    }
}
