namespace Brimvale.Platform;

/// <summary>Draws a frame. The null backend draws nothing; the desktop backend draws through Raylib.</summary>
public interface IRenderBackend
{
    bool DrawsPixels { get; }
    void RenderFrame(Engine engine);
}
