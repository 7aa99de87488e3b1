namespace Exp.Layout;

/// <summary>An edit that can take itself back and do itself again.</summary>
public interface IUndoAction
{
    void Undo();
    void Redo();
}
