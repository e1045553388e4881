/*
 * Turns one gathered frame into OpenGL calls: Draw binds and clears the target, DrawAll replays
 * the draw list in its given order, and a finish or a flush ends the frame. State is changed
 * mostly where a draw differs from the one before, and uniforms are sent per frame, per light pack
 * or per draw, according to how often they vary. Vertex arrays, framebuffers and the matrix buffer
 * are made on first need and kept between frames. All calls, Dispose included, must therefore come
 * with the same context current, and DropFramebuffers must run before a target's pictures are
 * unloaded.
 */
using System.Numerics;
using Raylib_cs;

namespace Vantrolen.Desktop.Rendering;

/// <summary>
/// Draws <see cref="WorldFrame"/>s into their render targets with the OpenGL context current on
/// the calling thread. Vertex arrays and framebuffer objects belong to one context, so this keeps
/// its own for every mesh and target (the meshes' buffers and the targets' pictures are shared);
/// the copies' matrices go up in one buffer a frame. It calls only raylib's thin wrappers of
/// OpenGL calls, which keep no state of raylib's, so it may run beside the main thread's drawing.
/// </summary>
internal sealed unsafe class WorldFrameDrawer : IDisposable
{
    private const int GlFloat = 0x1406;
    /// <summary>
    /// Sixteen floats of four bytes; each of the four columns the shader reads takes 16 of them.
    /// </summary>
    private const int MatrixBytes = 64;

    /// <summary>A program's point and spot lights before the frame's first draw with it sets them.</summary>
    private const int NoLights = int.MinValue;

    private readonly Dictionary<(uint Vao, int Layout), uint> vaos = new();
    private readonly Dictionary<(uint Color, uint Depth), uint> framebuffers = new();
    /// <summary>
    /// The frame number at which each program last got its frame uniforms; an older number marks
    /// them stale, so nothing needs clearing between frames.
    /// </summary>
    private readonly Dictionary<uint, int> programFrames = new();
    private readonly Dictionary<uint, int> programLights = new();
    private uint instances;
    /// <summary>
    /// Counted in matrices, not bytes.
    /// </summary>
    private int instanceCapacity;
    private int frameNumber;

    /// <summary>How long the last <see cref="Draw"/> with finish waited for the driver to finish.</summary>
    public TimeSpan LastFinishTime { get; private set; }

    /// <summary>Draws the frame; with <paramref name="finish"/> it waits for the driver to finish it.</summary>
    public void Draw(WorldFrame frame, bool finish)
    {
        frameNumber++;
        Rlgl.EnableFramebuffer(FramebufferFor(frame.TargetColor, frame.TargetDepth));
        Rlgl.Viewport(0, 0, frame.TargetWidth, frame.TargetHeight);
        Rlgl.ClearColor(frame.ClearColor.R, frame.ClearColor.G, frame.ClearColor.B, frame.ClearColor.A);
        // Clearing obeys the depth mask: with depth writes off, the last frame's depths would stay
        // and hide this frame's meshes.
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        // A frame without draws, as when there is no camera, still shows its clear colour.
        if (frame.Draws.Count > 0)
        {
            DrawAll(frame);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableFramebuffer();
        if (finish)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            GlCalls.Finish();
            LastFinishTime = System.Diagnostics.Stopwatch.GetElapsedTime(start);
        }
        else
        {
            GlCalls.Flush();
        }
    }

