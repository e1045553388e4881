using System.Numerics;
using Raylib_cs;
using Vantrolen.Platform;
using Color = Vantrolen.Platform.Color;

namespace Vantrolen.Desktop.Rendering;

/// <summary>One compiled world shader (plain or textured, for a number of point and spot lights)
/// with its uniform and attribute locations; <see cref="WorldFrameDrawer"/> gives it the frame's
/// lights and fog and each draw's material.</summary>
internal sealed class WorldShader : IDisposable
{
    internal readonly int LocTiling, LocEmissive, LocUnlit, LocViewPos, LocAmbient, LocDirDirection, LocDirColor;
    internal readonly int LocPointPosInvRange, LocPointColor, LocSpotPosInvRange, LocSpotDirEdgeOffset, LocSpotColorEdgeScale;
    internal readonly int LocFogColor, LocFogDensity, LocMvp, LocColDiffuse, LocTexture0;

    /// <summary>Attribute locations: position, texture coordinates, normal, and the first of the
    /// model matrix's four columns.</summary>
    internal readonly int AttribPosition, AttribTexCoord, AttribNormal, AttribModel;

    public WorldShader(bool textured, int points, int spots)
    {
        Shader = Raylib.LoadShaderFromMemory(Shaders.WorldVertex, Shaders.WorldFragment(textured, points, spots));

        // Raylib passes each copy's model matrix to the attribute at this location.
        unsafe
        {
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        }

        LocMvp = Loc("mvp");
        LocColDiffuse = Loc("colDiffuse");
        LocTexture0 = Loc("texture0");
        AttribPosition = Raylib.GetShaderLocationAttrib(Shader, "vertexPosition");
        AttribTexCoord = Raylib.GetShaderLocationAttrib(Shader, "vertexTexCoord");
        AttribNormal = Raylib.GetShaderLocationAttrib(Shader, "vertexNormal");
        AttribModel = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        LocTiling = Loc("tiling");
        LocEmissive = Loc("emissive");
        LocUnlit = Loc("unlit");
        LocViewPos = Loc("viewPos");
        LocAmbient = Loc("ambient");
        LocDirDirection = Loc("dirDirection");
        LocDirColor = Loc("dirColor");
        LocPointPosInvRange = Loc("pointPosInvRange");
        LocPointColor = Loc("pointColor");
        LocSpotPosInvRange = Loc("spotPosInvRange");
        LocSpotDirEdgeOffset = Loc("spotDirEdgeOffset");
        LocSpotColorEdgeScale = Loc("spotColorEdgeScale");
        LocFogColor = Loc("fogColor");
        LocFogDensity = Loc("fogDensity");
        Ready = Raylib.IsShaderValid(Shader) && LocFogDensity >= 0;
    }

    public Shader Shader { get; }

    public bool Ready { get; }

    /// <summary>The number of the last frame whose lights and fog were given to this shader; 0 before its first.</summary>
    public int FrameNumber { get; set; }

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
