namespace Exp.Layout;

/// <summary>The kinds of undoable layout edits.</summary>
public enum UndoActionType
{
    None = 0, Add = 1, AddPosed = 2, Delete = 3, DeletePosed = 4, Lock = 5, Unlock = 6, Group = 7, Ungroup = 8, Move = 9,
    MoveMulti = 10, MoveScenery = 11, MultiModelMove = 12, Undo = 13, Redo = 14, UndoAll = 15,
}
