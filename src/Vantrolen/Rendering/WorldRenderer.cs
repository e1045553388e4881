using System.Numerics;
using Raylib_cs;
using Vantrolen.Platform;
using Camera = Vantrolen.Platform.Camera;
using Color = Vantrolen.Platform.Color;

namespace Vantrolen.Desktop.Rendering;

/// <summary>
/// Draws the world as the main camera sees it: meshes lit per pixel by the scene's lights and
/// fogged with distance, into a render target at the internal resolution, which is then scaled
/// up to the window with crisp pixels through the film-grain and vignette pass.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly MeshLibrary meshes = new();
    private readonly TextureCache textures;
    private readonly LightSet lights = new();
    private readonly List<(MeshRenderer Renderer, float Distance)> transparent = new();
    private readonly Shader worldShader;
    private readonly Shader postShader;
    private readonly Texture2D white;
    private Material material;
    private RenderTexture2D target;
    private bool hasTarget;

    private readonly int locTiling, locEmissive, locUnlit, locViewPos, locAmbient, locDirDirection, locDirColor;
    private readonly int locPointCount, locPointPosRange, locPointColor, locSpotCount, locSpotPosRange, locSpotDirOuter, locSpotColorInner;
    private readonly int locFogColor, locFogDensity;
    private readonly int locLowResolution, locTime, locGrain, locVignette;

    public WorldRenderer(TextureCache textures)
    {
        this.textures = textures;
        worldShader = Raylib.LoadShaderFromMemory(Shaders.WorldVertex, Shaders.WorldFragment);
        postShader = Raylib.LoadShaderFromMemory(null, Shaders.PostFragment);
        material = Raylib.LoadMaterialDefault();
        material.Shader = worldShader;
        unsafe
        {
            white = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        }

        locTiling = Loc(worldShader, "tiling");
        locEmissive = Loc(worldShader, "emissive");
        locUnlit = Loc(worldShader, "unlit");
        locViewPos = Loc(worldShader, "viewPos");
        locAmbient = Loc(worldShader, "ambient");
        locDirDirection = Loc(worldShader, "dirDirection");
        locDirColor = Loc(worldShader, "dirColor");
        locPointCount = Loc(worldShader, "pointCount");
        locPointPosRange = Loc(worldShader, "pointPosRange");
        locPointColor = Loc(worldShader, "pointColor");
        locSpotCount = Loc(worldShader, "spotCount");
        locSpotPosRange = Loc(worldShader, "spotPosRange");
        locSpotDirOuter = Loc(worldShader, "spotDirOuter");
        locSpotColorInner = Loc(worldShader, "spotColorInner");
        locFogColor = Loc(worldShader, "fogColor");
        locFogDensity = Loc(worldShader, "fogDensity");
        locLowResolution = Loc(postShader, "lowResolution");
        locTime = Loc(postShader, "time");
        locGrain = Loc(postShader, "grain");
        locVignette = Loc(postShader, "vignette");
    }

    /// <summary>Whether both shaders compiled (raylib falls back to its default shader otherwise).</summary>
    public bool ShadersReady => Raylib.IsShaderValid(worldShader) && Raylib.IsShaderValid(postShader) && locFogDensity >= 0;

    /// <summary>Most pixels the world is drawn at, set from the game's resolution requests; null for no cap.</summary>
    public (int Width, int Height)? ResolutionCap { get; set; }

    public int InternalWidth { get; private set; }

    public int InternalHeight { get; private set; }

    /// <summary>Meshes drawn in the last frame.</summary>
    public int DrawnMeshes { get; private set; }

    /// <summary>Draws the world onto the whole screen. Call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Engine engine, int screenWidth, int screenHeight, float time)
    {
        var registry = RenderRegistry.Of(engine);
        var settings = registry.Settings ?? RenderSettings.Defaults;
        var camera = registry.MainCamera;
        EnsureTarget(screenWidth, screenHeight, settings.resolutionScale);
        DrawnMeshes = 0;

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(ToRaylib(camera?.clearColor ?? Color.Black));
        if (camera is not null)
        {
            DrawScene(registry, settings, camera);
        }

        Raylib.EndTextureMode();

        Raylib.BeginShaderMode(postShader);
        Raylib.SetShaderValue(postShader, locLowResolution, new Vector2(InternalWidth, InternalHeight), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(postShader, locTime, time, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(postShader, locGrain, settings.filmGrain ? Math.Clamp(settings.grainStrength, 0f, 1f) : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(postShader, locVignette, settings.vignette ? Math.Clamp(settings.vignetteStrength, 0f, 1f) : 0f, ShaderUniformDataType.Float);
        var source = new Rectangle(0, 0, InternalWidth, -InternalHeight);
        var dest = new Rectangle(0, 0, screenWidth, screenHeight);
        Raylib.DrawTexturePro(target.Texture, source, dest, Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    private void DrawScene(RenderRegistry registry, RenderSettings settings, Camera camera)
    {
        var pose = camera.Transform;
        var eye = pose.Position;
        var view = new Camera3D(
            WorldSpace.ToGl(eye),
            WorldSpace.ToGl(eye + pose.Forward),
            WorldSpace.ToGl(pose.Up),
            Math.Clamp(camera.fieldOfView, 1f, 179f),
            CameraProjection.Perspective);
        var near = Math.Max(0.01f, camera.nearClip);
        var far = Math.Max(near + 0.01f, camera.farClip);
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(view);

        lights.Gather(registry.Lights, eye);
        var fogDensity = settings.fog ? Math.Max(0f, settings.fogDensity) : 0f;
        SetVec3(locViewPos, WorldSpace.ToGl(eye));
        SetVec3(locAmbient, Rgb(settings.ambientColor));
        SetVec3(locDirDirection, lights.DirectionalDirection);
        SetVec3(locDirColor, lights.DirectionalColor);
        Raylib.SetShaderValue(worldShader, locPointCount, lights.PointCount, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(worldShader, locPointPosRange, lights.PointPositionRange, ShaderUniformDataType.Vec4, Shaders.MaxPointLights);
        Raylib.SetShaderValueV(worldShader, locPointColor, lights.PointColor, ShaderUniformDataType.Vec3, Shaders.MaxPointLights);
        Raylib.SetShaderValue(worldShader, locSpotCount, lights.SpotCount, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(worldShader, locSpotPosRange, lights.SpotPositionRange, ShaderUniformDataType.Vec4, Shaders.MaxSpotLights);
        Raylib.SetShaderValueV(worldShader, locSpotDirOuter, lights.SpotDirectionOuter, ShaderUniformDataType.Vec4, Shaders.MaxSpotLights);
        Raylib.SetShaderValueV(worldShader, locSpotColorInner, lights.SpotColorInner, ShaderUniformDataType.Vec4, Shaders.MaxSpotLights);
        SetVec3(locFogColor, Rgb(settings.fogColor));
        Raylib.SetShaderValue(worldShader, locFogDensity, fogDensity, ShaderUniformDataType.Float);

        // Beyond this distance the fog hides everything, so meshes there are not drawn.
        var fogLimit = fogDensity > 0 ? 2.6f / fogDensity : float.PositiveInfinity;
        var volume = new ViewVolume(eye, pose.Rotation, view.FovY, InternalWidth / (float)InternalHeight, Math.Min(far, fogLimit));

        transparent.Clear();
        foreach (var r in registry.Renderers)
        {
            var centre = r.Transform.Position;
            if (!volume.Overlaps(centre, BoundingRadius(r)))
            {
                continue;
            }

            var distance = Vector3.Distance(centre, eye);

            if (r.IsTransparent)
            {
                transparent.Add((r, distance));
                continue;
            }

            DrawRenderer(r);
        }

        if (transparent.Count > 0)
        {
            transparent.Sort(static (a, b) => a.Renderer.sortingOrder != b.Renderer.sortingOrder
                ? a.Renderer.sortingOrder.CompareTo(b.Renderer.sortingOrder)
                : b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in transparent)
            {
                DrawRenderer(r);
            }

            Rlgl.EnableDepthMask();
        }

        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }

    private unsafe void DrawRenderer(MeshRenderer r)
    {
        var map = &material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = ToRaylib(r.color);
        map->Texture = r.texture is null ? white : textures.Get(r.texture);
        Raylib.SetShaderValue(worldShader, locTiling, r.texture is null ? Vector2.One : r.textureTiling, ShaderUniformDataType.Vec2);
        SetVec3(locEmissive, Rgb(r.emissive));
        Raylib.SetShaderValue(worldShader, locUnlit, r.unlit ? 1 : 0, ShaderUniformDataType.Int);

        var world = r.Transform.LocalToWorld;
        foreach (var part in meshes.Parts(r.mesh))
        {
            var model = WorldSpace.ModelToRaylib(part.Placement * world);
            Rlgl.SetCullFace(WorldSpace.FlipsWinding(model) ? CullFront : CullBack);
            Raylib.DrawMesh(part.Mesh, material, model);
            DrawnMeshes++;
        }
    }

    private static float BoundingRadius(MeshRenderer r)
    {
        var s = r.Transform.LossyScale;
        return Math.Max(Math.Abs(s.X), Math.Max(Math.Abs(s.Y), Math.Abs(s.Z))) * (r.mesh is PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule ? 1.2f : 0.9f);
    }

    private void EnsureTarget(int screenWidth, int screenHeight, float resolutionScale)
    {
        var (width, height) = InternalSize(screenWidth, screenHeight, resolutionScale, ResolutionCap);
        if (hasTarget && width == InternalWidth && height == InternalHeight)
        {
            return;
        }

        if (hasTarget)
        {
            Raylib.UnloadRenderTexture(target);
        }

        target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        hasTarget = true;
        InternalWidth = width;
        InternalHeight = height;
    }

    /// <summary>
    /// The size the world is drawn at: the screen scaled by the scene's resolution scale (0.1..1),
    /// then, when a cap is set, shrunk with the same proportions until it has no more pixels than
    /// the cap (whatever the cap's orientation: a phone-shaped request still limits the detail of
    /// a landscape window). Never below 16 pixels a side.
    /// </summary>
    public static (int Width, int Height) InternalSize(int screenWidth, int screenHeight, float resolutionScale, (int Width, int Height)? cap)
    {
        var scale = Math.Clamp(float.IsFinite(resolutionScale) ? resolutionScale : 1f, 0.1f, 1f);
        var w = Math.Max(1f, screenWidth * scale);
        var h = Math.Max(1f, screenHeight * scale);
        if (cap is { } c && c.Width > 0 && c.Height > 0)
        {
            var k = MathF.Sqrt((float)c.Width * c.Height / (w * h));
            if (k < 1f)
            {
                w *= k;
                h *= k;
            }
        }

        return (Math.Max(16, (int)MathF.Round(w)), Math.Max(16, (int)MathF.Round(h)));
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(worldShader, loc, v, ShaderUniformDataType.Vec3);

    private static int Loc(Shader shader, string name) => Raylib.GetShaderLocation(shader, name);

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    public void Dispose()
    {
        if (hasTarget)
        {
            Raylib.UnloadRenderTexture(target);
            hasTarget = false;
        }

        meshes.Dispose();
        Raylib.UnloadShader(worldShader);
        Raylib.UnloadShader(postShader);
    }
}
