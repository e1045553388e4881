using System.Numerics;
using Raylib_cs;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Rendering;

/// <summary>One draw of a world frame: copies of one mesh with one shader and material. The
/// copies' model matrices are <see cref="WorldFrame.Matrices"/>[<see cref="FirstMatrix"/>..].</summary>
internal readonly record struct WorldDraw(
    WorldShader Shader,
    Mesh Mesh,
    uint Texture,
    Vector4 Color,
    Vector2 Tiling,
    Vector3 Emissive,
    bool Unlit,
    bool FlipsWinding,
    bool Blend,
    bool WritesDepth,
    int FirstMatrix,
    int Count,
    bool HandOverFirst,
    int LightPack = WorldFrame.FrameLights);

/// <summary>Point and spot lights as the world shader takes them: the frame's, or those of one draw
/// (the frame's that reach its copies, in the first places; the places left over hold no light).</summary>
internal sealed class LightPack
{
    public Vector4[] PointPositionInverseRange { get; } = new Vector4[Shaders.MaxPointLights];

    public Vector3[] PointColor { get; } = new Vector3[Shaders.MaxPointLights];

    public Vector4[] SpotPositionInverseRange { get; } = new Vector4[Shaders.MaxSpotLights];

    public Vector4[] SpotDirectionEdgeOffset { get; } = new Vector4[Shaders.MaxSpotLights];

    public Vector4[] SpotColorEdgeScale { get; } = new Vector4[Shaders.MaxSpotLights];
}

/// <summary>
/// Everything one frame of the world needs from the game, gathered on the main thread so that
/// another thread can draw it while the main thread goes on with the next frame: the target, the
/// camera, the lights and fog shared by all the frame's shaders, and the draws in order. The
/// matrices are in OpenGL's world (row vectors, as System.Numerics keeps them), which is the
/// layout the shader's per-copy attribute reads.
/// </summary>
internal sealed class WorldFrame
{
    /// <summary>Which of the renderer's targets the frame is drawn into, with that target's
    /// picture, depth buffer and size.</summary>
    public int Target { get; set; }

    public uint TargetColor { get; set; }

    public uint TargetDepth { get; set; }

    public int TargetWidth { get; set; }

    public int TargetHeight { get; set; }

    public Raylib_cs.Color ClearColor { get; set; }

    /// <summary>The view and projection in raylib's layout, as the shaders' mvp takes it.</summary>
    public Matrix4x4 ViewProjection { get; set; }

    public Vector3 Eye { get; set; }

    public Vector3 Ambient { get; set; }

    public Vector3 DirectionalDirection { get; set; }

    public Vector3 DirectionalColor { get; set; }

    /// <summary>The frame's point and spot lights, in the places of its program.</summary>
    public LightPack Lights { get; } = new();

    public Vector3 FogColor { get; set; }

    public float FogDensity { get; set; }

    public List<WorldDraw> Draws { get; } = new();

    public Matrix4x4[] Matrices { get; private set; } = new Matrix4x4[256];

    public int MatrixCount { get; private set; }

    /// <summary>The <see cref="WorldDraw.LightPack"/> of a draw lit by all of the frame's lights.</summary>
    public const int FrameLights = -1;

    private readonly List<LightPack> packs = new();
    private readonly Dictionary<(uint Points, uint Spots), int> packIndex = new();
    private int packCount;

    /// <summary>This frame's light packs, by <see cref="WorldDraw.LightPack"/>.</summary>
    public IReadOnlyList<LightPack> LightPacks => packs;

    /// <summary>Starts the frame anew: no draws, no matrices, no light packs.</summary>
    public void Clear()
    {
        Draws.Clear();
        MatrixCount = 0;
        packCount = 0;
        packIndex.Clear();
    }

    /// <summary>The pack of the frame's lights in the masks (bit i: the frame's point or spot light
    /// i), in their order; draws with the same masks share one. Call after <see cref="SetLights"/>.</summary>
    public int PackFor(uint pointMask, uint spotMask)
    {
        if (packIndex.TryGetValue((pointMask, spotMask), out var index))
        {
            return index;
        }

        if (packCount == packs.Count)
        {
            packs.Add(new LightPack());
        }

        var pack = packs[packCount];
        var n = 0;
        for (var i = 0; i < Shaders.MaxPointLights; i++)
        {
            if ((pointMask & (1u << i)) != 0)
            {
                pack.PointPositionInverseRange[n] = Lights.PointPositionInverseRange[i];
                pack.PointColor[n++] = Lights.PointColor[i];
            }
        }

        Array.Clear(pack.PointPositionInverseRange, n, Shaders.MaxPointLights - n);
        Array.Clear(pack.PointColor, n, Shaders.MaxPointLights - n);
        n = 0;
        for (var i = 0; i < Shaders.MaxSpotLights; i++)
        {
            if ((spotMask & (1u << i)) != 0)
            {
                pack.SpotPositionInverseRange[n] = Lights.SpotPositionInverseRange[i];
                pack.SpotDirectionEdgeOffset[n] = Lights.SpotDirectionEdgeOffset[i];
                pack.SpotColorEdgeScale[n++] = Lights.SpotColorEdgeScale[i];
            }
        }

        Array.Clear(pack.SpotPositionInverseRange, n, Shaders.MaxSpotLights - n);
        Array.Clear(pack.SpotDirectionEdgeOffset, n, Shaders.MaxSpotLights - n);
        Array.Clear(pack.SpotColorEdgeScale, n, Shaders.MaxSpotLights - n);
        packIndex[(pointMask, spotMask)] = packCount;
        return packCount++;
    }

    /// <summary>Copies the frame's lights, so that the next frame may gather its own meanwhile.</summary>
    public void SetLights(LightSet lights, RenderSettings settings, Vector3 glEye, float fogDensity)
    {
        Eye = glEye;
        Ambient = Rgb(settings.ambientColor);
        DirectionalDirection = lights.DirectionalDirection;
        DirectionalColor = lights.DirectionalColor;
        lights.PointPositionInverseRange.CopyTo(Lights.PointPositionInverseRange, 0);
        lights.PointColor.CopyTo(Lights.PointColor, 0);
        lights.SpotPositionInverseRange.CopyTo(Lights.SpotPositionInverseRange, 0);
        lights.SpotDirectionEdgeOffset.CopyTo(Lights.SpotDirectionEdgeOffset, 0);
        lights.SpotColorEdgeScale.CopyTo(Lights.SpotColorEdgeScale, 0);
        FogColor = Rgb(settings.fogColor);
        FogDensity = fogDensity;
    }

    /// <summary>Adds copies' model matrices; returns the index of the first.</summary>
    public int AddMatrices(ReadOnlySpan<Matrix4x4> models)
    {
        if (MatrixCount + models.Length > Matrices.Length)
        {
            var grown = Matrices;
            Array.Resize(ref grown, Math.Max(Matrices.Length * 2, MatrixCount + models.Length));
            Matrices = grown;
        }

        var first = MatrixCount;
        models.CopyTo(Matrices.AsSpan(first));
        MatrixCount += models.Length;
        return first;
    }

    private static Vector3 Rgb(Vantrolen.Platform.Color c) => new(c.R, c.G, c.B);
}
