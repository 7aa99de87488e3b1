using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Texture2D_ = Raylib_cs.Texture2D;

namespace Brimvale.Platform;

/// <summary>
/// Draws cameras through rlgl with our own shaders, and keeps the GPU copies of meshes, textures and render
/// textures. This is the one place that converts the engine's left-handed frame: the view mirrors z, so the
/// engine's front faces (clockwise on screen) are culled as GL's back faces are not. Meshes of more than
/// 65,535 vertices are drawn in chunks with 16-bit indices; point meshes are drawn as instanced discs.
/// </summary>
internal sealed unsafe class RaylibSceneDrawer : IDisposable
{
    private const int GL_FLOAT = 0x1406;
    private const int GL_UNSIGNED_BYTE = 0x1401;
    private const int UNIFORM_FLOAT = 0, UNIFORM_VEC3 = 2, UNIFORM_VEC4 = 3, UNIFORM_INT = 4;
    private const int ATTRIB_VEC2 = 1, ATTRIB_VEC3 = 2, ATTRIB_VEC4 = 3;
    private const int LOC_POSITION = 0, LOC_UV = 1, LOC_NORMAL = 2, LOC_COLOR = 3, LOC_UV1 = 5, LOC_UV3 = 6;
    private const int CULL_FACE_FRONT = 0, CULL_FACE_BACK = 1;

    private sealed class GpuChunk
    {
        public uint Vao;
        public readonly List<uint> Buffers = new();
        public int IndexCount;
        public bool HasNormals, HasUv, HasColors;
    }

    private sealed class GpuMesh
    {
        public int LastUsed;
        public int Version = -1, ExtraVersion = -1;
        public MeshTopology Topology;
        public readonly List<GpuChunk> Chunks = new();
        public int PointCount;
    }

    private sealed class GpuTexture
    {
        public int LastUsed;
        public uint Id;
        public int Version = -1, Width, Height;
        public TextureWrapMode Wrap = (TextureWrapMode)(-1);
        public FilterMode Filter = (FilterMode)(-1);
    }

    private sealed class GpuShader
    {
        public Raylib_cs.Shader Shader;
        public bool Failed;
        public string Source = "";
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
    }

    private sealed class GpuRenderTexture
    {
        public RenderTexture2D Target;
        public int Version;
    }

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, GpuRenderTexture> _renderTextures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Shader, GpuShader> _shaders = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<LineRenderer, Mesh> _lineMeshes = new(ReferenceEqualityComparer.Instance);
    private GpuTexture? _white;
    private GpuChunk? _quad;
    private static bool _glDepthFuncMissing;
    private const int EVICT_CHECK_FRAMES = 300, EVICT_AFTER_FRAMES = 1200;
    private int _frame;

    public RaylibSceneDrawer()
    {
        Mesh.Released += FreeMesh;
        Texture.Released += FreeTexture;
    }

    /// <summary>Frees every GPU copy and stops listening for destroyed objects (before the window closes).</summary>
    public void Dispose()
    {
        Mesh.Released -= FreeMesh;
        Texture.Released -= FreeTexture;
        foreach (var mesh in _meshes.Keys.ToList()) FreeMesh(mesh);
        foreach (var tex in _textures.Keys.ToList()) FreeTexture(tex);
        foreach (var rt in _renderTextures.Keys.ToList()) FreeTexture(rt);
        foreach (var s in _shaders.Values)
            if (!s.Failed) Raylib.UnloadShader(s.Shader);
        _shaders.Clear();
        _lineMeshes.Clear();
        if (_quad != null) { FreeChunk(_quad); _quad = null; }
        if (_white != null) { Rlgl.UnloadTexture(_white.Id); _white = null; }
    }

    private void FreeTexture(Texture texture)
    {
        if (texture is Texture2D t2) FreeTexture(t2);
        else if (texture is RenderTexture rt) FreeRenderTexture(rt);
    }

    // ---- frame ----

