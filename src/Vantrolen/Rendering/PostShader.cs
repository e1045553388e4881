using System.Numerics;
using Raylib_cs;

namespace Vantrolen.Desktop.Rendering;

/// <summary>One compiled post-pass program (calm, or tearing for a scare) with its uniform locations.</summary>
internal sealed class PostShader : IDisposable
{
    private readonly int locLowResolution, locTime, locGrainOffset, locGrain, locVignette, locDistort;

    public PostShader(bool tearing)
    {
        Shader = Raylib.LoadShaderFromMemory(null, Shaders.PostFragment(tearing));
        locLowResolution = Raylib.GetShaderLocation(Shader, "lowResolution");
        locTime = Raylib.GetShaderLocation(Shader, "time");
        locGrainOffset = Raylib.GetShaderLocation(Shader, "grainOffset");
        locGrain = Raylib.GetShaderLocation(Shader, "grain");
        locVignette = Raylib.GetShaderLocation(Shader, "vignette");
        locDistort = Raylib.GetShaderLocation(Shader, "distort");
    }

    public Shader Shader { get; }

    public bool Ready => Raylib.IsShaderValid(Shader);

    /// <summary>Sets the frame's values; the calm program has no use for the distortion and drops it.</summary>
    public void Set(Vector2 lowResolution, float time, float grain, float vignette, float distort)
    {
        Raylib.SetShaderValue(Shader, locLowResolution, lowResolution, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, locTime, time, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, locGrainOffset, GrainOffset(time), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, locGrain, grain, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, locVignette, vignette, ShaderUniformDataType.Float);
        if (locDistort >= 0)
        {
            Raylib.SetShaderValue(Shader, locDistort, distort, ShaderUniformDataType.Float);
        }
    }

    /// <summary>Where the grain's noise is read this frame: it jumps 24 times a second.</summary>
    internal static Vector2 GrainOffset(float time)
    {
        var tick = MathF.Floor(time * 24f);
        return new Vector2(tick * 7.13f, tick * 3.71f);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