    private void DrawAll(WorldFrame frame)
    {
        // Must come before the loop, whose draws all read their copies from this one buffer.
        UploadMatrices(frame);
        Rlgl.EnableDepthTest();
        GlCalls.DepthFunc(GlCalls.Lequal);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        GlCalls.BlendFunc(GlCalls.SrcAlpha, GlCalls.OneMinusSrcAlpha);
        Rlgl.ActiveTextureSlot(0);
        // The first two values match no real program or texture, so the first draw binds both. The
        // other two must agree with the state set above: blending on here, depth writes on in
        // Draw.
        uint program = 0, texture = uint.MaxValue;
        bool blend = true, writesDepth = true;
        foreach (var d in frame.Draws)
        {
            // Lets the driver start on the draws issued so far while the rest are still being
            // issued.
            if (d.HandOverFirst)
            {
                GlCalls.Flush();
            }

            var shader = d.Shader;
            var id = shader.Shader.Id;
            if (id != program)
            {
                Rlgl.EnableShader(id);
                program = id;
            }

            // Uniforms stay with their program, so one upload a frame serves all its draws, even
            // when other programs come between.
            if (!programFrames.TryGetValue(id, out var stamp) || stamp != frameNumber)
            {
                programFrames[id] = frameNumber;
                SetFrameUniforms(shader, frame);
                // Pack numbers start again each frame: pack 0 may now hold other lights than the
                // last frame's pack 0, so the remembered number must not match.
                programLights[id] = NoLights;
            }

            if (programLights[id] != d.LightPack)
            {
                programLights[id] = d.LightPack;
                SetLights(shader, frame, d.LightPack);
            }

            SetMaterial(shader, d);
            if (d.Texture != texture)
            {
                Rlgl.EnableTexture(d.Texture);
                texture = d.Texture;
            }

            // A mirroring matrix reverses the triangles' winding, so front faces (0) are culled in
            // place of back faces (1) to keep the outer side visible.
            Rlgl.SetCullFace(d.FlipsWinding ? 0 : 1);
            if (d.Blend != blend)
            {
                SetBlend(blend = d.Blend);
            }

            if (d.WritesDepth != writesDepth)
            {
                SetDepthWrites(writesDepth = d.WritesDepth);
            }

            Rlgl.EnableVertexArray(VaoFor(d.Mesh, shader));
            // An attribute pointer takes the buffer bound at the time, and VaoFor may have left a
            // mesh's buffer bound, so this comes after it.
            Rlgl.EnableVertexBuffer(instances);
            for (var column = 0; column < 4; column++)
            {
                // Pointing the columns at the draw's first matrix selects its copies, and also
                // follows the buffer when it has been replaced. With FirstMatrix 3, column 2
                // starts at byte 3 * 64 + 2 * 16 = 224.
                Rlgl.SetVertexAttribute((uint)(shader.AttribModel + column), 4, GlFloat, false, MatrixBytes, d.FirstMatrix * MatrixBytes + column * 16);
            }

            if (d.Mesh.VboId[Mesh.VboIdIndexIndices] != 0)
            {
                Rlgl.DrawVertexArrayElementsInstanced(0, d.Mesh.TriangleCount * 3, null, d.Count);
            }
            else
            {
                Rlgl.DrawVertexArrayInstanced(0, d.Mesh.VertexCount, d.Count);
            }
        }

        // Puts back the state that the next frame's start, or other drawing in this context,
        // relies on.
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetCullFace(1);
    }

    private void UploadMatrices(WorldFrame frame)
    {
        var bytes = frame.MatrixCount * MatrixBytes;
        fixed (Matrix4x4* data = frame.Matrices)
        {
            if (frame.MatrixCount > instanceCapacity)
            {
                if (instances != 0)
                {
                    Rlgl.UnloadVertexBuffer(instances);
                }

                // At least doubling keeps reallocations rare: with room for 300, a frame of 301
                // matrices gets room for 600. The old contents need no copying, since each frame
                // uploads all its matrices.
                instanceCapacity = Math.Max(frame.MatrixCount, instanceCapacity * 2);
                instances = Rlgl.LoadVertexBuffer(null, instanceCapacity * MatrixBytes, true);
            }

            Rlgl.UpdateVertexBuffer(instances, data, bytes, 0);
        }
    }

    /// <summary>
    /// Uniform calls act on the program in use, so the caller enables the shader first. Sampler 0
    /// matches the texture slot chosen in DrawAll.
    /// </summary>
    private static void SetFrameUniforms(WorldShader s, WorldFrame f)
    {
        Rlgl.SetUniformMatrix(s.LocMvp, f.ViewProjection);
        var sampler = 0;
        Rlgl.SetUniform(s.LocTexture0, &sampler, (int)ShaderUniformDataType.Int, 1);
        Vec3(s.LocViewPos, f.Eye);
        Vec3(s.LocAmbient, f.Ambient);
        Vec3(s.LocDirDirection, f.DirectionalDirection);
        Vec3(s.LocDirColor, f.DirectionalColor);
        Vec3(s.LocFogColor, f.FogColor);
        var density = f.FogDensity;
        Rlgl.SetUniform(s.LocFogDensity, &density, (int)ShaderUniformDataType.Float, 1);
    }

    /// <summary>The point and spot lights of a draw: the frame's, or a pack of those reaching it.</summary>
    private static void SetLights(WorldShader s, WorldFrame f, int pack)
    {
        // The pack list can be longer than this frame's packs, as it keeps old ones for reuse;
        // only numbers from this frame's PackFor are valid.
        var p = pack == WorldFrame.FrameLights ? f.Lights : f.LightPacks[pack];
        Array(s.LocPointPosInvRange, p.PointPositionInverseRange);
        Array(s.LocPointColor, p.PointColor);
        Array(s.LocSpotPosInvRange, p.SpotPositionInverseRange);
        Array(s.LocSpotDirEdgeOffset, p.SpotDirectionEdgeOffset);
        Array(s.LocSpotColorEdgeScale, p.SpotColorEdgeScale);
    }

