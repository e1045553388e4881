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
    private readonly SubmitPacer pacer = new();
    private readonly List<(MeshRenderer Renderer, float Distance)> transparent = new();
    private readonly Dictionary<BatchKey, Batch> batches = new();
    private readonly List<(BatchKey Key, Batch Batch)> drawOrder = new();
    private readonly WorldShaderSet?[] shaderSets = new WorldShaderSet?[WorldShaderSet.Count];
    private readonly HashSet<(int Points, int Spots)> wantedSets = new();
    private readonly Matrix4x4[] oneCopy = new Matrix4x4[1];
    private readonly bool worldShadersReady;
    private WorldShaderSet shaders;
    private string? preparedScene;
    private int frameNumber;
    private Log? frameLog;
    private RenderSettings frameSettings = RenderSettings.Defaults;
    private Vector3 frameEye;
    private float frameFogDensity;
    private readonly PostShader calmPost = new(tearing: false);
    private readonly PostShader tearingPost = new(tearing: true);
    private bool tearingPostWarm;
    private readonly Texture2D white;
    private Material material;
    private RenderTexture2D target;
    private bool hasTarget;

    public WorldRenderer(TextureCache textures)
    {
        this.textures = textures;
        // The set without point or spot lights is compiled now, to know that the shaders compile.
        shaders = Compile(0, 0);
        worldShadersReady = shaders.AllReady();
        material = Raylib.LoadMaterialDefault();
        material.Shader = shaders.For(textured: false).Shader;
        unsafe
        {
            white = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        }

    }

    /// <summary>Whether the shaders compiled (raylib falls back to its default shader otherwise).</summary>
    public bool ShadersReady => worldShadersReady && calmPost.Ready && tearingPost.Ready;

    /// <summary>Point and spot lights that lit the last frame (those whose reach was in view).</summary>
    public (int Points, int Spots) FrameLights => (lights.PointCount, lights.SpotCount);

    /// <summary>Point and spot lights the last frame's shaders had places for: more than
    /// <see cref="FrameLights"/> while the exact set waits for the next scene load.</summary>
    public (int Points, int Spots) FrameShaderLights => (shaders.Points, shaders.Spots);

    /// <summary>World shader sets compiled so far.</summary>
    public int CompiledShaderSets => shaderSets.Count(s => s is not null);

    /// <summary>Most pixels the world is drawn at, set from the game's resolution requests; null for no cap.</summary>
    public (int Width, int Height)? ResolutionCap { get; set; }

    public int InternalWidth { get; private set; }

    public int InternalHeight { get; private set; }

    /// <summary>Meshes drawn in the last frame.</summary>
    public int DrawnMeshes { get; private set; }

    /// <summary>Draw calls in the last frame: copies of one mesh with one material share a call.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles sent to the GPU in the last frame.</summary>
    public int DrawnTriangles { get; private set; }

    /// <summary>Parts the last frame's world was handed to the driver in (see <see cref="SubmitPacer"/>).</summary>
    public int SubmittedParts => GlFlush.Available ? pacer.Submits + 1 : 1;

    /// <summary>Draws the world onto the whole screen. Call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Engine engine, int screenWidth, int screenHeight, float time)
    {
        var registry = RenderRegistry.Of(engine);
        var settings = registry.Settings ?? RenderSettings.Defaults;
        var camera = registry.MainCamera;
        EnsureTarget(screenWidth, screenHeight, settings.resolutionScale);
        DrawnMeshes = 0;
        DrawCalls = 0;
        DrawnTriangles = 0;
        pacer.BeginFrame();

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(ToRaylib(camera?.clearColor ?? Color.Black));
        if (camera is not null)
        {
            DrawScene(registry, settings, camera, engine.Log, engine.Scenes.ActiveSceneName);
        }

        Raylib.EndTextureMode();

        var distort = ScreenDistortion.Of(engine).Amount;
        var grain = settings.filmGrain ? Math.Clamp(settings.grainStrength, 0f, 1f) : 0f;
        var vignette = settings.vignette ? Math.Clamp(settings.vignetteStrength, 0f, 1f) : 0f;
        var lowResolution = new Vector2(InternalWidth, InternalHeight);
        if (!tearingPostWarm)
        {
            // The scare's program is drawn with once, over no pixels, before any scare needs it, so
            // that the driver compiles its code now and not at the moment of the scare.
            tearingPostWarm = true;
            DrawPost(tearingPost, lowResolution, time, grain, vignette, 0f, new Rectangle(0, 0, 0, 0));
        }

        DrawPost(distort > 0.001f ? tearingPost : calmPost, lowResolution, time, grain, vignette, distort, new Rectangle(0, 0, screenWidth, screenHeight));
    }

    private void DrawPost(PostShader post, Vector2 lowResolution, float time, float grain, float vignette, float distort, Rectangle dest)
    {
        Raylib.BeginShaderMode(post.Shader);
        post.Set(lowResolution, time, grain, vignette, distort);
        var source = new Rectangle(0, 0, InternalWidth, -InternalHeight);

        // The post pass covers every window pixel with opaque colour: without blending, the driver
        // writes the pixels without first reading the window's (a tenth of a frame's work at 1080p
        // under llvmpipe). The quad is drawn when the shader mode ends.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(target.Texture, source, dest, Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private void DrawScene(RenderRegistry registry, RenderSettings settings, Camera camera, Log log, string sceneName)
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
        PrepareScene(registry, sceneName, WorldSpace.ToGl(eye), WorldSpace.ToGl(pose.Forward));

        var fogDensity = settings.fog ? Math.Max(0f, settings.fogDensity) : 0f;
        var volume = new ViewVolume(eye, pose.Rotation, view.FovY, InternalWidth / (float)InternalHeight, Math.Min(far, FogLimit(fogDensity)));
        lights.Gather(registry.Lights, eye, volume);
        shaders = ShadersFor(lights.PointCount, lights.SpotCount, log);
        frameNumber++;
        frameLog = log;
        frameSettings = settings;
        frameEye = WorldSpace.ToGl(eye);
        frameFogDensity = fogDensity;
        var detail = new DetailLevels(view.FovY, InternalHeight, fogDensity);

        transparent.Clear();
        foreach (var r in registry.Renderers)
        {
            // The drawn mesh's own origin: the world matrix is kept between frames, the position is not.
            var centre = r.Transform.LocalToWorld.Translation;
            var scale = r.Transform.LossyScale;
            if (!volume.Overlaps(centre, BoundingRadius(r.mesh, scale)))
            {
                continue;
            }

            var distance = Vector3.Distance(centre, eye);
            if (r.IsTransparent)
            {
                transparent.Add((r, distance));
            }
            else
            {
                AddToBatches(r, distance, detail.LevelFor(r.mesh, scale, distance));
            }
        }

        DrawBatches();

        if (transparent.Count > 0)
        {
            transparent.Sort(static (a, b) => a.Renderer.sortingOrder != b.Renderer.sortingOrder
                ? a.Renderer.sortingOrder.CompareTo(b.Renderer.sortingOrder)
                : b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            foreach (var (r, distance) in transparent)
            {
                DrawSingle(r, detail.LevelFor(r.mesh, r.Transform.LossyScale, distance));
            }

            Rlgl.EnableDepthMask();
        }

        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The distance beyond which the fog hides everything: there the world shader's visibility
    /// exp(−(density·d)²) is below 1/1000, under half a step of an 8-bit colour even for a glowing
    /// mesh against the fog. Nothing beyond it is drawn.
    /// </summary>
    public static float FogLimit(float fogDensity) => fogDensity > 0 ? 2.63f / fogDensity : float.PositiveInfinity;

    /// <summary>Files each part of an opaque renderer under its mesh (at its level of detail) and
    /// material, to be drawn with the other copies in one call.</summary>
    private void AddToBatches(MeshRenderer r, float distance, int level)
    {
        var texture = r.texture is null ? white : textures.Get(r.texture);
        var tiling = r.texture is null ? Vector2.One : r.textureTiling;
        var world = r.Transform.LocalToWorld;
        foreach (var part in meshes.Parts(r.mesh, level))
        {
            var model = WorldSpace.ModelToRaylib(part.Placement * world);
            var key = new BatchKey(part.Mesh.VaoId, texture.Id, r.color, r.emissive, tiling, r.unlit, WorldSpace.FlipsWinding(model));
            if (!batches.TryGetValue(key, out var batch))
            {
                batch = new Batch(part.Mesh, texture);
                batches[key] = batch;
            }

            batch.Add(model, distance);
        }
    }

    /// <summary>Draws the batches nearest first, and the copies in each nearest first, so that
    /// hidden pixels of farther meshes fail the depth test before they are shaded.</summary>
    private void DrawBatches()
    {
        drawOrder.Clear();
        foreach (var (key, batch) in batches)
        {
            if (batch.Count > 0)
            {
                batch.SortNearestFirst();
                drawOrder.Add((key, batch));
            }
        }

        drawOrder.Sort(static (a, b) => a.Batch.Distances[0].CompareTo(b.Batch.Distances[0]));
        foreach (var (key, batch) in drawOrder)
        {
            SubmitIfDue();
            Rlgl.SetCullFace(key.FlipsWinding ? CullFront : CullBack);
            var textured = batch.Texture.Id != white.Id;
            SetMaterial(ref material, ShaderFor(textured), batch.Texture, key.Color, key.Emissive, key.Tiling, key.Unlit);
            DrawOpaque(batch.Mesh, batch.Models, batch.Count, textured);

            DrawnMeshes += batch.Count;
            DrawnTriangles += batch.Mesh.TriangleCount * batch.Count;
            DrawCalls++;
            pacer.Drew(batch.Mesh.TriangleCount * batch.Count);
            batch.Count = 0;
        }

        // Materials that no longer appear would otherwise pile up as the scenes change.
        if (batches.Count > 1024)
        {
            batches.Clear();
        }
    }

    /// <summary>An opaque draw. A plain opaque mesh's colour is whole (see-through ones are drawn
    /// later), so blending it would change nothing but cost the driver a read of every pixel it
    /// covers: it is drawn without. A picture may have soft edges, so textured meshes blend.</summary>
    private void DrawOpaque(Mesh mesh, Matrix4x4[] models, int count, bool textured)
    {
        if (!textured)
        {
            Rlgl.DisableColorBlend();
        }

        Raylib.DrawMeshInstanced(mesh, material, models, count);
        if (!textured)
        {
            Rlgl.EnableColorBlend();
        }
    }

    private void DrawSingle(MeshRenderer r, int level)
    {
        var texture = r.texture is null ? white : textures.Get(r.texture);
        SetMaterial(ref material, ShaderFor(textured: true), texture, r.color, r.emissive, r.texture is null ? Vector2.One : r.textureTiling, r.unlit);
        var world = r.Transform.LocalToWorld;
        foreach (var part in meshes.Parts(r.mesh, level))
        {
            oneCopy[0] = WorldSpace.ModelToRaylib(part.Placement * world);
            SubmitIfDue();
            Rlgl.SetCullFace(WorldSpace.FlipsWinding(oneCopy[0]) ? CullFront : CullBack);
            Raylib.DrawMeshInstanced(part.Mesh, material, oneCopy, 1);
            DrawnMeshes++;
            DrawnTriangles += part.Mesh.TriangleCount;
            DrawCalls++;
            pacer.Drew(part.Mesh.TriangleCount);
        }
    }

    private void SubmitIfDue()
    {
        if (pacer.BeforeDraw())
        {
            GlFlush.Submit();
        }
    }

    private static unsafe void SetMaterial(ref Material material, WorldShader shader, Texture2D texture, Color color, Color emissive, Vector2 tiling, bool unlit)
    {
        material.Shader = shader.Shader;
        var map = &material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = ToRaylib(color);
        map->Texture = texture;
        shader.SetMaterial(tiling, emissive, unlit);
    }

    /// <summary>
    /// Compiles, as a scene loads, the shaders its frames will need, so that no frame of the scene
    /// waits for the driver's compiler: the set with places for all of the scene's point and spot
    /// lights (up to the shader's limits), which can light any frame of it, and the exact sets that
    /// earlier frames had to light with a larger one. Each shader is drawn with once, out of sight,
    /// in every state the frame draws it in, since the software renderer compiles its code for a
    /// shader's state at the first draw in it.
    /// </summary>
    private void PrepareScene(RenderRegistry registry, string sceneName, Vector3 glEye, Vector3 glForward)
    {
        if (preparedScene == sceneName)
        {
            return;
        }

        preparedScene = sceneName;
        int points = 0, spots = 0;
        foreach (var l in registry.Lights)
        {
            points += l.lightType == LightType.Point ? 1 : 0;
            spots += l.lightType == LightType.Spot ? 1 : 0;
        }

        wantedSets.Add((Math.Min(points, Shaders.MaxPointLights), Math.Min(spots, Shaders.MaxSpotLights)));
        foreach (var (p, s) in wantedSets)
        {
            Warm(Compile(p, s), glEye, glForward);
        }

        wantedSets.Clear();
    }

    private void Warm(WorldShaderSet set, Vector3 glEye, Vector3 glForward)
    {
        // A speck behind the eye: every triangle is clipped away, the shaders' state is set all the same.
        oneCopy[0] = Matrix4x4.Transpose(Matrix4x4.CreateScale(1e-3f) * Matrix4x4.CreateTranslation(glEye - glForward));
        foreach (var part in meshes.Parts(PrimitiveMesh.Cube, 0))
        {
            foreach (var textured in (ReadOnlySpan<bool>)[false, true])
            {
                SetMaterial(ref material, set.For(textured), white, Color.White, Color.Black, Vector2.One, false);
                DrawOpaque(part.Mesh, oneCopy, 1, textured);
            }

            // Textured meshes are also drawn see-through, without writing depth.
            Rlgl.DisableDepthMask();
            Raylib.DrawMeshInstanced(part.Mesh, material, oneCopy, 1);
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>The shaders for a frame lit by a number of lights: the exact set once compiled,
    /// until then one with room for more lights (the same picture), and the exact set is compiled
    /// at the next scene load; a frame that needs more lights than any compiled set has room for
    /// compiles its set at once.</summary>
    private WorldShaderSet ShadersFor(int points, int spots, Log log)
    {
        if (shaderSets[WorldShaderSet.Index(points, spots)] is { } exact)
        {
            return exact;
        }

        if (WorldShaderSet.Covering(shaderSets, points, spots) is { } covering)
        {
            wantedSets.Add((points, spots));
            return covering;
        }

        log.Info($"Compiling the world shaders for {points} point and {spots} spot lights during a frame");
        return Compile(points, spots);
    }

    private WorldShaderSet Compile(int points, int spots)
    {
        ref var set = ref shaderSets[WorldShaderSet.Index(points, spots)];
        return set ??= new WorldShaderSet(points, spots);
    }

    /// <summary>This frame's shader for plain or textured meshes, given the frame's lights and
    /// fog the first time the frame uses it.</summary>
    private WorldShader ShaderFor(bool textured)
    {
        var shader = shaders.For(textured);
        if (shader.FrameNumber != frameNumber)
        {
            if (shader.FrameNumber == 0 && !shader.Ready)
            {
                frameLog?.Error($"The world shader for {shaders.Points} point and {shaders.Spots} spot lights did not compile; drawing with the library's default shader");
            }

            shader.SetFrame(lights, frameSettings, frameEye, frameFogDensity);
            shader.FrameNumber = frameNumber;
        }

        return shader;
    }

    private static float BoundingRadius(PrimitiveMesh mesh, Vector3 s) =>
        Math.Max(Math.Abs(s.X), Math.Max(Math.Abs(s.Y), Math.Abs(s.Z))) * (mesh is PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule or PrimitiveMesh.Cone ? 1.2f : 0.9f);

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
        foreach (var set in shaderSets)
        {
            set?.Dispose();
        }

        calmPost.Dispose();
        tearingPost.Dispose();

        // The material's shaders are gone already and its texture is the library's own, so
        // only its map table is left to free.
        unsafe
        {
            Raylib.MemFree(material.Maps);
        }
    }

    private readonly record struct BatchKey(uint MeshVao, uint Texture, Color Color, Color Emissive, Vector2 Tiling, bool Unlit, bool FlipsWinding);

    /// <summary>The model matrices of this frame's copies of one mesh with one material, with
    /// each copy's distance from the eye.</summary>
    private sealed class Batch(Mesh mesh, Texture2D texture)
    {
        public Mesh Mesh { get; } = mesh;

        public Texture2D Texture { get; } = texture;

        public Matrix4x4[] Models { get; private set; } = new Matrix4x4[4];

        public float[] Distances { get; private set; } = new float[4];

        public int Count { get; set; }

        public void Add(Matrix4x4 model, float distance)
        {
            if (Count == Models.Length)
            {
                var models = Models;
                var distances = Distances;
                Array.Resize(ref models, Count * 2);
                Array.Resize(ref distances, Count * 2);
                Models = models;
                Distances = distances;
            }

            Models[Count] = model;
            Distances[Count++] = distance;
        }

        public void SortNearestFirst() => Array.Sort(Distances, Models, 0, Count);
    }
}
