namespace XR.Inspect;

/// <summary>Implemented by objects that want to know when the gaze or pointer ray enters and leaves them.</summary>
public interface IGazeEnterExitHandler
{
    void OnGazeEnter();
    void OnGazeExit();
}
