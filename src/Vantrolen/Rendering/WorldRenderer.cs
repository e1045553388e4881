using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vantrolen.Platform;
using Camera = Vantrolen.Platform.Camera;
using Color = Vantrolen.Platform.Color;

namespace Vantrolen.Desktop.Rendering;

/// <summary>
/// Draws the world as the main camera sees it: meshes lit per pixel by the scene's lights and
/// fogged with distance, into a render target at the internal resolution, which is then scaled
/// up to the window with crisp pixels through the film-grain and vignette pass. Each frame the
/// meshes in view are gathered into a <see cref="WorldFrame"/>, drawn by a <see cref="WorldFrameDrawer"/>
/// on the calling thread or, with <see cref="WorldThread"/>, on a thread of its own while the
/// post pass shows the world finished a frame before.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private const int CullBack = 1;

    private readonly MeshLibrary meshes = new();
    private readonly TextureCache textures;
    private readonly LightSet lights = new();
    private readonly SubmitPacer pacer;
    private readonly List<(MeshRenderer Renderer, float Distance)> transparent = new();
    private readonly Dictionary<BatchKey, Batch> batches = new();
    private readonly List<(BatchKey Key, Batch Batch)> drawOrder = new();
    private readonly WorldShaderSet?[] shaderSets = new WorldShaderSet?[WorldShaderSet.Count];
    private readonly HashSet<(int Points, int Spots)> wantedSets = new();
    private readonly Matrix4x4[] oneCopy = new Matrix4x4[1];
    private readonly WorldFrame[] frames = [new(), new()];
    private readonly RenderTexture2D[] targets = new RenderTexture2D[2];
    private readonly WorldThread? worldThread;
    private WorldFrameDrawer? mainDrawer;
    private WorldFrame frame = null!;
    private int nextTarget;
    private int? shownTarget;
    private bool showAtOnce;
    private WorldFrame? deferred;
    private readonly bool worldShadersReady;
    private readonly bool cutSurfaces;
    private WorldShaderSet shaders;
    private string? preparedScene;
    private int frameNumber;
    private Log? frameLog;
    private readonly PostShader calmPost = new(tearing: false);
    private readonly PostShader tearingPost = new(tearing: true);
    private bool tearingPostWarm;
    private readonly uint white;
    private bool hasTarget;

    /// <param name="textures">Where the meshes' pictures come from.</param>
    /// <param name="ownThread">Whether to draw the world on a thread of its own (see
    /// <see cref="WorldThread"/>) where the system allows; otherwise it is drawn on the calling thread.</param>
    /// <param name="log">Where to say which way the world is drawn.</param>
    /// <param name="cutSurfaces">Whether large plain planes and boxes are drawn as
    /// <see cref="SurfaceCells"/>, each lit by the lights that reach it.</param>
    public WorldRenderer(TextureCache textures, bool ownThread = false, Log? log = null, bool cutSurfaces = true)
    {
        this.textures = textures;
        this.cutSurfaces = cutSurfaces;
        // The set without point or spot lights is compiled now, to know that the shaders compile.
        shaders = Compile(0, 0);
        worldShadersReady = shaders.AllReady();
        white = Rlgl.GetTextureIdDefault();
        if (ownThread)
        {
            worldThread = WorldThread.Start(out var problem);
            if (worldThread is null)
            {
                // Not a fault: other window systems, or a driver without shared contexts, draw it as before.
                log?.Info($"The world is drawn on the main thread: {problem}");
            }
            else
            {
                log?.Info("The world is drawn on a thread of its own, a frame ahead of the picture shown");
            }
        }

        // On its own thread the world is handed over in fewer, larger parts: the rasteriser has the
        // last frame's post pass and UI to work on meanwhile, and every hand-over costs it a start.
        pacer = new SubmitPacer(worldThread is null ? SubmitPacer.DefaultTriangles : SubmitPacer.WorldThreadTriangles);
    }

    /// <summary>Whether the world is drawn on a thread of its own.</summary>
    public bool OwnThread => worldThread is not null;

    /// <summary>With its own thread: how long the thread took over the last world it finished.</summary>
    public TimeSpan LastWorldThreadTime => worldThread?.LastDrawTime ?? TimeSpan.Zero;

    /// <summary>Of <see cref="LastWorldThreadTime"/>, the wait for the rasteriser after issuing.</summary>
    public TimeSpan LastWorldFinishTime => worldThread?.LastFinishTime ?? TimeSpan.Zero;

    /// <summary>With its own thread: how long the last frame waited for the thread's worlds.</summary>
    public TimeSpan LastWorldWait { get; private set; }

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
    public int SubmittedParts => GlCalls.CanFlush ? pacer.Submits + 1 : 1;

    /// <summary>Draws the world onto the whole screen. Call between BeginDrawing and EndDrawing.
    /// With its own thread the picture shown is the world of the frame before, while this frame's
    /// is drawn; <paramref name="exact"/> (a screenshot), the first frame and the frame after
    /// <see cref="ShowNextWorldAtOnce"/> wait for this frame's own world instead.</summary>
    public void Draw(Engine engine, int screenWidth, int screenHeight, float time, bool exact = false)
    {
        var registry = RenderRegistry.Of(engine);
        var settings = registry.Settings ?? RenderSettings.Defaults;
        var camera = registry.MainCamera;
        EnsureTargets(screenWidth, screenHeight, settings.resolutionScale);
        DrawnMeshes = 0;
        DrawCalls = 0;
        DrawnTriangles = 0;
        pacer.BeginFrame();

        frame = frames[nextTarget];
        frame.Clear();
        frame.Target = nextTarget;
        frame.TargetColor = targets[nextTarget].Texture.Id;
        frame.TargetDepth = targets[nextTarget].Depth.Id;
        frame.TargetWidth = InternalWidth;
        frame.TargetHeight = InternalHeight;
        frame.ClearColor = ToRaylib(camera?.clearColor ?? Color.Black);
        var sceneName = engine.Scenes.ActiveSceneName;
        if (camera is not null)
        {
            GatherScene(registry, settings, camera, engine.Log, sceneName);
        }

        int shown;
        if (worldThread is null)
        {
            mainDrawer ??= new WorldFrameDrawer();
            mainDrawer.Draw(frame, finish: false);
            RestoreLibraryState();
            shown = frame.Target;
        }
        else
        {
            var waitStart = Stopwatch.GetTimestamp();
            if (deferred is not null)
            {
                // The last frame's world was never handed over (no HandOverWorld): its target must be drawn before it is shown.
                worldThread.Begin(deferred);
                deferred = null;
            }

            worldThread.WaitDone();
            if (exact || shownTarget is null || showAtOnce)
            {
                worldThread.Begin(frame);
                worldThread.WaitDone();
                shown = frame.Target;
            }
            else
            {
                shown = shownTarget.Value;
                deferred = frame;
            }

            LastWorldWait = Stopwatch.GetElapsedTime(waitStart);
            shownTarget = frame.Target;
            nextTarget ^= 1;
        }

        showAtOnce = false;
        var distort = ScreenDistortion.Of(engine).Amount;
        var grain = settings.filmGrain ? Math.Clamp(settings.grainStrength, 0f, 1f) : 0f;
        var vignette = settings.vignette ? Math.Clamp(settings.vignetteStrength, 0f, 1f) : 0f;
        var lowResolution = new Vector2(InternalWidth, InternalHeight);
        if (!tearingPostWarm)
        {
            // The scare's program is drawn with once, over no pixels, before any scare needs it, so
            // that the driver compiles its code now and not at the moment of the scare.
            tearingPostWarm = true;
            DrawPost(tearingPost, targets[shown], lowResolution, time, grain, vignette, 0f, new Rectangle(0, 0, 0, 0));
        }

        DrawPost(distort > 0.001f ? tearingPost : calmPost, targets[shown], lowResolution, time, grain, vignette, distort, new Rectangle(0, 0, screenWidth, screenHeight));
    }

    /// <summary>
    /// Hands this frame's world to its thread, once the frame's post pass and UI have been issued:
    /// they go to the rasteriser first (they are what the swap waits for), and the world is drawn
    /// while the main thread presents and steps the next frame. Call before the buffers are swapped.
    /// </summary>
    public void HandOverWorld()
    {
        if (worldThread is null || deferred is null)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        GlCalls.Flush();
        worldThread.Begin(deferred);
        deferred = null;
    }

    /// <summary>Makes the next frame show its own world, not the one before (a scene was loaded:
    /// its first picture must not be the last scene's).</summary>
    public void ShowNextWorldAtOnce() => showAtOnce = true;

    /// <summary>What raylib expects of the window's context after the world was drawn in it directly.</summary>
    private static void RestoreLibraryState()
    {
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
    }

    private void DrawPost(PostShader post, RenderTexture2D target, Vector2 lowResolution, float time, float grain, float vignette, float distort, Rectangle dest)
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

    /// <summary>Fills this frame's <see cref="WorldFrame"/>: the camera, the lights, and the draws
    /// of the meshes in view, opaque ones nearest first, then the see-through ones farthest first.</summary>
    private void GatherScene(RenderRegistry registry, RenderSettings settings, Camera camera, Log log, string sceneName)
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
        frame.ViewProjection = ViewProjection(view, InternalWidth / (float)InternalHeight, near, far);
        PrepareScene(registry, sceneName, WorldSpace.ToGl(eye), WorldSpace.ToGl(pose.Forward));

        var fogDensity = settings.fog ? Math.Max(0f, settings.fogDensity) : 0f;
        var volume = new ViewVolume(eye, pose.Rotation, view.FovY, InternalWidth / (float)InternalHeight, Math.Min(far, FogLimit(fogDensity)));
        lights.Gather(registry.Lights, eye, volume);
        shaders = ShadersFor(lights.PointCount, lights.SpotCount, log);
        frameNumber++;
        frameLog = log;
        frame.SetLights(lights, settings, WorldSpace.ToGl(eye), fogDensity);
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
                AddToBatches(r, distance, detail.LevelFor(r.mesh, scale, distance), volume, eye);
            }
        }

        DrawBatches();

        if (transparent.Count > 0)
        {
            transparent.Sort(static (a, b) => a.Renderer.sortingOrder != b.Renderer.sortingOrder
                ? a.Renderer.sortingOrder.CompareTo(b.Renderer.sortingOrder)
                : b.Distance.CompareTo(a.Distance));
            foreach (var (r, distance) in transparent)
            {
                DrawSingle(r, detail.LevelFor(r.mesh, r.Transform.LossyScale, distance));
            }
        }
    }

    /// <summary>The camera's view and projection as raylib's 3D mode makes them, in its layout.</summary>
    private static Matrix4x4 ViewProjection(Camera3D view, float aspect, float near, float far)
    {
        var lookAt = Raymath.MatrixLookAt(view.Position, view.Target, view.Up);
        var top = near * Math.Tan(view.FovY * 0.5 * Math.PI / 180);
        var right = top * aspect;
        var frustum = Raymath.MatrixFrustum(-right, right, -top, top, near, far);
        return Raymath.MatrixMultiply(lookAt, frustum);
    }

    /// <summary>
    /// The distance beyond which the fog hides everything: there the world shader's visibility
    /// exp(−(density·d)²) is below 1/1000, under half a step of an 8-bit colour even for a glowing
    /// mesh against the fog. Nothing beyond it is drawn.
    /// </summary>
    public static float FogLimit(float fogDensity) => fogDensity > 0 ? 2.63f / fogDensity : float.PositiveInfinity;

    /// <summary>Files each part of an opaque renderer under its mesh (at its level of detail) and
    /// material, to be drawn with the other copies in one call. A large plain plane or box goes in
    /// as its <see cref="SurfaceCells"/> in view, each filed with the frame's lights that reach it.</summary>
    private void AddToBatches(MeshRenderer r, float distance, int level, in ViewVolume volume, Vector3 eye)
    {
        var texture = r.texture is null ? white : textures.Get(r.texture).Id;
        var tiling = r.texture is null ? Vector2.One : r.textureTiling;
        var world = r.Transform.LocalToWorld;
        var scale = r.Transform.LossyScale;
        var cells = r.texture is null && !r.unlit && cutSurfaces ? SurfaceCells.Count(r.mesh, scale) : SurfaceCells.Whole;
        foreach (var part in meshes.Parts(r.mesh, level))
        {
            if (cells == SurfaceCells.Whole)
            {
                AddCopy(part.Mesh, texture, tiling, r, WorldSpace.ModelToGl(part.Placement * world), distance, FrameLightsKey);
                continue;
            }

            var flat = r.mesh == PrimitiveMesh.Plane;
            var radius = SurfaceCells.Radius(cells, scale, flat);
            for (var i = 0; i < cells.X; i++)
            {
                for (var j = 0; j < cells.Y; j++)
                {
                    for (var k = 0; k < cells.Z; k++)
                    {
                        var (local, localCentre) = SurfaceCells.Cell(i, j, k, cells, flat);
                        var centre = Vector3.Transform(localCentre, world);
                        if (!volume.Overlaps(centre, radius))
                        {
                            continue;
                        }

                        var (points, spots) = lights.Reaching(WorldSpace.ToGl(centre), radius);
                        AddCopy(part.Mesh, texture, tiling, r, WorldSpace.ModelToGl(part.Placement * local * world), Vector3.Distance(centre, eye), points | ((ulong)spots << 32));
                    }
                }
            }
        }
    }

    /// <summary>The <see cref="BatchKey.Lights"/> of copies lit by all of the frame's lights.</summary>
    private const ulong FrameLightsKey = ulong.MaxValue;

    private void AddCopy(Mesh mesh, uint texture, Vector2 tiling, MeshRenderer r, Matrix4x4 model, float distance, ulong lightsKey)
    {
        var key = new BatchKey(mesh.VaoId, texture, r.color, r.emissive, tiling, r.unlit, WorldSpace.FlipsWinding(model), lightsKey);
        if (!batches.TryGetValue(key, out var batch))
        {
            batch = new Batch(mesh, texture);
            batches[key] = batch;
        }

        batch.Add(model, distance);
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
            var textured = batch.Texture != white;
            var (shader, lightPack) = key.Lights == FrameLightsKey ? (ShaderFor(textured), WorldFrame.FrameLights) : ShaderForCells(key.Lights);
            Add(shader, batch.Mesh, batch.Texture, key.Color, key.Emissive, key.Tiling, key.Unlit, key.FlipsWinding,
                blend: textured, writesDepth: true, batch.Models.AsSpan(0, batch.Count), lightPack);

            batch.Count = 0;
        }

        // Materials that no longer appear would otherwise pile up as the scenes change.
        if (batches.Count > 1024)
        {
            batches.Clear();
        }
    }

    /// <summary>
    /// Adds a draw of copies of a mesh to the frame. A plain opaque mesh's colour is whole
    /// (see-through ones are drawn later), so blending it would change nothing but cost the
    /// driver a read of every pixel it covers: it is drawn without. A picture may have soft edges,
    /// so textured meshes blend. The draws so far are handed to the driver first when the pacer
    /// says so.
    /// </summary>
    private void Add(WorldShader shader, Mesh mesh, uint texture, Color color, Color emissive, Vector2 tiling, bool unlit, bool flipsWinding,
        bool blend, bool writesDepth, ReadOnlySpan<Matrix4x4> models, int lightPack = WorldFrame.FrameLights)
    {
        var handOver = pacer.BeforeDraw() && GlCalls.CanFlush;
        var first = frame.AddMatrices(models);
        frame.Draws.Add(new WorldDraw(shader, mesh, texture, new Vector4(color.R, color.G, color.B, color.A), tiling,
            new Vector3(emissive.R, emissive.G, emissive.B), unlit, flipsWinding, blend, writesDepth, first, models.Length, handOver, lightPack));
        DrawnMeshes += models.Length;
        DrawnTriangles += mesh.TriangleCount * models.Length;
        DrawCalls++;
        pacer.Drew(mesh.TriangleCount * models.Length);
    }

    private void DrawSingle(MeshRenderer r, int level)
    {
        var texture = r.texture is null ? white : textures.Get(r.texture).Id;
        var tiling = r.texture is null ? Vector2.One : r.textureTiling;
        var world = r.Transform.LocalToWorld;
        foreach (var part in meshes.Parts(r.mesh, level))
        {
            oneCopy[0] = WorldSpace.ModelToGl(part.Placement * world);
            Add(ShaderFor(textured: true), part.Mesh, texture, r.color, r.emissive, tiling, r.unlit, WorldSpace.FlipsWinding(oneCopy[0]),
                blend: true, writesDepth: false, oneCopy);
        }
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

        var most = (Points: Math.Min(points, Shaders.MaxPointLights), Spots: Math.Min(spots, Shaders.MaxSpotLights));
        wantedSets.Add(most);
        foreach (var (p, s) in wantedSets)
        {
            Warm(Compile(p, s), glEye, glForward);
        }

        // The surface cells' programs with fewer point-light places (plain ones only).
        if (cutSurfaces)
        {
            foreach (var places in (ReadOnlySpan<int>)[WorldShaderSet.PointPlaces(0, most.Points), WorldShaderSet.PointPlaces(1, most.Points)])
            {
                if (places < most.Points)
                {
                    WarmPlain(Compile(places, most.Spots), glEye, glForward);
                }
            }
        }

        wantedSets.Clear();
    }

    private void WarmPlain(WorldShaderSet set, Vector3 glEye, Vector3 glForward)
    {
        oneCopy[0] = Speck(glEye, glForward);
        foreach (var part in meshes.Parts(PrimitiveMesh.Cube, 0))
        {
            Add(set.For(false), part.Mesh, white, Color.White, Color.Black, Vector2.One, false, false, blend: false, writesDepth: true, oneCopy);
        }
    }

    /// <summary>A speck behind the eye: every triangle is clipped away, the shaders' state is set all the same.</summary>
    private static Matrix4x4 Speck(Vector3 glEye, Vector3 glForward) => Matrix4x4.CreateScale(1e-3f) * Matrix4x4.CreateTranslation(glEye - glForward);

    private void Warm(WorldShaderSet set, Vector3 glEye, Vector3 glForward)
    {
        oneCopy[0] = Speck(glEye, glForward);
        foreach (var part in meshes.Parts(PrimitiveMesh.Cube, 0))
        {
            foreach (var textured in (ReadOnlySpan<bool>)[false, true])
            {
                Add(set.For(textured), part.Mesh, white, Color.White, Color.Black, Vector2.One, false, false, blend: textured, writesDepth: true, oneCopy);
            }

            // Textured meshes are also drawn see-through, without writing depth.
            Add(set.For(true), part.Mesh, white, Color.White, Color.Black, Vector2.One, false, false, blend: true, writesDepth: false, oneCopy);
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

    /// <summary>
    /// The plain shader and light pack for surface cells reached by the lights in
    /// <paramref name="lightsKey"/>: a program with fewer point-light places than the frame's when
    /// the scene has compiled it (<see cref="PrepareScene"/> does), else the frame's own.
    /// </summary>
    private (WorldShader Shader, int LightPack) ShaderForCells(ulong lightsKey)
    {
        var points = (uint)lightsKey;
        var spots = (uint)(lightsKey >> 32);
        var reaching = BitOperations.PopCount(points);
        var places = WorldShaderSet.PointPlaces(reaching, shaders.Points);
        var set = places < shaders.Points ? shaderSets[WorldShaderSet.Index(places, shaders.Spots)] ?? shaders : shaders;
        if (set.Points < reaching)
        {
            set = shaders;
        }

        var shader = set.For(textured: false);
        shader.FrameNumber = frameNumber;
        return (shader, frame.PackFor(points, spots));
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

            shader.FrameNumber = frameNumber;
        }

        return shader;
    }

    private static float BoundingRadius(PrimitiveMesh mesh, Vector3 s) =>
        Math.Max(Math.Abs(s.X), Math.Max(Math.Abs(s.Y), Math.Abs(s.Z))) * (mesh is PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule or PrimitiveMesh.Cone ? 1.2f : 0.9f);

    /// <summary>The world's targets at the size the screen asks for: one, or two to draw into by
    /// turns on the world's own thread (one shown while the other is drawn).</summary>
    private unsafe void EnsureTargets(int screenWidth, int screenHeight, float resolutionScale)
    {
        var (width, height) = InternalSize(screenWidth, screenHeight, resolutionScale, ResolutionCap);
        if (hasTarget && width == InternalWidth && height == InternalHeight)
        {
            return;
        }

        UnloadTargets();
        targets[0] = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(targets[0].Texture, TextureFilter.Point);
        if (worldThread is not null)
        {
            // The second target needs a picture of its own but can share the depth buffer: the
            // two are drawn into one after the other, and only their pictures are read.
            var texture = targets[0].Texture with { Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1) };
            targets[1] = new RenderTexture2D { Id = 0, Texture = texture, Depth = targets[0].Depth };
            Raylib.SetTextureFilter(targets[1].Texture, TextureFilter.Point);
        }

        nextTarget = 0;
        shownTarget = null;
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

    private void UnloadTargets()
    {
        if (!hasTarget)
        {
            return;
        }

        // Neither context may still draw into or from them; the thread forgets its framebuffers of
        // them, and a world not yet handed over is dropped with its target.
        deferred = null;
        worldThread?.Invoke(static drawer => drawer.DropFramebuffers());
        mainDrawer?.DropFramebuffers();
        if (targets[1].Texture.Id != 0)
        {
            Rlgl.UnloadTexture(targets[1].Texture.Id);
        }

        Raylib.UnloadRenderTexture(targets[0]);

        Array.Clear(targets);
        hasTarget = false;
    }

    public void Dispose()
    {
        UnloadTargets();
        worldThread?.Dispose();
        mainDrawer?.Dispose();

        meshes.Dispose();
        foreach (var set in shaderSets)
        {
            set?.Dispose();
        }

        calmPost.Dispose();
        tearingPost.Dispose();

    }

    /// <param name="Lights">The frame's point lights (low 32 bits) and spot lights (high 32) that
    /// reach the copies, or <see cref="FrameLightsKey"/> for all of them.</param>
    private readonly record struct BatchKey(uint MeshVao, uint Texture, Color Color, Color Emissive, Vector2 Tiling, bool Unlit, bool FlipsWinding, ulong Lights);

    /// <summary>The model matrices of this frame's copies of one mesh with one material, with
    /// each copy's distance from the eye.</summary>
    private sealed class Batch(Mesh mesh, uint texture)
    {
        public Mesh Mesh { get; } = mesh;

        public uint Texture { get; } = texture;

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
