/*
 * Remembers which placed stamp a change touched and of what kind, while subclasses supply the
 * reversal that StampUndoManager runs.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Pelorin.ImageMarkup;

/// <summary>One undoable stamp change: the stamp it touched and what was done.</summary>
public abstract class StampAction
{
    protected readonly StampInstance _instance;
    protected readonly StampActionType _type;
    protected readonly StampDefinition? _stamp;

    protected StampAction(StampInstance instance, StampActionType type)
    {
        _instance = instance;
        _type = type;
        // Copied once, so OnInstantiate must have run on the instance first or this stays null.
        _stamp = instance.Stamp;
    }

    public StampActionType Type => _type;
    public StampInstance Instance => _instance;

    public abstract void UndoThisAction();
}
