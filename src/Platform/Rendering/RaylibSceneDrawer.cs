/*
 * Draws an engine's cameras with GL, one mesh at a time, through rlgl and a few direct libGL
 * calls. DrawCameras runs DrawCamera for each camera and then ends the cache's frame; DrawCamera
 * picks the target, clears it, fills a FrameUniforms, draws an optional feed background and hands
 * each collected item to DrawItem. DrawItem takes the program and mesh from the cache, sets pass
 * state, uploads uniforms, binds textures and draws by topology. GL state is global, so every
 * camera ends in RestoreState, which puts back what raylib's own 2D drawing expects. A libGL depth
 * or stencil function that cannot be loaded sets a static flag, and those calls are skipped from
 * then on.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Texture2D_ = Raylib_cs.Texture2D;

namespace Brimvale.Platform;

/// <summary>
/// Draws cameras through rlgl with our own shaders; the GPU copies of what it draws are kept by RaylibGpuCache.
/// This is the one place that converts the engine's left-handed frame: the view mirrors z, so the engine's front
/// faces (clockwise on screen) are culled as GL's back faces are not. Meshes of more than 65,535 vertices are
/// drawn in chunks with 16-bit indices; point meshes are drawn as instanced discs, line meshes as GL lines.
/// </summary>
internal sealed unsafe class RaylibSceneDrawer : IDisposable
{
    /// <summary>
    /// These numbers are rlgl's own type codes, passed straight to SetUniform, so they must stay
    /// equal to its values.
    /// </summary>
    private const int UNIFORM_FLOAT = 0, UNIFORM_VEC3 = 2, UNIFORM_VEC4 = 3, UNIFORM_INT = 4;
    private const int ATTRIB_VEC2 = 1, ATTRIB_VEC3 = 2, ATTRIB_VEC4 = 3;
    /// <summary>
    /// Attribute slots that SetDefaults fills when a chunk lacks the data; they must agree with the
    /// slots used by the shaders and the vertex arrays.
    /// </summary>
    private const int LOC_UV = 1, LOC_NORMAL = 2, LOC_COLOR = 3, LOC_UV3 = 6;
    private const int CULL_FACE_FRONT = 0, CULL_FACE_BACK = 1;

    private readonly RaylibGpuCache _gpu = new();
    /// <summary>
    /// Static, so one failed load of glDepthFunc stops further tries, and further warnings, for
    /// every drawer in the process.
    /// </summary>
    private static bool _glDepthFuncMissing;

    /// <summary>Frees every GPU copy and stops listening for destroyed objects (before the window closes).</summary>
    public void Dispose() => _gpu.Dispose();

    /// <summary>The GPU texture of a texture or render texture (uploaded or made when needed), for 2D drawing.</summary>
    public Texture2D_ GpuTextureOf(Texture texture) => _gpu.GpuTextureOf(texture);

    /// <summary>The pixels of a render texture, bottom row first; null when never drawn.</summary>
    public Color32[]? ReadRenderTexture(RenderTexture texture) => _gpu.ReadRenderTexture(texture);

    /// <summary>A GPU texture's RGBA pixels in its own row order.</summary>
    public static Color32[]? ReadTexture(Texture2D_ texture) => RaylibGpuCache.ReadTexture(texture);

    // ---- frame ----

    /// <summary>Whether the frame's cameras keep their mesh uploads within the GPU cache's time budget a frame.</summary>
    public bool SpreadMeshUploads { get; set; }

    /// <summary>Draws every enabled camera of the engine in depth order.</summary>
    public void DrawCameras(Engine engine)
    {
        var world = RenderWorld.Of(engine);
        // the frame's cameras may spread large uploads over frames; a camera rendered on request uploads all it draws
        _gpu.DeferUploads = SpreadMeshUploads;
        // The finally resets DeferUploads even when a camera throws out of the loop, so a later
        // direct call to DrawCamera is not left with deferred uploads.
        try
        {
            foreach (var camera in SceneRendering.CamerasInOrder(world))
            {
                // A camera that throws is logged and the next one still draws; only running out of
                // memory ends the loop.
                try { DrawCamera(engine, camera); }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    Log.Exception(ex, $"Drawing camera {camera.Name} failed");
                    // DrawCamera can also throw before its own try block is entered, so the
                    // window's state is put back here too.
                    RestoreState(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                }
            }
        }
        finally
        {
            _gpu.DeferUploads = false;
        }
        _gpu.EndFrame();
    }

    /// <summary>
    /// Draws one camera into its target texture, or into the window when it has none. It can be
    /// called outside DrawCameras, and then neither catches errors nor ends the cache's frame.
    /// </summary>
    public void DrawCamera(Engine engine, Camera camera)
    {
        var world = RenderWorld.Of(engine);
        // The pattern drops null and the bool test drops a texture object that tests false; both
        // cases draw to the window.
        var target = camera.TargetTexture is { } tt && tt ? tt : null;
        _drawingToTexture = target != null;
        // Flushes what raylib has batched so far, so that it lands in the framebuffer and state it
        // was meant for before either changes.
        Rlgl.DrawRenderBatchActive();
        // Begun before the try, so the finally calls EndTextureMode only for a texture mode that
        // did start.
        if (target != null) Raylib.BeginTextureMode(_gpu.GetRenderTexture(target).Target);
        try
        {
            var rect = camera.PixelRect;
            int x = (int)MathF.Round(rect.X), y = (int)MathF.Round(rect.Y);
            int w = Math.Max(0, (int)MathF.Round(rect.Width)), h = Math.Max(0, (int)MathF.Round(rect.Height));
            // An empty rectangle draws nothing and would make 1f / w or 1f / h infinite below; the
            // finally still ends the texture mode.
            if (w == 0 || h == 0) return;
            var (tw, th) = camera.TargetSize;
            // True when the rectangle leaves some of the target uncovered: in an 800 by 600
            // target, a rectangle at 0, 0 of 400 by 600 is partial because 0 + 400 < 800.
            bool partial = x > 0 || y > 0 || x + w < tw || y + h < th;
            Rlgl.Viewport(x, y, w, h);
            Clear(camera, partial, x, y, w, h);

            // Vectors are rows, so the mirror applies after the view, and the next line undoes it
            // before the projection. A point at view z 5 becomes -5 for the shader and 5 again for
            // the projection, so the two mirrors cancel in ViewProjection. Change both lines
            // together or not at all.
            var view = camera.WorldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1);
            var projection = Matrix4x4.CreateScale(1, 1, -1) * camera.ProjectionMatrix;
            var frame = new FrameUniforms
            {
                View = view,
                Projection = projection,
                ViewProjection = view * projection,
                CameraPosition = camera.Transform.Position,
                ScreenParams = new Vector4(w, h, 1f / w, 1f / h),
                Ambient = world.AmbientLight * world.AmbientIntensity,
            };
            var light = SceneRendering.MainLight(world, camera.CullingMask);
            // Without a light the colour is black and LightDirection stays the zero vector.
            if (light != null)
            {
                frame.LightDirection = Vector3.Normalize(light.Direction);
                frame.LightColor = light.EffectiveColor;
            }
            else frame.LightColor = Color.Black;

            // Comes after the clear, which would wipe it, and before the items, which must draw
            // over it.
            if (camera.SceneObject.GetComponent<CameraFeedBackground>() is { } feed && feed.IsActiveAndEnabled && feed.Texture != null)
                DrawBackground(feed, frame);

            foreach (var item in SceneRendering.Collect(camera, world))
                DrawItem(item, camera, frame);
        }
        finally
        {
            // Also reached by the early return and by exceptions. The state is restored while the
            // texture is still bound, with its size as viewport, and EndTextureMode then goes back
            // to the window.
            if (target != null)
            {
                RestoreState(target.Width, target.Height);
                Raylib.EndTextureMode();
            }
            else RestoreState(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
    }

    /// <summary>
    /// Values that hold for one camera's whole pass, worked out once and passed by reference to
    /// each draw. The matrices are in row-vector order; SetMatrix turns them for the shader.
    /// </summary>
    private struct FrameUniforms
    {
        public Matrix4x4 View, Projection, ViewProjection;
        public Vector3 CameraPosition, LightDirection;
        public Color LightColor, Ambient;
        /// <summary>
        /// Width, height and their inverses: 800 by 600 gives (800, 600, 0.00125, 0.00167).
        /// </summary>
        public Vector4 ScreenParams;
    }

    private static void Clear(Camera camera, bool partial, int x, int y, int w, int h)
    {
        // Nothing keeps colour, depth and stencil as the earlier drawing left them.
        if (camera.ClearFlags == CameraClearFlags.Nothing) return;
        if (partial)
        {
            // A GL clear ignores the viewport, so only the scissor keeps it from wiping the rest
            // of the target, such as another camera's part.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }
        // A clear obeys the write masks; with depth writes off the old depth would stay.
        Rlgl.EnableDepthMask();
        // Done separately because ClearScreenBuffers covers only colour and depth; it runs inside
        // the same scissor.
        ClearStencil();
        if (camera.ClearFlags == CameraClearFlags.Depth)
        {
            // ClearScreenBuffers clears colour together with depth, so the closed colour mask is
            // what keeps the picture.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            var c = camera.BackgroundColor.ToColor32();
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            Rlgl.ClearScreenBuffers();
        }
        if (partial) Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Returns GL to the state raylib's 2D drawing relies on: no depth test, alpha blending, back
    /// faces culled, all channels written and the full viewport. State newly changed by a draw must
    /// be put back here as well.
    /// </summary>
    private static void RestoreState(int width, int height)
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        // Slot 0 has to be active first, as DisableTexture unbinds only the active slot.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        SetDepthFunc(CompareFunction.LessEqual);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CULL_FACE_BACK);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.ColorMask(true, true, true, true);
        SetStencil(null);
        Rlgl.Viewport(0, 0, width, height);
    }

    // ---- one draw ----

    private void DrawItem(DrawItem item, Camera camera, in FrameUniforms frame)
    {
        var material = item.Material;
        Mesh? mesh;
        Matrix4x4 model;
        bool isLine = false;
        if (item.Renderer is MeshRenderer mr)
        {
            mesh = mr.Mesh;
            model = mr.Transform.LocalToWorld;
        }
        else if (item.Renderer is LineRenderer lr)
        {
            // The mesh is built for this camera, and the identity matrix on the next line means
            // its vertices are taken as world positions.
            mesh = _gpu.LineMesh(lr, camera);
            model = Matrix4x4.Identity;
            isLine = true;
        }
        else return;
        if (mesh is null || mesh.VertexCount == 0) return;
        // a stencil pass needs the window's stencil buffer; render textures have none
        if (material.Shader.Stencil != null && (_drawingToTexture || _stencilMissing)) return;

        var shader = material.Shader;
        bool points = mesh.Topology == MeshTopology.Points;
        bool segments = mesh.Topology == MeshTopology.Lines;
        var wanted = points ? ShaderGeometry.Points : segments ? ShaderGeometry.Lines : ShaderGeometry.Surface;
        var fallback = points ? BuiltinShaders.Points : segments ? BuiltinShaders.Lines : BuiltinShaders.Unlit;
        // A shader made for another kind of geometry cannot draw this mesh, so a built-in one
        // replaces it: a point mesh with a Surface shader uses BuiltinShaders.Points. The material
        // still supplies pass state and property values.
        if (shader.Geometry != wanted) shader = fallback;
        var program = _gpu.GetShader(shader);
        // A program that failed to build is swapped for the built-in one of the same geometry; if
        // that failed too, the item is left out.
        if (program.Failed)
        {
            program = _gpu.GetShader(fallback);
            if (program.Failed) return;
        }
        var gpu = _gpu.GetMesh(mesh);
        // DrawPoints reads Chunks[0] and relies on this check.
        if (gpu.Chunks.Count == 0) return;

        // pass state first: changing the blend mode flushes raylib's batch, which binds its own shader
        var cull = isLine || points || segments ? CullMode.Off : material.Cull;
        // a mirrored object turns its winding round on screen; keep its outside outside
        if (cull != CullMode.Off && model.GetDeterminant() < 0) cull = cull == CullMode.Back ? CullMode.Front : CullMode.Back;
        ApplyState(material, cull);

        // Uniforms go to the program in use, so this must come before every Set call below.
        Rlgl.EnableShader(program.Shader.Id);
        SetMatrix(program, "matModel", model);
        SetMatrix(program, "matView", frame.View);
        SetMatrix(program, "matProjection", frame.Projection);
        SetMatrix(program, "mvp", model * frame.ViewProjection);
        // The inverse transpose keeps normals at right angles to stretched surfaces: a scale of
        // (2, 1, 1) gives x a factor of 0.5. A model with a zero scale has no inverse and gets the
        // identity.
        var normalMatrix = Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        SetMatrix(program, "matNormal", normalMatrix);
        SetVec3(program, "_WorldSpaceCameraPos", frame.CameraPosition);
        SetVec4(program, "_LightDirection", new Vector4(frame.LightDirection, 0));
        SetVec4(program, "_LightColor", ToVec4(frame.LightColor));
        SetVec4(program, "_AmbientColor", ToVec4(frame.Ambient));
        SetVec4(program, "_ScreenParams", frame.ScreenParams);
        // Follows the final cull mode, so lines and points, which are never culled, also count as
        // two-sided.
        SetFloat(program, "_TwoSided", cull == CullMode.Off ? 1 : 0);
        // The result is the number of texture slots taken, which UnbindTextures needs after the
        // draw.
        int slot = BindProperties(program, shader, material);

        if (points)
            DrawPoints(gpu);
        else if (segments)
            DrawSegments(gpu, shader.HasProperty("_LineWidth") ? material.GetFloat("_LineWidth") : 1f);
        else
            foreach (var chunk in gpu.Chunks)
            {
                // Repeated for each chunk because default attribute values belong to the GL
                // context, not to the vertex array, and would carry over from the last draw.
                SetDefaults(chunk);
                if (Rlgl.EnableVertexArray(chunk.Vao))
                {
                    // Null means the indices are read from the buffer bound to the vertex array,
                    // starting at its beginning.
                    Rlgl.DrawVertexArrayElements(0, chunk.IndexCount, null);
                    Rlgl.DisableVertexArray();
                }
            }
        UnbindTextures(slot);
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Draws six vertices, two triangles, for each point as one instance, so 1,000 points run 6,000
    /// vertices in one call. Only the first chunk is used.
    /// </summary>
    private void DrawPoints(RaylibGpuCache.GpuMesh gpu)
    {
        var chunk = gpu.Chunks[0];
        SetDefaults(chunk);
        if (!Rlgl.EnableVertexArray(chunk.Vao)) return;
        Rlgl.DrawVertexArrayInstanced(0, 6, gpu.PointCount);
        Rlgl.DisableVertexArray();
    }

    private const uint GL_LINES = 0x0001, GL_UNSIGNED_SHORT = 0x1403;

    /// <summary>
    /// Called directly because rlgl's own element draw makes triangles, while line meshes need
    /// GL_LINES.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glDrawElements")] private static extern void GlDrawElements(uint mode, int count, uint type, void* indices);

    private static void DrawSegments(RaylibGpuCache.GpuMesh gpu, float width)
    {
        // Widths below 1 are raised to 1, so 0.5 draws as 1; the width is context state and is set
        // back after the loop.
        Rlgl.SetLineWidth(Math.Max(1f, width));
        foreach (var chunk in gpu.Chunks)
        {
            SetDefaults(chunk);
            if (!Rlgl.EnableVertexArray(chunk.Vao)) continue;
            GlDrawElements(GL_LINES, chunk.IndexCount, GL_UNSIGNED_SHORT, null);
            Rlgl.DisableVertexArray();
        }
        Rlgl.SetLineWidth(1f);
    }

    /// <summary>
    /// GL reads these constants only where the vertex array has no data for the attribute. The
    /// locals' addresses need to hold only during each call.
    /// </summary>
    private static void SetDefaults(RaylibGpuCache.GpuChunk chunk)
    {
        // attributes a mesh does not have read a constant: white colour, no texture offset
        if (!chunk.HasColors) { var white = Vector4.One; Rlgl.SetVertexAttributeDefault(LOC_COLOR, &white, ATTRIB_VEC4, 4); }
        if (!chunk.HasUv) { var zero = Vector2.Zero; Rlgl.SetVertexAttributeDefault(LOC_UV, &zero, ATTRIB_VEC2, 2); }
        if (!chunk.HasNormals) { var up = new Vector3(0, 0, -1); Rlgl.SetVertexAttributeDefault(LOC_NORMAL, &up, ATTRIB_VEC3, 3); }
        // no smoothed normals yet: a zero vector, and the outline shader falls back to the vertex normal
        if (!chunk.HasUv3) { var zero = Vector3.Zero; Rlgl.SetVertexAttributeDefault(LOC_UV3, &zero, ATTRIB_VEC3, 3); }
    }

    private void ApplyState(Material material, CullMode cull)
    {
        var (src, dst) = material.Blend;
        // One and Zero give source * 1 + target * 0, the plain source, so blending can be off.
        if (src == BlendFactor.One && dst == BlendFactor.Zero) Rlgl.DisableColorBlend();
        else
        {
            Rlgl.EnableColorBlend();
            // SetBlendFactors only stores the factors; SetBlendMode(Custom) applies them, so the
            // order matters.
            Rlgl.SetBlendFactors(GlBlend(src), GlBlend(dst), 0x8006);
            Rlgl.SetBlendMode(BlendMode.Custom);
        }
        var ztest = material.ZTest;
        // With the depth test off GL writes no depth either, whatever DepthWrite says; a pass that
        // must write without testing uses Always.
        if (ztest == CompareFunction.Disabled) Rlgl.DisableDepthTest();
        else
        {
            Rlgl.EnableDepthTest();
            SetDepthFunc(ztest);
        }
        if (material.DepthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        // A shader without colour writes touches only depth and stencil.
        bool colour = material.Shader.ColorWrite;
        Rlgl.ColorMask(colour, colour, colour, colour);
        SetStencil(material.Shader.Stencil);
        switch (cull)
        {
            case CullMode.Off: Rlgl.DisableBackfaceCulling(); break;
            // Front and back are swapped on purpose: the engine's front faces are clockwise, which
            // GL counts as back, so culling the engine's back faces means culling GL's front.
            case CullMode.Back: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CULL_FACE_FRONT); break;
            case CullMode.Front: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CULL_FACE_BACK); break;
        }
    }

    /// <summary>
    /// Maps to GL's blend constants; a factor not listed acts as One.
    /// </summary>
    private static int GlBlend(BlendFactor f) => f switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        BlendFactor.SrcAlphaSaturate => 0x0308,
        _ => 1,
    };

    private const uint GL_STENCIL_TEST = 0x0B90;
    private const uint GL_STENCIL_BUFFER_BIT = 0x0400;
    private const uint GL_KEEP = 0x1E00, GL_ZERO = 0, GL_REPLACE = 0x1E01;

    /// <summary>
    /// Bound directly to libGL. A missing library or function throws at the first call, which
    /// ClearStencil and SetStencil catch.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glEnable")] private static extern void GlEnable(uint cap);
    [DllImport("libGL.so.1", EntryPoint = "glDisable")] private static extern void GlDisable(uint cap);
    [DllImport("libGL.so.1", EntryPoint = "glStencilFunc")] private static extern void GlStencilFunc(uint func, int reference, uint mask);
    [DllImport("libGL.so.1", EntryPoint = "glStencilOp")] private static extern void GlStencilOp(uint fail, uint zfail, uint zpass);
    [DllImport("libGL.so.1", EntryPoint = "glStencilMask")] private static extern void GlStencilMask(uint mask);
    [DllImport("libGL.so.1", EntryPoint = "glClearStencil")] private static extern void GlClearStencil(int s);
    [DllImport("libGL.so.1", EntryPoint = "glClear")] private static extern void GlClear(uint mask);

    /// <summary>
    /// Once true, ClearStencil and SetStencil return at once and DrawItem leaves out passes with a
    /// stencil state.
    /// </summary>
    private static bool _stencilMissing;
    /// <summary>
    /// Set by DrawCamera for the whole pass and read by DrawItem to skip stencil passes in
    /// textures.
    /// </summary>
    private bool _drawingToTexture;

    private static void ClearStencil()
    {
        if (_stencilMissing) return;
        try
        {
            // A clear writes through the stencil mask, and SetStencil may have left it at 0, so it
            // is opened first.
            GlStencilMask(0xFF);
            GlClearStencil(0);
            GlClear(GL_STENCIL_BUFFER_BIT);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { StencilMissing(ex); }
    }

    /// <summary>Switches the stencil test to the pass's state, or off.</summary>
    private static void SetStencil(StencilState? state)
    {
        if (_stencilMissing) return;
        try
        {
            if (state == null)
            {
                GlDisable(GL_STENCIL_TEST);
                return;
            }
            GlEnable(GL_STENCIL_TEST);
            GlStencilFunc(GlCompare(state.Compare), state.Reference, 0xFF);
            // Any operation other than Replace and Zero acts as Keep.
            uint pass = state.Pass switch { StencilOp.Replace => GL_REPLACE, StencilOp.Zero => GL_ZERO, _ => GL_KEEP };
            // The stencil changes only where both the stencil and the depth test pass. With
            // Replace and reference 1, such pixels become 1 and the others keep their value.
            GlStencilOp(GL_KEEP, GL_KEEP, pass);
            GlStencilMask(state.Pass == StencilOp.Keep ? 0u : 0xFFu);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { StencilMissing(ex); }
    }

    private static void StencilMissing(Exception ex)
    {
        _stencilMissing = true;
        Log.Warning("The stencil buffer is not available; passes that need it are left out: " + ex.Message);
    }

    /// <summary>
    /// Anything not listed, Always and Disabled included, becomes GL's always-pass value.
    /// </summary>
    private static uint GlCompare(CompareFunction f) => f switch
    {
        CompareFunction.Never => 0x0200,
        CompareFunction.Less => 0x0201,
        CompareFunction.Equal => 0x0202,
        CompareFunction.LessEqual => 0x0203,
        CompareFunction.Greater => 0x0204,
        CompareFunction.NotEqual => 0x0205,
        CompareFunction.GreaterEqual => 0x0206,
        _ => 0x0207,
    };

    [DllImport("libGL.so.1", EntryPoint = "glDepthFunc")]
    private static extern void GlDepthFunc(uint func);

    private static void SetDepthFunc(CompareFunction f)
    {
        // After a failed load the comparison stays at whatever GL already has.
        if (_glDepthFuncMissing) return;
        uint gl = f switch
        {
            CompareFunction.Never => 0x0200,
            CompareFunction.Less => 0x0201,
            CompareFunction.Equal => 0x0202,
            CompareFunction.LessEqual => 0x0203,
            CompareFunction.Greater => 0x0204,
            CompareFunction.NotEqual => 0x0205,
            CompareFunction.GreaterEqual => 0x0206,
            _ => 0x0207,
        };
        try { GlDepthFunc(gl); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _glDepthFuncMissing = true;
            Log.Warning("Depth comparisons other than less-or-equal are not available: " + ex.Message);
        }
    }

    /// <summary>
    /// Uploads the material's value for each property the program uses, and returns how many
    /// texture slots it filled, counted from 0.
    /// </summary>
    private int BindProperties(RaylibGpuCache.GpuShader program, Shader shader, Material material)
    {
        int slot = 0;
        foreach (var p in shader.Properties)
        {
            int loc = Location(program, p.Name);
            // A skipped property takes no slot: if the second of three textures is unused, the
            // others get slots 0 and 1 and the result is 2.
            if (loc < 0) continue;
            switch (p.Type)
            {
                case ShaderPropertyType.Texture:
                    uint id = _gpu.TextureId(material.GetTexture(p.Name));
                    Rlgl.ActiveTextureSlot(slot);
                    Rlgl.EnableTexture(id);
                    // A sampler uniform takes the slot number, not the GPU id of the texture.
                    int unit = slot;
                    Rlgl.SetUniform(loc, &unit, UNIFORM_INT, 1);
                    slot++;
                    break;
                case ShaderPropertyType.Float:
                // Int properties are sent as floats too, so the shader must declare them as float.
                case ShaderPropertyType.Int:
                    float f = material.GetFloat(p.Name);
                    Rlgl.SetUniform(loc, &f, UNIFORM_FLOAT, 1);
                    break;
                default:
                    var v = material.GetVector(p.Name);
                    Rlgl.SetUniform(loc, &v, UNIFORM_VEC4, 1);
                    break;
            }
        }
        return slot;
    }

    private static void UnbindTextures(int slots)
    {
        // Takes the same slots in reverse and leaves slot 0 active, which later single-texture
        // code expects; with 0 slots only that last step happens.
        for (int i = slots - 1; i >= 0; i--)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
    }

    private void DrawBackground(CameraFeedBackground feed, in FrameUniforms frame)
    {
        var material = feed.EffectiveMaterial;
        var depth = feed.DepthTexture is { } dt && dt ? dt : null;
        // A depth picture always selects the depth shader; otherwise the material's shader is used
        // only if it is made for backgrounds.
        var shader = depth != null ? BuiltinShaders.CameraFeedDepth
            : material.Shader.Geometry == ShaderGeometry.Background ? material.Shader : BuiltinShaders.CameraFeed;
        var program = _gpu.GetShader(shader);
        if (program.Failed) return;
        var quad = _gpu.Quad;
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        if (depth != null)
        {
            // the depth picture's surfaces go into the depth buffer: a depth test that always passes, with writes
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            SetDepthFunc(CompareFunction.Always);
        }
        else
        {
            // No depth is written, so items draw over the background at any distance.
            Rlgl.DisableDepthTest();
            Rlgl.DisableDepthMask();
        }
        Rlgl.EnableShader(program.Shader.Id);
        // the feed's own texture wins over the material's
        int loc = Location(program, "_MainTex");
        int slot = 0;
        if (loc >= 0)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(_gpu.TextureId(feed.Texture));
            int unit = 0;
            Rlgl.SetUniform(loc, &unit, UNIFORM_INT, 1);
            slot = 1;
        }
        int depthLoc = depth != null ? Location(program, "_DepthTex") : -1;
        if (depthLoc >= 0)
        {
            // Slot 1 after a bound _MainTex, or slot 0 when the program has none.
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(_gpu.TextureId(depth));
            int unit = slot;
            Rlgl.SetUniform(depthLoc, &unit, UNIFORM_INT, 1);
            slot++;
            // a point d metres ahead is (0, 0, -d) in the drawing's view space; its clip z and w are linear in d
            var p = frame.Projection;
            // In this vector clip z is d * X + Y and clip w is d * Z + W. With M34 = -1 and M44 =
            // 0, w is d itself.
            SetVec4(program, "_DepthParams", new Vector4(-p.M33, p.M43, -p.M34, p.M44));
        }
        int colorLoc = Location(program, "_Color");
        // A material without _Color leaves the picture untinted, as white multiplies by 1.
        if (colorLoc >= 0) { var c = ToVec4(material.Lookup("_Color") is { } cv ? new Color(cv.X, cv.Y, cv.Z, cv.W) : Color.White); Rlgl.SetUniform(colorLoc, &c, UNIFORM_VEC4, 1); }
        int uvLoc = Location(program, "_UvTransform");
        if (uvLoc >= 0) { var t = new Vector4(feed.UvScale, feed.UvOffset.X, feed.UvOffset.Y); Rlgl.SetUniform(uvLoc, &t, UNIFORM_VEC4, 1); }
        var white = Vector4.One;
        Rlgl.SetVertexAttributeDefault(LOC_COLOR, &white, ATTRIB_VEC4, 4);
        if (Rlgl.EnableVertexArray(quad.Vao))
        {
            Rlgl.DrawVertexArrayElements(0, quad.IndexCount, null);
            Rlgl.DisableVertexArray();
        }
        UnbindTextures(slot);
        Rlgl.DisableShader();
        // Only the depth test and comparison are put back here; ApplyState sets blending, culling
        // and depth writes again for the next item, and RestoreState does at the end.
        if (depth != null)
        {
            Rlgl.DisableDepthTest();
            SetDepthFunc(CompareFunction.LessEqual);
        }
    }

    // ---- uniforms ----

    private static int Location(RaylibGpuCache.GpuShader program, string name)
    {
        // Misses are stored as -1 as well, so each name is looked up once per program, and callers
        // skip anything below 0.
        if (!program.Locations.TryGetValue(name, out int loc))
        {
            // ask only for names the program's text uses (raylib warns about every unknown one)
            loc = program.Source.Contains(name, StringComparison.Ordinal) ? Raylib.GetShaderLocation(program.Shader, name) : -1;
            program.Locations[name] = loc;
        }
        return loc;
    }

    private static Vector4 ToVec4(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Sends a row-vector matrix so that the shader's "M * v" gives the engine's "v * M".</summary>
    private static void SetMatrix(RaylibGpuCache.GpuShader p, string name, Matrix4x4 m)
    {
        int loc = Location(p, name);
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
    }

    /// <summary>
    /// Like the other setters, it needs the program enabled and does nothing when the program lacks
    /// the name.
    /// </summary>
    private static void SetVec4(RaylibGpuCache.GpuShader p, string name, Vector4 v)
    {
        int loc = Location(p, name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, UNIFORM_VEC4, 1);
    }

    private static void SetVec3(RaylibGpuCache.GpuShader p, string name, Vector3 v)
    {
        int loc = Location(p, name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, UNIFORM_VEC3, 1);
    }

    private static void SetFloat(RaylibGpuCache.GpuShader p, string name, float v)
    {
        int loc = Location(p, name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, UNIFORM_FLOAT, 1);
    }

}
