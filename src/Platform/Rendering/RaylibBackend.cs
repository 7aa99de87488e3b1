using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brimvale.Platform;

/// <summary>
/// Draws frames into the desktop window through Raylib: first every enabled camera in depth order (with our
/// shaders), then the registered passes (UI, overlays), then the status line. The finished frame is kept in an
/// off-screen copy so that it can be captured after the frame (ScreenCapture) and read back bottom row first.
/// </summary>
public sealed class RaylibBackend : IRenderBackend, IGraphicsDevice, IDisposable
{
    private const int GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9, GL_FRAMEBUFFER = 0x8D40, GL_COLOR_BUFFER_BIT = 0x4000;
    private string? _capturePath;
    private readonly RaylibSceneDrawer _drawer = new();
    private RenderTexture2D _lastFrame;
    private bool _hasLastFrame;
    private bool _blitMissing;

    public bool DrawsPixels => true;

    /// <summary>Colour the frame is cleared to before the cameras draw.</summary>
    public Color ClearColor { get; set; } = new(0.12f, 0.14f, 0.17f, 1f);

    /// <summary>A status line drawn at the bottom of the window while no UI is drawn.</summary>
    public string? StatusText { get; set; }

    /// <summary>Drawing passes in order (cameras, UI, overlays), registered by the parts that draw.</summary>
    public List<Action<Engine>> Passes { get; } = new();

    /// <summary>Whether the finished frame is copied for captures (on by default).</summary>
    public bool KeepLastFrame { get; set; } = true;

    public void CaptureNextFrame(string path) => _capturePath = path;

    /// <summary>
    /// Whether meshes shown at once reach the GPU over several frames, a few milliseconds of uploads a frame, rather
    /// than stalling one frame (the desktop run loop turns it on; a host stepping frames itself gets every mesh at once).
    /// </summary>
    public bool SpreadMeshUploads
    {
        get => _drawer.SpreadMeshUploads;
        set => _drawer.SpreadMeshUploads = value;
    }

    /// <summary>
    /// Set by the host for the next frame when it shows nothing new: the kept picture of the last drawn frame is
    /// shown again instead of drawing the cameras and passes (drawn in full all the same when no picture of the
    /// window's size is kept, or a capture is asked for).
    /// </summary>
    public bool RepeatLastFrame { get; set; }

    public void RenderFrame(Engine engine)
    {
        bool repeat = RepeatLastFrame;
        RepeatLastFrame = false;
        if (repeat && _capturePath == null && _hasLastFrame && _lastFrame.Texture.Width == Raylib.GetRenderWidth()
            && _lastFrame.Texture.Height == Raylib.GetRenderHeight())
        {
            ShowLastFrame();
            return;
        }
        Raylib.BeginDrawing();
        var c = ClearColor.ToColor32();
        Raylib.ClearBackground(new Raylib_cs.Color(c.R, c.G, c.B, c.A));
        _drawer.DrawCameras(engine);
        foreach (var pass in Passes.ToArray()) pass(engine);
        if (!string.IsNullOrEmpty(StatusText))
        {
            int size = Math.Max(20, engine.Display.Height / 40);
            int width = Raylib.MeasureText(StatusText, size);
            Raylib.DrawText(StatusText, (engine.Display.Width - width) / 2, engine.Display.Height / 2 - size / 2, size, Raylib_cs.Color.RayWhite);
        }
        Rlgl.DrawRenderBatchActive(); // draw what is batched before the frame is copied or read
        if (KeepLastFrame) KeepFrame();
        if (_capturePath != null)
        {
            var image = Raylib.LoadImageFromScreen();
            var folder = Path.GetDirectoryName(Path.GetFullPath(_capturePath));
            if (folder != null) Directory.CreateDirectory(folder);
            Raylib.ExportImage(image, _capturePath);
            Raylib.UnloadImage(image);
            _capturePath = null;
        }
        Raylib.EndDrawing();
    }

    /// <summary>Shows the kept picture again as it is, alpha and all, over the whole window.</summary>
    private void ShowLastFrame()
    {
        Raylib.BeginDrawing();
        var texture = _lastFrame.Texture;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // the kept picture's rows run bottom first, as a render texture's do
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndDrawing();
    }

    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    private void KeepFrame()
    {
        if (_blitMissing) return;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0) return;
        if (!_hasLastFrame || _lastFrame.Texture.Width != w || _lastFrame.Texture.Height != h)
        {
            if (_hasLastFrame) Raylib.UnloadRenderTexture(_lastFrame);
            _lastFrame = Raylib.LoadRenderTexture(w, h);
            _hasLastFrame = true;
        }
        try
        {
            Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, 0);
            Rlgl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, _lastFrame.Id);
            BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GL_COLOR_BUFFER_BIT);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _blitMissing = true;
            Log.Warning("Frames cannot be kept for captures: " + ex.Message);
        }
        finally
        {
            Rlgl.BindFramebuffer(GL_FRAMEBUFFER, 0);
        }
    }

    /// <summary>Frees the GPU copies of meshes, textures and frames; the host calls it before it closes the window.</summary>
    public void Dispose()
    {
        _drawer.Dispose();
        if (_hasLastFrame) Raylib.UnloadRenderTexture(_lastFrame);
        _hasLastFrame = false;
    }

    /// <summary>
    /// The GPU copy of a texture or render texture for drawing passes (uploaded again after Apply()). Its rows
    /// are stored bottom row first, so 2D drawing flips it with a negative source height.
    /// </summary>
    public Raylib_cs.Texture2D GetGpuTexture(Texture texture) => _drawer.GpuTextureOf(texture);

    public void RenderCamera(Engine engine, Camera camera) => _drawer.DrawCamera(engine, camera);

    public Color32[]? ReadPixels(RenderTexture texture) => _drawer.ReadRenderTexture(texture);

    public Color32[]? ReadFrame(out int width, out int height)
    {
        width = height = 0;
        if (!_hasLastFrame) return null;
        width = _lastFrame.Texture.Width;
        height = _lastFrame.Texture.Height;
        var pixels = RaylibSceneDrawer.ReadTexture(_lastFrame.Texture);
        // the screen is opaque whatever blending left in its alpha
        if (pixels != null)
            for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        return pixels;
    }
}
