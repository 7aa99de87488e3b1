namespace XR.Inspect;

/// <summary>Implemented by objects that react when the pointer goes down on them.</summary>
public interface ISelectionHandler
{
    void OnSelect();
}
