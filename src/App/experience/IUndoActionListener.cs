namespace XR.Experience;

/// <summary>An outside party told of changes to the layout undo history.</summary>
public interface IUndoActionListener
{
}