    private static void SetMaterial(WorldShader s, in WorldDraw d)
    {
        var color = d.Color;
        Rlgl.SetUniform(s.LocColDiffuse, &color, (int)ShaderUniformDataType.Vec4, 1);
        var tiling = d.Tiling;
        Rlgl.SetUniform(s.LocTiling, &tiling, (int)ShaderUniformDataType.Vec2, 1);
        Vec3(s.LocEmissive, d.Emissive);
        var unlit = d.Unlit ? 1 : 0;
        Rlgl.SetUniform(s.LocUnlit, &unlit, (int)ShaderUniformDataType.Int, 1);
    }

    private static void Vec3(int location, Vector3 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);

    private static void Array(int location, Vector4[] values) => Array(location, values, ShaderUniformDataType.Vec4);

    private static void Array(int location, Vector3[] values) => Array(location, values, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Sends the whole array, so the zeroed places behind a pack's lights overwrite those of the
    /// pack before.
    /// </summary>
    private static void Array<T>(int location, T[] values, ShaderUniformDataType type)
        where T : unmanaged
    {
        fixed (T* p = values)
        {
            Rlgl.SetUniform(location, p, (int)type, values.Length);
        }
    }

    private static void SetBlend(bool on)
    {
        if (on)
        {
            Rlgl.EnableColorBlend();
        }
        else
        {
            Rlgl.DisableColorBlend();
        }
    }

    private static void SetDepthWrites(bool on)
    {
        if (on)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }
    }

    /// <summary>This context's vertex array for a mesh: the mesh's own buffers at the shader's
    /// attribute locations, and the per-copy matrix columns, one step a copy.</summary>
    private uint VaoFor(Mesh mesh, WorldShader shader)
    {
        // Shaders with the same four attribute locations share a mesh's vertex array; the mesh's
        // own VaoId serves only as its identity here.
        var layout = HashCode.Combine(shader.AttribPosition, shader.AttribTexCoord, shader.AttribNormal, shader.AttribModel);
        if (vaos.TryGetValue((mesh.VaoId, layout), out var vao))
        {
            return vao;
        }

        vao = Rlgl.LoadVertexArray();
        // Bound before the calls below, because the attributes and the index buffer are recorded
        // in the bound vertex array.
        Rlgl.EnableVertexArray(vao);
        Attribute(mesh.VboId[Mesh.VboIdIndexVertices], shader.AttribPosition, 3);
        Attribute(mesh.VboId[Mesh.VboIdIndexTexCoords], shader.AttribTexCoord, 2);
        Attribute(mesh.VboId[Mesh.VboIdIndexNormals], shader.AttribNormal, 3);
        if (mesh.VboId[Mesh.VboIdIndexIndices] != 0)
        {
            Rlgl.EnableVertexBufferElement(mesh.VboId[Mesh.VboIdIndexIndices]);
        }

        // A matrix attribute takes four consecutive locations. Divisor 1 moves on once a copy
        // instead of once a vertex; the pointers themselves are set for each draw in DrawAll.
        for (var column = 0; column < 4; column++)
        {
            Rlgl.EnableVertexAttribute((uint)(shader.AttribModel + column));
            Rlgl.SetVertexAttributeDivisor((uint)(shader.AttribModel + column), 1);
        }

        vaos[(mesh.VaoId, layout)] = vao;
        return vao;
    }

    private static void Attribute(uint buffer, int location, int components)
    {
        // A mesh may lack a buffer and a shader may not use an attribute (location -1); the
        // attribute then stays disabled.
        if (buffer == 0 || location < 0)
        {
            return;
        }

        Rlgl.EnableVertexBuffer(buffer);
        Rlgl.SetVertexAttribute((uint)location, components, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private uint FramebufferFor(uint color, uint depth)
    {
        if (framebuffers.TryGetValue((color, depth), out var fbo))
        {
            return fbo;
        }

        fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        // The depth must be a renderbuffer, not a texture; targets may share one, as each pair of
        // ids gets its own framebuffer.
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        framebuffers[(color, depth)] = fbo;
        return fbo;
    }

    /// <summary>Forgets the framebuffers of targets that are gone (the window changed size).</summary>
    public void DropFramebuffers()
    {
        // OpenGL can give a freed id to a new picture, and a framebuffer kept under the old pair
        // would then be returned for the new target. The pictures themselves are left to their
        // owner.
        foreach (var fbo in framebuffers.Values)
        {
            Rlgl.UnloadFramebuffer(fbo);
        }

        framebuffers.Clear();
    }

    /// <summary>Frees this context's objects; call with the context current.</summary>
    public void Dispose()
    {
        DropFramebuffers();
        // Frees only the vertex arrays; the mesh buffers they refer to belong to the meshes.
        foreach (var vao in vaos.Values)
        {
            Rlgl.UnloadVertexArray(vao);
        }

        vaos.Clear();
        if (instances != 0)
        {
            Rlgl.UnloadVertexBuffer(instances);
            instances = 0;
        }
    }
}
