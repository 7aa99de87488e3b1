using Raylib_cs;

namespace Brimvale.Platform;

/// <summary>Draws frames into the desktop window through Raylib.</summary>
public sealed class RaylibBackend : IRenderBackend
{
    private string? _capturePath;
    public bool DrawsPixels => true;

    /// <summary>Colour the frame is cleared to before the cameras draw.</summary>
    public Color ClearColor { get; set; } = new(0.12f, 0.14f, 0.17f, 1f);

    /// <summary>A status line drawn at the bottom of the window while no UI is drawn.</summary>
    public string? StatusText { get; set; }

    /// <summary>Drawing passes in order (cameras, UI, overlays), registered by the parts that draw.</summary>
    public List<Action<Engine>> Passes { get; } = new();

    public void CaptureNextFrame(string path) => _capturePath = path;

    public void RenderFrame(Engine engine)
    {
        Raylib.BeginDrawing();
        var c = ClearColor.ToColor32();
        Raylib.ClearBackground(new Raylib_cs.Color(c.R, c.G, c.B, c.A));
        foreach (var pass in Passes.ToArray()) pass(engine);
        if (!string.IsNullOrEmpty(StatusText))
        {
            int size = Math.Max(20, engine.Display.Height / 40);
            int width = Raylib.MeasureText(StatusText, size);
            Raylib.DrawText(StatusText, (engine.Display.Width - width) / 2, engine.Display.Height / 2 - size / 2, size, Raylib_cs.Color.RayWhite);
        }
        if (_capturePath != null)
        {
            Rlgl.DrawRenderBatchActive(); // draw what is batched before reading the pixels
            var image = Raylib.LoadImageFromScreen();
            var folder = Path.GetDirectoryName(Path.GetFullPath(_capturePath));
            if (folder != null) Directory.CreateDirectory(folder);
            Raylib.ExportImage(image, _capturePath);
            Raylib.UnloadImage(image);
            _capturePath = null;
        }
        Raylib.EndDrawing();
    }
}
