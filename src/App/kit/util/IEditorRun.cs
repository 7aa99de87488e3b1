namespace XR;

/// <summary>Whether this run is a desktop test run; the application state answers it once it exists.</summary>
public interface IEditorRun
{
    bool IsEditor { get; }
}
