using System.Numerics;
using Raylib_cs;
using Vantrolen.Platform;
using Color = Vantrolen.Platform.Color;

namespace Vantrolen.Desktop.Rendering;

/// <summary>One compiled world shader (single or instanced drawing, plain or textured) with its uniform locations: the frame's lights and fog, and the per-draw
/// material values.</summary>
internal sealed class WorldShader : IDisposable
{
    private readonly int locTiling, locEmissive, locUnlit, locViewPos, locAmbient, locDirDirection, locDirColor;
    private readonly int locPointCount, locPointPosRange, locPointColor, locSpotCount, locSpotPosRange, locSpotDirOuter, locSpotColorInner;
    private readonly int locFogColor, locFogDensity;

    public WorldShader(string vertexSource, bool instanced, bool textured)
    {
        Shader = Raylib.LoadShaderFromMemory(vertexSource, Shaders.WorldFragment(textured));
        if (instanced)
        {
            // Raylib passes each copy's model matrix to the attribute at this location.
            unsafe
            {
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            }
        }

        locTiling = Loc("tiling");
        locEmissive = Loc("emissive");
        locUnlit = Loc("unlit");
        locViewPos = Loc("viewPos");
        locAmbient = Loc("ambient");
        locDirDirection = Loc("dirDirection");
        locDirColor = Loc("dirColor");
        locPointCount = Loc("pointCount");
        locPointPosRange = Loc("pointPosRange");
        locPointColor = Loc("pointColor");
        locSpotCount = Loc("spotCount");
        locSpotPosRange = Loc("spotPosRange");
        locSpotDirOuter = Loc("spotDirOuter");
        locSpotColorInner = Loc("spotColorInner");
        locFogColor = Loc("fogColor");
        locFogDensity = Loc("fogDensity");
        Ready = Raylib.IsShaderValid(Shader) && locFogDensity >= 0;
    }

    public Shader Shader { get; }

    public bool Ready { get; }

    /// <summary>Sets what every mesh of the frame shares: the eye, ambient light, lights and fog.</summary>
    public void SetFrame(LightSet lights, RenderSettings settings, Vector3 glEye, float fogDensity)
    {
        SetVec3(locViewPos, glEye);
        SetVec3(locAmbient, Rgb(settings.ambientColor));
        SetVec3(locDirDirection, lights.DirectionalDirection);
        SetVec3(locDirColor, lights.DirectionalColor);
        Raylib.SetShaderValue(Shader, locPointCount, lights.PointCount, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(Shader, locPointPosRange, lights.PointPositionRange, ShaderUniformDataType.Vec4, Shaders.MaxPointLights);
        Raylib.SetShaderValueV(Shader, locPointColor, lights.PointColor, ShaderUniformDataType.Vec3, Shaders.MaxPointLights);
        Raylib.SetShaderValue(Shader, locSpotCount, lights.SpotCount, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(Shader, locSpotPosRange, lights.SpotPositionRange, ShaderUniformDataType.Vec4, Shaders.MaxSpotLights);
        Raylib.SetShaderValueV(Shader, locSpotDirOuter, lights.SpotDirectionOuter, ShaderUniformDataType.Vec4, Shaders.MaxSpotLights);
        Raylib.SetShaderValueV(Shader, locSpotColorInner, lights.SpotColorInner, ShaderUniformDataType.Vec4, Shaders.MaxSpotLights);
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
