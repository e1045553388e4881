using System.Numerics;
using Raylib_cs;
using Vantrolen.Platform;
using Color = Vantrolen.Platform.Color;

namespace Vantrolen.Desktop.Rendering;

/// <summary>One compiled world shader (plain or textured, for a number of point and spot lights)
/// with its uniform locations: the frame's lights and fog, and
/// the per-draw material values.</summary>
internal sealed class WorldShader : IDisposable
{
    private readonly int locTiling, locEmissive, locUnlit, locViewPos, locAmbient, locDirDirection, locDirColor;
    private readonly int locPointPosInvRange, locPointColor, locSpotPosInvRange, locSpotDirEdgeOffset, locSpotColorEdgeScale;
    private readonly int locFogColor, locFogDensity;

    public WorldShader(bool textured, int points, int spots)
    {
        Shader = Raylib.LoadShaderFromMemory(Shaders.WorldVertex, Shaders.WorldFragment(textured, points, spots));

        // Raylib passes each copy's model matrix to the attribute at this location.
        unsafe
        {
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        }

        locTiling = Loc("tiling");
        locEmissive = Loc("emissive");
        locUnlit = Loc("unlit");
        locViewPos = Loc("viewPos");
        locAmbient = Loc("ambient");
        locDirDirection = Loc("dirDirection");
        locDirColor = Loc("dirColor");
        locPointPosInvRange = Loc("pointPosInvRange");
        locPointColor = Loc("pointColor");
        locSpotPosInvRange = Loc("spotPosInvRange");
        locSpotDirEdgeOffset = Loc("spotDirEdgeOffset");
        locSpotColorEdgeScale = Loc("spotColorEdgeScale");
        locFogColor = Loc("fogColor");
        locFogDensity = Loc("fogDensity");
        Ready = Raylib.IsShaderValid(Shader) && locFogDensity >= 0;
    }

    public Shader Shader { get; }

    public bool Ready { get; }

    /// <summary>The renderer's number of the frame whose lights and fog this shader holds; 0 before its first.</summary>
    public int FrameNumber { get; set; }

    /// <summary>Sets what every mesh of the frame shares: the eye, ambient light, lights and fog.
    /// Arrays of lights that this shader does not use were left out by the compiler; setting them is a no-op.</summary>
    public void SetFrame(LightSet lights, RenderSettings settings, Vector3 glEye, float fogDensity)
    {
        SetVec3(locViewPos, glEye);
        SetVec3(locAmbient, Rgb(settings.ambientColor));
        SetVec3(locDirDirection, lights.DirectionalDirection);
        SetVec3(locDirColor, lights.DirectionalColor);
        Raylib.SetShaderValueV(Shader, locPointPosInvRange, lights.PointPositionInverseRange, ShaderUniformDataType.Vec4, Shaders.MaxPointLights);
        Raylib.SetShaderValueV(Shader, locPointColor, lights.PointColor, ShaderUniformDataType.Vec3, Shaders.MaxPointLights);
        Raylib.SetShaderValueV(Shader, locSpotPosInvRange, lights.SpotPositionInverseRange, ShaderUniformDataType.Vec4, Shaders.MaxSpotLights);
        Raylib.SetShaderValueV(Shader, locSpotDirEdgeOffset, lights.SpotDirectionEdgeOffset, ShaderUniformDataType.Vec4, Shaders.MaxSpotLights);
        Raylib.SetShaderValueV(Shader, locSpotColorEdgeScale, lights.SpotColorEdgeScale, ShaderUniformDataType.Vec4, Shaders.MaxSpotLights);
        SetVec3(locFogColor, Rgb(settings.fogColor));
        Raylib.SetShaderValue(Shader, locFogDensity, fogDensity, ShaderUniformDataType.Float);
    }

    /// <summary>Sets the material values that the material's maps do not carry.</summary>
    public void SetMaterial(Vector2 tiling, Color emissive, bool unlit)
    {
        Raylib.SetShaderValue(Shader, locTiling, tiling, ShaderUniformDataType.Vec2);
        SetVec3(locEmissive, Rgb(emissive));
        Raylib.SetShaderValue(Shader, locUnlit, unlit ? 1 : 0, ShaderUniformDataType.Int);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
