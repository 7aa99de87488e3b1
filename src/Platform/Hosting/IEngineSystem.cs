namespace Brimvale.Platform;

/// <summary>A part of the platform that takes a turn in each frame (input, UI, AR, ...).</summary>
public interface IEngineSystem
{
    /// <summary>Before the frame's callbacks: read input, device state.</summary>
    void FrameStart(Engine engine) { }
    /// <summary>After late updates, before drawing: layout, tracking results.</summary>
    void BeforeRender(Engine engine) { }
    /// <summary>After drawing and the end-of-frame routines.</summary>
    void FrameEnd(Engine engine) { }
}