    /// <summary>Draws every enabled camera of the engine in depth order.</summary>
    public void DrawCameras(Engine engine)
    {
        var world = RenderWorld.Of(engine);
        foreach (var camera in SceneRendering.CamerasInOrder(world))
        {
            try { DrawCamera(engine, camera); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Exception(ex, $"Drawing camera {camera.Name} failed");
                RestoreState(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            }
        }
        SweepLines();
        if (++_frame % EVICT_CHECK_FRAMES == 0) Evict();
    }

    /// <summary>
    /// Frees the GPU copies of meshes and textures that no camera drew for a while, so that geometry the scene
    /// let go of without destroying it does not stay in memory; a mesh drawn again is uploaded again.
    /// </summary>
    private void Evict()
    {
        foreach (var mesh in _meshes.Where(kv => _frame - kv.Value.LastUsed > EVICT_AFTER_FRAMES).Select(kv => kv.Key).ToList())
            FreeMesh(mesh);
        foreach (var tex in _textures.Where(kv => _frame - kv.Value.LastUsed > EVICT_AFTER_FRAMES).Select(kv => kv.Key).ToList())
            FreeTexture(tex);
    }

    public void DrawCamera(Engine engine, Camera camera)
    {
        var world = RenderWorld.Of(engine);
        var target = camera.TargetTexture is { } tt && tt ? tt : null;
        Rlgl.DrawRenderBatchActive();
        if (target != null) Raylib.BeginTextureMode(GetRenderTexture(target).Target);
        try
        {
            var rect = camera.PixelRect;
            int x = (int)MathF.Round(rect.X), y = (int)MathF.Round(rect.Y);
            int w = Math.Max(0, (int)MathF.Round(rect.Width)), h = Math.Max(0, (int)MathF.Round(rect.Height));
            if (w == 0 || h == 0) return;
            var (tw, th) = camera.TargetSize;
            bool partial = x > 0 || y > 0 || x + w < tw || y + h < th;
            Rlgl.Viewport(x, y, w, h);
            Clear(camera, partial, x, y, w, h);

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
            if (light != null)
            {
                frame.LightDirection = Vector3.Normalize(light.Direction);
                frame.LightColor = light.EffectiveColor;
            }
            else frame.LightColor = Color.Black;

            if (camera.SceneObject.GetComponent<CameraFeedBackground>() is { } feed && feed.IsActiveAndEnabled && feed.Texture != null)
                DrawBackground(feed, frame);

            foreach (var item in SceneRendering.Collect(camera, world))
                DrawItem(item, camera, frame);
        }
        finally
        {
            if (target != null)
            {
                RestoreState(target.Width, target.Height);
                Raylib.EndTextureMode();
            }
            else RestoreState(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
    }

    private struct FrameUniforms
    {
        public Matrix4x4 View, Projection, ViewProjection;
        public Vector3 CameraPosition, LightDirection;
        public Color LightColor, Ambient;
        public Vector4 ScreenParams;
    }

    private static void Clear(Camera camera, bool partial, int x, int y, int w, int h)
    {
        if (camera.ClearFlags == CameraClearFlags.Nothing) return;
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }
        Rlgl.EnableDepthMask();
        if (camera.ClearFlags == CameraClearFlags.Depth)
        {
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

    private static void RestoreState(int width, int height)
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        SetDepthFunc(CompareFunction.LessEqual);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CULL_FACE_BACK);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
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
            mesh = LineMesh(lr, camera);
            model = Matrix4x4.Identity;
            isLine = true;
        }
        else return;
        if (mesh is null || mesh.VertexCount == 0) return;

        var shader = material.Shader;
        bool points = mesh.Topology == MeshTopology.Points;
        if (points && shader.Geometry != ShaderGeometry.Points) shader = BuiltinShaders.Points;
        else if (!points && shader.Geometry != ShaderGeometry.Surface) shader = BuiltinShaders.Unlit;
        var program = GetShader(shader);
        if (program.Failed)
        {
            program = GetShader(points ? BuiltinShaders.Points : BuiltinShaders.Unlit);
            if (program.Failed) return;
        }
        var gpu = GetMesh(mesh);
        if (gpu.Chunks.Count == 0) return;

        // pass state first: changing the blend mode flushes raylib's batch, which binds its own shader
        var cull = isLine || points ? CullMode.Off : material.Cull;
        // a mirrored object turns its winding round on screen; keep its outside outside
        if (cull != CullMode.Off && model.GetDeterminant() < 0) cull = cull == CullMode.Back ? CullMode.Front : CullMode.Back;
        ApplyState(material, cull);

        Rlgl.EnableShader(program.Shader.Id);
        SetMatrix(program, "matModel", model);
        SetMatrix(program, "matView", frame.View);
        SetMatrix(program, "matProjection", frame.Projection);
        SetMatrix(program, "mvp", model * frame.ViewProjection);
        var normalMatrix = Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        SetMatrix(program, "matNormal", normalMatrix);
        SetVec3(program, "_WorldSpaceCameraPos", frame.CameraPosition);
        SetVec4(program, "_LightDirection", new Vector4(frame.LightDirection, 0));
        SetVec4(program, "_LightColor", ToVec4(frame.LightColor));
        SetVec4(program, "_AmbientColor", ToVec4(frame.Ambient));
        SetVec4(program, "_ScreenParams", frame.ScreenParams);
        SetFloat(program, "_TwoSided", cull == CullMode.Off ? 1 : 0);
        int slot = BindProperties(program, shader, material);

        if (points)
            DrawPoints(gpu);
        else
            foreach (var chunk in gpu.Chunks)
            {
                SetDefaults(chunk);
                if (Rlgl.EnableVertexArray(chunk.Vao))
                {
                    Rlgl.DrawVertexArrayElements(0, chunk.IndexCount, null);
                    Rlgl.DisableVertexArray();
                }
            }
        UnbindTextures(slot);
        Rlgl.DisableShader();
    }

    private void DrawPoints(GpuMesh gpu)
    {
        var chunk = gpu.Chunks[0];
        SetDefaults(chunk);
        if (!Rlgl.EnableVertexArray(chunk.Vao)) return;
        Rlgl.DrawVertexArrayInstanced(0, 6, gpu.PointCount);
        Rlgl.DisableVertexArray();
    }

    private static void SetDefaults(GpuChunk chunk)
    {
        // attributes a mesh does not have read a constant: white colour, no texture offset
        if (!chunk.HasColors) { var white = Vector4.One; Rlgl.SetVertexAttributeDefault(LOC_COLOR, &white, ATTRIB_VEC4, 4); }
        if (!chunk.HasUv) { var zero = Vector2.Zero; Rlgl.SetVertexAttributeDefault(LOC_UV, &zero, ATTRIB_VEC2, 2); }
        if (!chunk.HasNormals) { var up = new Vector3(0, 0, -1); Rlgl.SetVertexAttributeDefault(LOC_NORMAL, &up, ATTRIB_VEC3, 3); }
    }

    private void ApplyState(Material material, CullMode cull)
    {
        var (src, dst) = material.Blend;
        if (src == BlendFactor.One && dst == BlendFactor.Zero) Rlgl.DisableColorBlend();
        else
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendFactors(GlBlend(src), GlBlend(dst), 0x8006);
            Rlgl.SetBlendMode(BlendMode.Custom);
        }
        var ztest = material.ZTest;
        if (ztest == CompareFunction.Disabled) Rlgl.DisableDepthTest();
        else
        {
            Rlgl.EnableDepthTest();
            SetDepthFunc(ztest);
        }
        if (material.DepthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        switch (cull)
        {
            case CullMode.Off: Rlgl.DisableBackfaceCulling(); break;
            case CullMode.Back: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CULL_FACE_FRONT); break;
            case CullMode.Front: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CULL_FACE_BACK); break;
        }
    }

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

    [DllImport("libGL.so.1", EntryPoint = "glDepthFunc")]
    private static extern void GlDepthFunc(uint func);

    private static void SetDepthFunc(CompareFunction f)
    {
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

    private int BindProperties(GpuShader program, Shader shader, Material material)
    {
        int slot = 0;
        foreach (var p in shader.Properties)
        {
            int loc = Location(program, p.Name);
            if (loc < 0) continue;
            switch (p.Type)
            {
                case ShaderPropertyType.Texture:
                    uint id = TextureId(material.GetTexture(p.Name));
                    Rlgl.ActiveTextureSlot(slot);
                    Rlgl.EnableTexture(id);
                    int unit = slot;
                    Rlgl.SetUniform(loc, &unit, UNIFORM_INT, 1);
                    slot++;
                    break;
                case ShaderPropertyType.Float:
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
        var shader = material.Shader.Geometry == ShaderGeometry.Background ? material.Shader : BuiltinShaders.CameraFeed;
        var program = GetShader(shader);
        if (program.Failed) return;
        var quad = _quad ??= MakeQuad();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(program.Shader.Id);
        // the feed's own texture wins over the material's
        int loc = Location(program, "_MainTex");
        int slot = 0;
        if (loc >= 0)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(TextureId(feed.Texture));
            int unit = 0;
            Rlgl.SetUniform(loc, &unit, UNIFORM_INT, 1);
            slot = 1;
        }
        int colorLoc = Location(program, "_Color");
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
    }

    // ---- uniforms ----

    private static int Location(GpuShader program, string name)
    {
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
    private static void SetMatrix(GpuShader p, string name, Matrix4x4 m)
    {
        int loc = Location(p, name);
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
    }

    private static void SetVec4(GpuShader p, string name, Vector4 v)
    {
        int loc = Location(p, name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, UNIFORM_VEC4, 1);
    }

    private static void SetVec3(GpuShader p, string name, Vector3 v)
    {
        int loc = Location(p, name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, UNIFORM_VEC3, 1);
    }

    private static void SetFloat(GpuShader p, string name, float v)
    {
        int loc = Location(p, name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, UNIFORM_FLOAT, 1);
    }

    // ---- shaders ----

    private GpuShader GetShader(Shader shader)
    {
        if (_shaders.TryGetValue(shader, out var gpu)) return gpu;
        gpu = new GpuShader { Source = shader.VertexSource + "\n" + shader.FragmentSource };
        var s = Raylib.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
        {
            gpu.Failed = true;
            Log.Error($"Shader {shader.Name} did not compile; its materials draw with a built-in shader.");
        }
        gpu.Shader = s;
        _shaders[shader] = gpu;
        return gpu;
    }

    // ---- meshes ----

    private GpuMesh GetMesh(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes[mesh] = gpu;
        }
        gpu.LastUsed = _frame;
        if (gpu.Version == mesh.Version && gpu.ExtraVersion == mesh.ExtraVersion) return gpu;
        foreach (var c in gpu.Chunks) FreeChunk(c);
        gpu.Chunks.Clear();
        gpu.Version = mesh.Version;
        gpu.ExtraVersion = mesh.ExtraVersion;
        gpu.Topology = mesh.Topology;
        if (mesh.Topology == MeshTopology.Points) UploadPoints(mesh, gpu);
        else
            foreach (var chunk in MeshChunker.Split(mesh.VertexCount, mesh.IndexSpan))
                gpu.Chunks.Add(UploadChunk(mesh, chunk));
        return gpu;
    }

    private GpuChunk UploadChunk(Mesh mesh, MeshChunk chunk)
    {
        var g = new GpuChunk { Vao = Rlgl.LoadVertexArray(), IndexCount = chunk.Indices.Length };
        Rlgl.EnableVertexArray(g.Vao);
        var map = chunk.VertexMap;
        var positions = Gather(mesh.VertexSpan, map);
        AddBuffer(g, positions, LOC_POSITION, 3, GL_FLOAT, false);
        if (mesh.NormalSpan.Length == mesh.VertexCount && mesh.VertexCount > 0)
        {
            AddBuffer(g, Gather(mesh.NormalSpan, map), LOC_NORMAL, 3, GL_FLOAT, false);
            g.HasNormals = true;
        }
        if (mesh.UvSpan.Length == mesh.VertexCount && mesh.VertexCount > 0)
        {
            AddBuffer(g, Gather(mesh.UvSpan, map), LOC_UV, 2, GL_FLOAT, false);
            g.HasUv = true;
        }
        if (mesh.ColorSpan.Length == mesh.VertexCount && mesh.VertexCount > 0)
        {
            AddBuffer(g, Gather(mesh.ColorSpan, map), LOC_COLOR, 4, GL_UNSIGNED_BYTE, true);
            g.HasColors = true;
        }
        if (mesh.ExtraUvs(1) is { } uv1) AddBuffer(g, Gather<Vector3>(uv1, map), LOC_UV1, 3, GL_FLOAT, false);
        if (mesh.ExtraUvs(3) is { } uv3) AddBuffer(g, Gather<Vector3>(uv3, map), LOC_UV3, 3, GL_FLOAT, false);
        fixed (ushort* p = chunk.Indices)
            g.Buffers.Add(Rlgl.LoadVertexBufferElement(p, chunk.Indices.Length * sizeof(ushort), false));
        Rlgl.DisableVertexArray();
        return g;
    }

    private void UploadPoints(Mesh mesh, GpuMesh gpu)
    {
        var idx = mesh.IndexSpan;
        var verts = mesh.VertexSpan;
        int n = idx.Length > 0 ? idx.Length : verts.Length;
        if (n == 0) return;
        var centres = new Vector3[n];
        for (int i = 0; i < n; i++) centres[i] = verts[idx.Length > 0 ? idx[i] : i];
        var g = new GpuChunk { Vao = Rlgl.LoadVertexArray(), IndexCount = 6 };
        Rlgl.EnableVertexArray(g.Vao);
        var corners = new Vector2[] { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };
        AddBuffer(g, corners, LOC_UV, 2, GL_FLOAT, false);
        g.HasUv = true;
        AddBuffer(g, centres, LOC_POSITION, 3, GL_FLOAT, false);
        Rlgl.SetVertexAttributeDivisor(LOC_POSITION, 1);
        var colours = mesh.ColorSpan;
        if (colours.Length == verts.Length && colours.Length > 0)
        {
            var c = new Color32[n];
            for (int i = 0; i < n; i++) c[i] = colours[idx.Length > 0 ? idx[i] : i];
            AddBuffer(g, c, LOC_COLOR, 4, GL_UNSIGNED_BYTE, true);
            Rlgl.SetVertexAttributeDivisor(LOC_COLOR, 1);
            g.HasColors = true;
        }
        g.HasNormals = true; // points need none
        Rlgl.DisableVertexArray();
        gpu.Chunks.Add(g);
        gpu.PointCount = n;
    }

    private static T[] Gather<T>(ReadOnlySpan<T> source, int[]? map)
    {
        if (map == null) return source.ToArray();
        var result = new T[map.Length];
        for (int i = 0; i < map.Length; i++) result[i] = source[map[i]];
        return result;
    }

    private static void AddBuffer<T>(GpuChunk g, T[] data, int location, int components, int type, bool normalised) where T : unmanaged
    {
        fixed (T* p = data)
            g.Buffers.Add(Rlgl.LoadVertexBuffer(p, data.Length * sizeof(T), false));
        Rlgl.SetVertexAttribute((uint)location, components, type, normalised, 0, 0);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private GpuChunk MakeQuad()
    {
        var g = new GpuChunk { Vao = Rlgl.LoadVertexArray(), IndexCount = 6, HasUv = true, HasNormals = true };
        Rlgl.EnableVertexArray(g.Vao);
        var pos = new Vector3[] { new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0) };
        var uv = new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
        AddBuffer(g, pos, LOC_POSITION, 3, GL_FLOAT, false);
        AddBuffer(g, uv, LOC_UV, 2, GL_FLOAT, false);
        var idx = new ushort[] { 0, 1, 2, 0, 2, 3 };
        fixed (ushort* p = idx) g.Buffers.Add(Rlgl.LoadVertexBufferElement(p, idx.Length * sizeof(ushort), false));
        Rlgl.DisableVertexArray();
        return g;
    }

    private static void FreeChunk(GpuChunk c)
    {
        foreach (var b in c.Buffers) Rlgl.UnloadVertexBuffer(b);
        if (c.Vao != 0) Rlgl.UnloadVertexArray(c.Vao);
        c.Buffers.Clear();
        c.Vao = 0;
    }

    private void FreeMesh(Mesh mesh)
    {
        if (_meshes.Remove(mesh, out var gpu))
            foreach (var c in gpu.Chunks) FreeChunk(c);
    }

    // ---- lines ----

    private Mesh? LineMesh(LineRenderer line, Camera camera)
    {
        Vector3? viewDirection = camera.Orthographic ? camera.Transform.Forward : null;
        if (!line.BuildRibbon(camera.Transform.Position, viewDirection, out var v, out var c, out var i)) return null;
        if (!_lineMeshes.TryGetValue(line, out var mesh))
        {
            mesh = new Mesh("Line");
            _lineMeshes[line] = mesh;
        }
        mesh.SetIndices(Array.Empty<int>(), MeshTopology.Triangles, false);
        mesh.Vertices = v;
        mesh.Colors32 = c;
        mesh.SetIndices(i, MeshTopology.Triangles);
        return mesh;
    }

    /// <summary>Frees the ribbons of lines that were destroyed.</summary>
    private void SweepLines()
    {
        List<LineRenderer>? gone = null;
        foreach (var line in _lineMeshes.Keys)
            if (line.IsDestroyed) (gone ??= new()).Add(line);
        if (gone == null) return;
        foreach (var line in gone)
        {
            if (_lineMeshes.Remove(line, out var mesh)) FreeMesh(mesh);
        }
    }

    // ---- textures ----

    /// <summary>The GPU texture of a texture or render texture (uploaded or made when needed), for 2D drawing.</summary>
    public Texture2D_ GpuTextureOf(Texture texture)
    {
        uint id = TextureId(texture);
        return new Texture2D_ { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private uint TextureId(Texture? texture)
    {
        switch (texture)
        {
            case Texture2D t2 when t2:
                return GetTexture(t2).Id;
            case RenderTexture rt when rt:
                var gpu = GetRenderTexture(rt);
                ApplySampling(gpu.Target.Texture.Id, rt.WrapMode, rt.FilterMode, false);
                return gpu.Target.Texture.Id;
            default:
                return White().Id;
        }
    }

    private GpuTexture White()
    {
        if (_white != null) return _white;
        var pixel = new Color32(255, 255, 255, 255);
        _white = new GpuTexture { Id = Rlgl.LoadTexture(&pixel, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1), Width = 1, Height = 1, Version = 0 };
        return _white;
    }

    private GpuTexture GetTexture(Texture2D texture)
    {
        if (!_textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture();
            _textures[texture] = gpu;
        }
        gpu.LastUsed = _frame;
        if (texture.Width == 0 || texture.Height == 0) return White();
        if (gpu.Version != texture.Version || gpu.Id == 0)
        {
            var pixels = texture.Pixels;
            fixed (Color32* p = pixels)
            {
                if (gpu.Id != 0 && gpu.Width == texture.Width && gpu.Height == texture.Height)
                    Rlgl.UpdateTexture(gpu.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
                else
                {
                    if (gpu.Id != 0) Rlgl.UnloadTexture(gpu.Id);
                    gpu.Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    gpu.Width = texture.Width;
                    gpu.Height = texture.Height;
                }
            }
            if (texture.MipChain && gpu.Id != 0)
            {
                int mips = 1;
                Rlgl.GenTextureMipmaps(gpu.Id, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, &mips);
            }
            gpu.Version = texture.Version;
            gpu.Wrap = (TextureWrapMode)(-1);
        }
        if (gpu.Wrap != texture.WrapMode || gpu.Filter != texture.FilterMode)
        {
            ApplySampling(gpu.Id, texture.WrapMode, texture.FilterMode, texture.MipChain);
            gpu.Wrap = texture.WrapMode;
            gpu.Filter = texture.FilterMode;
        }
        return gpu;
    }

    private static void ApplySampling(uint id, TextureWrapMode wrap, FilterMode filter, bool mips)
    {
        const int MAG = 0x2800, MIN = 0x2801, WRAP_S = 0x2802, WRAP_T = 0x2803;
        int w = wrap == TextureWrapMode.Repeat ? 0x2901 : 0x812F;
        Rlgl.TextureParameters(id, WRAP_S, w);
        Rlgl.TextureParameters(id, WRAP_T, w);
        int mag = filter == FilterMode.Point ? 0x2600 : 0x2601;
        int min = filter == FilterMode.Point ? 0x2600 : mips ? (filter == FilterMode.Trilinear ? 0x2703 : 0x2701) : 0x2601;
        Rlgl.TextureParameters(id, MAG, mag);
        Rlgl.TextureParameters(id, MIN, min);
    }

    private void FreeTexture(Texture2D texture)
    {
        if (_textures.Remove(texture, out var gpu) && gpu.Id != 0) Rlgl.UnloadTexture(gpu.Id);
    }

    // ---- render textures ----

    /// <summary>The pixels of a render texture, bottom row first (GL's order, which is the engine's); null when never drawn.</summary>
    public Color32[]? ReadRenderTexture(RenderTexture texture)
    {
        if (!_renderTextures.TryGetValue(texture, out var gpu) || gpu.Version != texture.Version) return null;
        Rlgl.DrawRenderBatchActive();
        return ReadTexture(gpu.Target.Texture);
    }

    /// <summary>A GPU texture's RGBA pixels in its own row order.</summary>
    public static Color32[]? ReadTexture(Texture2D_ texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            if (image.Data == null || image.Width != texture.Width || image.Height != texture.Height) return null;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Color32[image.Width * image.Height];
            fixed (Color32* dst = pixels)
                Buffer.MemoryCopy(image.Data, dst, pixels.Length * 4L, pixels.Length * 4L);
            return pixels;
        }
        finally { Raylib.UnloadImage(image); }
    }

    private GpuRenderTexture GetRenderTexture(RenderTexture texture)
    {
        if (_renderTextures.TryGetValue(texture, out var gpu) && gpu.Version == texture.Version) return gpu;
        if (gpu != null) Raylib.UnloadRenderTexture(gpu.Target);
        gpu = new GpuRenderTexture { Target = Raylib.LoadRenderTexture(texture.Width, texture.Height), Version = texture.Version };
        _renderTextures[texture] = gpu;
        return gpu;
    }

    private void FreeRenderTexture(RenderTexture texture)
    {
        if (_renderTextures.Remove(texture, out var gpu)) Raylib.UnloadRenderTexture(gpu.Target);
    }
}

