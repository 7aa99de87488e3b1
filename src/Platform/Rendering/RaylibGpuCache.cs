/*
 * Mirrors engine objects on the GPU on demand: a request looks the object up by reference, and for
 * meshes, textures and render textures compares the stored version with the object's, making or
 * refreshing the copy when they differ. Line renderers become ordinary meshes first and then share
 * the mesh path. Meshes and textures are stamped with the frame counter at use, and EndFrame,
 * meant to run once per drawn frame, advances that counter, evicts stale copies and resets the
 * upload budget. The calls need the thread that owns the GL context, so Dispose has to run while
 * the window is still open.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Texture2D_ = Raylib_cs.Texture2D;

namespace Brimvale.Platform;

/// <summary>
/// The GPU copies of meshes (triangles and line segments in chunks of 16-bit indices; points as one instanced disc buffer), textures, render
/// textures, shaders and line ribbons, made when first drawn and freed when their object is released, at dispose, or
/// when no camera drew them for a while.
/// </summary>
internal sealed unsafe class RaylibGpuCache : IDisposable
{
    private const int GL_FLOAT = 0x1406;
    private const int GL_UNSIGNED_BYTE = 0x1401;
    /// <summary>
    /// Attribute slots that AddBuffer binds data to. A vertex shader must read its inputs from the
    /// same numbers, so changing one here means changing the shaders too.
    /// </summary>
    private const int LOC_POSITION = 0, LOC_UV = 1, LOC_NORMAL = 2, LOC_COLOR = 3, LOC_UV1 = 5, LOC_UV3 = 6;

    /// <summary>
    /// One vertex array and the buffers it reads. The flags record which optional attributes were
    /// set up, so that drawing code can tell what the vertex array supplies.
    /// </summary>
    internal sealed class GpuChunk
    {
        public uint Vao;
        /// <summary>
        /// Kept because unloading a vertex array does not unload its buffers; FreeChunk needs their
        /// ids.
        /// </summary>
        public readonly List<uint> Buffers = new();
        public int IndexCount;
        public bool HasNormals, HasUv, HasColors, HasUv3;
    }

    internal sealed class GpuMesh
    {
        public int LastUsed;
        /// <summary>
        /// With -1 a new entry does not match a mesh whose versions count up from zero, so the
        /// first GetMesh uploads it.
        /// </summary>
        public int Version = -1, ExtraVersion = -1;
        public MeshTopology Topology;
        public readonly List<GpuChunk> Chunks = new();
        /// <summary>
        /// Number of instances of the six-corner quad; it has meaning only when Topology is Points.
        /// </summary>
        public int PointCount;
    }

    internal sealed class GpuTexture
    {
        public int LastUsed;
        public uint Id;
        public int Version = -1, Width, Height;
        /// <summary>
        /// Neither -1 is a real mode, so GetTexture sees a difference and sets the sampling the
        /// first time.
        /// </summary>
        public TextureWrapMode Wrap = (TextureWrapMode)(-1);
        public FilterMode Filter = (FilterMode)(-1);
    }

    internal sealed class GpuShader
    {
        public Raylib_cs.Shader Shader;
        /// <summary>
        /// Set when compilation failed. Shader then holds id 0 or raylib's shared default shader,
        /// which Dispose must leave alone.
        /// </summary>
        public bool Failed;
        public string Source = "";
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
    }

    internal sealed class GpuRenderTexture
    {
        public RenderTexture2D Target;
        public int Version;
    }

    /// <summary>
    /// Keys are compared by identity, so equality defined on an engine type cannot merge two
    /// objects into one copy.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, GpuRenderTexture> _renderTextures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Shader, GpuShader> _shaders = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<LineRenderer, Mesh> _lineMeshes = new(ReferenceEqualityComparer.Instance);
    private GpuTexture? _white;
    private GpuChunk? _quad;
    /// <summary>
    /// The age is tested only every 300 frames and must exceed 1200, so a copy goes 1201 to 1500
    /// frames after its last use: last used at 299 it is freed at 1500, last used at 300 not until
    /// 1800.
    /// </summary>
    private const int EVICT_CHECK_FRAMES = 300, EVICT_AFTER_FRAMES = 1200;
    private int _frame;

    /// <summary>
    /// Time a frame may spend uploading meshes, in milliseconds. Once it is spent, meshes still waiting are left
    /// for the next frames (a new one is not drawn yet, a changed one draws as it was), so that a large model
    /// shown at once reaches the GPU over several frames rather than stalling one. At least one mesh goes up a
    /// frame, whatever its size.
    /// </summary>
    internal double UploadBudgetMs { get; set; } = 4.0;
    /// <summary>Whether uploads beyond the budget wait (while the frame's cameras draw).</summary>
    internal bool DeferUploads { get; set; }
    /// <summary>
    /// Stopwatch ticks spent on mesh uploads since the last EndFrame.
    /// </summary>
    private long _uploadTicks;
    private bool _uploadsWaiting;

    public RaylibGpuCache()
    {
        // These events belong to the types, not to one object, so they keep this cache reachable
        // until Dispose unsubscribes.
        Mesh.Released += FreeMesh;
        Texture.Released += FreeTexture;
    }

    /// <summary>Frees every GPU copy and stops listening for destroyed objects.</summary>
    public void Dispose()
    {
        Mesh.Released -= FreeMesh;
        Texture.Released -= FreeTexture;
        // The keys are copied first because freeing removes entries from the dictionary being
        // walked.
        foreach (var mesh in _meshes.Keys.ToList()) FreeMesh(mesh);
        foreach (var tex in _textures.Keys.ToList()) FreeTexture(tex);
        foreach (var rt in _renderTextures.Keys.ToList()) FreeTexture(rt);
        foreach (var s in _shaders.Values)
            if (!s.Failed) Raylib.UnloadShader(s.Shader);
        _shaders.Clear();
        // The ribbons need only be forgotten here: their GPU copies are entries of _meshes and
        // went with the loop above.
        _lineMeshes.Clear();
        if (_quad != null) { FreeChunk(_quad); _quad = null; }
        if (_white != null) { Rlgl.UnloadTexture(_white.Id); _white = null; }
    }

    private void FreeTexture(Texture texture)
    {
        if (texture is Texture2D t2) FreeTexture(t2);
        else if (texture is RenderTexture rt) FreeRenderTexture(rt);
    }

    /// <summary>Counts a drawn frame; every few hundred frames the copies no camera drew for a while are freed.</summary>
    public void EndFrame()
    {
        _uploadTicks = 0;
        // meshes left waiting need another frame, even if nothing else changes
        if (_uploadsWaiting && Engine.HasCurrent) Engine.Current.RequestRedraw();
        _uploadsWaiting = false;
        SweepLines();
        if (++_frame % EVICT_CHECK_FRAMES == 0) Evict();
    }

    /// <summary>
    /// Frees the GPU copies of meshes and textures that no camera drew for a while, so that geometry the scene
    /// let go of without destroying it does not stay in memory; a mesh drawn again is uploaded again.
    /// </summary>
    private void Evict()
    {
        // ToList finishes the query before FreeMesh changes the dictionary. Render textures are
        // not evicted, as what was drawn into them could not be uploaded again from the engine
        // object.
        foreach (var mesh in _meshes.Where(kv => _frame - kv.Value.LastUsed > EVICT_AFTER_FRAMES).Select(kv => kv.Key).ToList())
            FreeMesh(mesh);
        foreach (var tex in _textures.Where(kv => _frame - kv.Value.LastUsed > EVICT_AFTER_FRAMES).Select(kv => kv.Key).ToList())
            FreeTexture(tex);
    }

    // ---- shaders ----

    internal GpuShader GetShader(Shader shader)
    {
        // A shader is compiled once per object and no version is compared, so changing its source
        // later has no effect here. Failures are cached as well, which keeps the error from being
        // logged at each draw.
        if (_shaders.TryGetValue(shader, out var gpu)) return gpu;
        gpu = new GpuShader { Source = shader.VertexSource + "\n" + shader.FragmentSource };
        var s = Raylib.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
        // On a compile error raylib hands back its default shader rather than id 0, so both ids
        // count as failure.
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

    internal GpuMesh GetMesh(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes[mesh] = gpu;
        }
        gpu.LastUsed = _frame;
        if (gpu.Version == mesh.Version && gpu.ExtraVersion == mesh.ExtraVersion) return gpu;
        // The budget is tested before an upload, not during it. With 4 ms, uploads of 3 ms and
        // then 2 ms both go through, and the next mesh waits because 5 ms are spent. A waiting
        // mesh keeps its old versions, so a later call tries again.
        if (DeferUploads && _uploadTicks > 0 && _uploadTicks * 1000.0 / Stopwatch.Frequency >= UploadBudgetMs)
        {
            _uploadsWaiting = true;
            return gpu;
        }
        long start = Stopwatch.GetTimestamp();
        // At least one tick is counted even if the clock did not advance, so the "ticks > 0" test
        // above knows that this frame has had its first upload.
        try { Upload(mesh, gpu); }
        finally { _uploadTicks += Math.Max(1, Stopwatch.GetTimestamp() - start); }
        return gpu;
    }

    private void Upload(Mesh mesh, GpuMesh gpu)
    {
        // Buffers are remade rather than updated in place, since a change may alter the number of
        // chunks and their sizes.
        foreach (var c in gpu.Chunks) FreeChunk(c);
        gpu.Chunks.Clear();
        gpu.Version = mesh.Version;
        gpu.ExtraVersion = mesh.ExtraVersion;
        gpu.Topology = mesh.Topology;
        if (mesh.Topology == MeshTopology.Points) UploadPoints(mesh, gpu);
        else
            foreach (var chunk in MeshChunker.Split(mesh.VertexCount, mesh.IndexSpan, primitive: mesh.Topology == MeshTopology.Lines ? 2 : 3))
                gpu.Chunks.Add(UploadChunk(mesh, chunk));
    }

    private GpuChunk UploadChunk(Mesh mesh, MeshChunk chunk)
    {
        var g = new GpuChunk { Vao = Rlgl.LoadVertexArray(), IndexCount = chunk.Indices.Length };
        // The vertex array must stay bound until the end of the method: it records the attribute
        // settings and the index buffer bound meanwhile.
        Rlgl.EnableVertexArray(g.Vao);
        var map = chunk.VertexMap;
        var positions = Gather(mesh.VertexSpan, map);
        AddBuffer(g, positions, LOC_POSITION, 3, GL_FLOAT, false);
        // An optional stream is used only with exactly one entry per vertex, as Gather indexes it
        // by mesh vertex. The count test keeps an empty mesh, where 0 equals 0, from being marked
        // as having normals.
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
            // Normalised bytes reach the shader as 0 to 1, so 255 reads as 1.0.
            AddBuffer(g, Gather(mesh.ColorSpan, map), LOC_COLOR, 4, GL_UNSIGNED_BYTE, true);
            g.HasColors = true;
        }
        if (mesh.ExtraUvs(1) is { } uv1) AddBuffer(g, Gather<Vector3>(uv1, map), LOC_UV1, 3, GL_FLOAT, false);
        if (mesh.ExtraUvs(3) is { } uv3) { AddBuffer(g, Gather<Vector3>(uv3, map), LOC_UV3, 3, GL_FLOAT, false); g.HasUv3 = true; }
        fixed (ushort* p = chunk.Indices)
            g.Buffers.Add(Rlgl.LoadVertexBufferElement(p, chunk.Indices.Length * sizeof(ushort), false));
        Rlgl.DisableVertexArray();
        return g;
    }

    private void UploadPoints(Mesh mesh, GpuMesh gpu)
    {
        var idx = mesh.IndexSpan;
        var verts = mesh.VertexSpan;
        // Without indices each vertex is a point; with them there is one point per index, so
        // indices 2, 2, 5 give three points, two of them at vertex 2. Points need no chunks,
        // because instances are not addressed by 16-bit indices.
        int n = idx.Length > 0 ? idx.Length : verts.Length;
        if (n == 0) return;
        var centres = new Vector3[n];
        for (int i = 0; i < n; i++) centres[i] = verts[idx.Length > 0 ? idx[i] : i];
        var g = new GpuChunk { Vao = Rlgl.LoadVertexArray(), IndexCount = 6 };
        Rlgl.EnableVertexArray(g.Vao);
        // Two triangles written out as six corners, so no index buffer is needed. The offsets
        // travel in the UV slot because the position slot holds the centres.
        var corners = new Vector2[] { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };
        AddBuffer(g, corners, LOC_UV, 2, GL_FLOAT, false);
        g.HasUv = true;
        AddBuffer(g, centres, LOC_POSITION, 3, GL_FLOAT, false);
        // A divisor of 1 advances the centre once per instance instead of once per corner, so all
        // six corners share it.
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
        // Without a map the vertices keep their own numbering. With one, local vertex i takes
        // source[map[i]]: a map of 7, 2, 9 puts mesh vertex 7 first, matching the chunk's local
        // indices.
        if (map == null) return source.ToArray();
        var result = new T[map.Length];
        for (int i = 0; i < map.Length; i++) result[i] = source[map[i]];
        return result;
    }

    private static void AddBuffer<T>(GpuChunk g, T[] data, int location, int components, int type, bool normalised) where T : unmanaged
    {
        // Loading leaves the buffer bound, and the attribute call below attaches whichever buffer
        // is bound, so this order matters. Stride 0 means tightly packed: T must be exactly the
        // stated components, as Vector3 is three floats.
        fixed (T* p = data)
            g.Buffers.Add(Rlgl.LoadVertexBuffer(p, data.Length * sizeof(T), false));
        Rlgl.SetVertexAttribute((uint)location, components, type, normalised, 0, 0);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    /// <summary>The screen quad the camera feed is drawn on.</summary>
    internal GpuChunk Quad => _quad ??= MakeQuad();

    private GpuChunk MakeQuad()
    {
        var g = new GpuChunk { Vao = Rlgl.LoadVertexArray(), IndexCount = 6, HasUv = true, HasNormals = true };
        Rlgl.EnableVertexArray(g.Vao);
        // Corners from -1 to 1 fill the view if the shader passes them through as clip
        // coordinates, with UV (0, 0) at the bottom left.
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
        // Clearing the list and the id afterwards makes a second call on the same chunk do
        // nothing.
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

    internal Mesh? LineMesh(LineRenderer line, Camera camera)
    {
        // An orthographic camera's view rays are parallel, so its direction is given as well;
        // otherwise null leaves BuildRibbon with the position.
        Vector3? viewDirection = camera.Orthographic ? camera.Transform.Forward : null;
        if (!line.BuildRibbon(camera.Transform.Position, viewDirection, out var v, out var c, out var i)) return null;
        // There is one mesh per line, refilled at each call, so the result holds for this camera
        // only until the line is built for another.
        if (!_lineMeshes.TryGetValue(line, out var mesh))
        {
            mesh = new Mesh("Line");
            _lineMeshes[line] = mesh;
        }
        // The old indices are dropped first, since they could point past the end of a shorter new
        // vertex array.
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

    internal uint TextureId(Texture? texture)
    {
        // Null, or a texture that converts to false, gets the white pixel, which leaves a colour
        // unchanged when multiplied with it.
        switch (texture)
        {
            case Texture2D t2 when t2:
                return GetTexture(t2).Id;
            case RenderTexture rt when rt:
                var gpu = GetRenderTexture(rt);
                // Render textures have no cached sampling state, so it is set at each request,
                // without mipmaps.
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
        // A texture without pixels cannot be uploaded. Its entry keeps id 0, so it is uploaded as
        // soon as it has a size.
        if (texture.Width == 0 || texture.Height == 0) return White();
        if (gpu.Version != texture.Version || gpu.Id == 0)
        {
            var pixels = texture.Pixels;
            fixed (Color32* p = pixels)
            {
                // Same-sized pixels are written into the existing texture, keeping its id; a new
                // size needs a new texture.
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
            // An upload writes only the largest level, so the smaller ones are rebuilt from it
            // each time.
            if (texture.MipChain && gpu.Id != 0)
            {
                int mips = 1;
                Rlgl.GenTextureMipmaps(gpu.Id, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, &mips);
            }
            gpu.Version = texture.Version;
            // Forces the sampling to be set again below, because loading a texture or generating
            // mipmaps leaves rlgl's own filter settings on it.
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
        // A mipmap filter is chosen only when mipmaps exist, as GL treats a texture lacking the
        // levels its filter needs as incomplete. Trilinear without mipmaps therefore samples like
        // bilinear, and Point ignores mipmaps.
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
        // A version mismatch means the GPU copy belongs to an earlier state of the render texture,
        // so its pixels are not returned.
        if (!_renderTextures.TryGetValue(texture, out var gpu) || gpu.Version != texture.Version) return null;
        // Sends batched draws to the GPU first, or they would be missing from the pixels read.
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
            // The copy below assumes four bytes a pixel, the layout of Color32, so other formats
            // are converted first.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Color32[image.Width * image.Height];
            fixed (Color32* dst = pixels)
                Buffer.MemoryCopy(image.Data, dst, pixels.Length * 4L, pixels.Length * 4L);
            return pixels;
        }
        finally { Raylib.UnloadImage(image); }
    }

    internal GpuRenderTexture GetRenderTexture(RenderTexture texture)
    {
        if (_renderTextures.TryGetValue(texture, out var gpu) && gpu.Version == texture.Version) return gpu;
        // A non-null value here is an outdated copy. Its contents are lost, as the new target
        // starts without them.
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
