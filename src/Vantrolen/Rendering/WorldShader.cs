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
    private readonly Vector4[] pointPositionRange = new Vector4[Shaders.MaxPointLights];
    private readonly Vector3[] pointColor = new Vector3[Shaders.MaxPointLights];
    private readonly Vector4[] spotPositionRange = new Vector4[Shaders.MaxSpotLights];
    private readonly Vector4[] spotDirectionOuter = new Vector4[Shaders.MaxSpotLights];
    private readonly Vector4[] spotColorInner = new Vector4[Shaders.MaxSpotLights];
    private LightSet? frameLights;
    private int lightMask = -1;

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

    /// <summary>Sets what every mesh of the frame shares: the eye, ambient and directional light,
    /// and fog; the frame's point and spot lights are given per draw by <see cref="SetLights"/>.</summary>
    public void SetFrame(LightSet lights, RenderSettings settings, Vector3 glEye, float fogDensity)
    {
        SetVec3(locViewPos, glEye);
        SetVec3(locAmbient, Rgb(settings.ambientColor));
        SetVec3(locDirDirection, lights.DirectionalDirection);
        SetVec3(locDirColor, lights.DirectionalColor);
        SetVec3(locFogColor, Rgb(settings.fogColor));
        Raylib.SetShaderValue(Shader, locFogDensity, fogDensity, ShaderUniformDataType.Float);
        frameLights = lights;
        lightMask = -1;
    }

    /// <summary>Gives the shader the frame's lights in <paramref name="mask"/> (see
    /// <see cref="LightSet.ReachMask"/>), the only ones that can light the next draw; the shader
    /// then loops over those alone.</summary>
    public void SetLights(int mask)
    {
        if (mask == lightMask || frameLights is not { } lights)
        {
            return;
        }

        lightMask = mask;
        var points = 0;
        for (var i = 0; i < lights.PointCount; i++)
        {
            if ((mask & (1 << i)) != 0)
            {
                pointPositionRange[points] = lights.PointPositionRange[i];
                pointColor[points] = lights.PointColor[i];
                points++;
            }
        }

        var spots = 0;
        for (var i = 0; i < lights.SpotCount; i++)
        {
            if ((mask & (1 << (LightSet.SpotShift + i))) != 0)
            {
                spotPositionRange[spots] = lights.SpotPositionRange[i];
                spotDirectionOuter[spots] = lights.SpotDirectionOuter[i];
                spotColorInner[spots] = lights.SpotColorInner[i];
                spots++;
            }
        }

        Raylib.SetShaderValue(Shader, locPointCount, points, ShaderUniformDataType.Int);
        if (points > 0)
        {
            Raylib.SetShaderValueV(Shader, locPointPosRange, pointPositionRange, ShaderUniformDataType.Vec4, points);
            Raylib.SetShaderValueV(Shader, locPointColor, pointColor, ShaderUniformDataType.Vec3, points);
        }

        Raylib.SetShaderValue(Shader, locSpotCount, spots, ShaderUniformDataType.Int);
        if (spots > 0)
        {
            Raylib.SetShaderValueV(Shader, locSpotPosRange, spotPositionRange, ShaderUniformDataType.Vec4, spots);
            Raylib.SetShaderValueV(Shader, locSpotDirOuter, spotDirectionOuter, ShaderUniformDataType.Vec4, spots);
            Raylib.SetShaderValueV(Shader, locSpotColorInner, spotColorInner, ShaderUniformDataType.Vec4, spots);
        }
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
