/*
 * Keeps stamp changes in a list used as a stack: StampManager adds a record after placing or
 * before hiding a stamp, and Undo reverses the last one and drops it. There is no redo. Every
 * change to the list is followed by UpdateUndoButton, which keeps the button in step with it.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Pelorin.ImageMarkup;

/// <summary>The undo of stamp placements and removals, newest first; its button is dimmed while there is nothing to undo.</summary>
public sealed class StampUndoManager : Component
{
    internal Button? _undoButton;
    private CanvasGroup? _undoButtonCanvasGroup;
    private List<StampAction> _actionStack = new();

    public static StampUndoManager? Instance => Services.Find<StampUndoManager>();
    public IReadOnlyList<StampAction> Actions => _actionStack;
    public Button? UndoButton => _undoButton;
    public CanvasGroup? UndoButtonCanvasGroup => _undoButtonCanvasGroup;

    protected override void Awake()
    {
        Services.Register(this);
        _actionStack = new List<StampAction>();
        // Fetched before the first UpdateUndoButton call, which needs it; a button without a
        // canvas group stops start-up here.
        _undoButtonCanvasGroup = Required(_undoButton).SceneObject.GetComponent<CanvasGroup>()
            ?? throw MissingLinkException.For(this, "a canvas group on " + _undoButton.Name);
        _undoButton.OnClick.AddListener(Undo);
        UpdateUndoButton();
    }

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    public void StoreAddAction(StampDefinition definition, StampInstance instance, bool isNewStamp)
    {
        _actionStack.Add(new StampActionAdd(instance));
        UpdateUndoButton();
    }

    public void StoreDeleteAction(StampInstance instance, StampDefinition definition, Vector2 position, float size)
    {
        _actionStack.Add(new StampActionDelete(instance));
        UpdateUndoButton();
    }

    public void OnCanvasReset()
    {
        // Records are dropped without being undone, as their stamps are gone.
        _actionStack = new List<StampAction>();
        UpdateUndoButton();
    }

    public void Undo()
    {
        Log.Info("Undo()");
        if (_actionStack.Count > 0)
        {
            // The newest record is at the end: with three stored, index 2 is undone and the other
            // two stay.
            int last = _actionStack.Count - 1;
            Log.Warning("In Undo, running undo method on action at index " + last);
            _actionStack[last].UndoThisAction();
            _actionStack.RemoveAt(last);
            // Undoing alters the picture, so it can be saved again.
            Require<PaintManager>().CanSaveImage = true;
        }
        UpdateUndoButton();
    }

    private void UpdateUndoButton()
    {
        bool any = _actionStack.Count > 0;
        Required(_undoButton).Interactable = any;
        // Half opacity goes together with the button not being interactable.
        Required(_undoButtonCanvasGroup).Alpha = any ? 1f : 0.5f;
    }
}
