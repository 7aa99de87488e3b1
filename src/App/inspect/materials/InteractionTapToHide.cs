/*
 * Turns taps into hide actions on MaterialChangeManager, which owns the undo and redo lists and
 * the changers the fade slider acts on. A tap hides either the tapped part or, with the isolate
 * flag set, the others as a single action. After each tap or button press, UpdateInterface reads
 * the manager again to decide which controls show.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.CADLoad;
using XR.Inspect;

namespace XR.MaterialChange;

/// <summary>
/// The hide mode: a tapped part is hidden, or in isolate mode every other part is; the fade slider sets the hide
/// alpha of the last selection. Undo, redo and reset work over the hide actions.
/// </summary>
public sealed class InteractionTapToHide : InteractionMode
{
    // ---- scene data ----
    internal SceneObject? _undoButton;
    internal SceneObject? _redoButton;
    internal SceneObject? _resetAllButton;
    internal Toggle? _isolateModeToggle;
    internal DiscreteIncrementSlider? _alphaSlider;

    private MaterialChangeManager? _materialManager;
    private bool _inIsolateMode;

    public SceneObject? UndoButton => _undoButton;
    public SceneObject? RedoButton => _redoButton;
    public SceneObject? ResetAllButton => _resetAllButton;
    public Toggle? IsolateModeToggle => _isolateModeToggle;

    public override bool VisibilityCanBeModified => true;
    public override string? VisibilityPreferenceSuffix => "HideShow";

    public bool InIsolateMode => _inIsolateMode;
    public DiscreteIncrementSlider? AlphaSlider => _alphaSlider;

    private MaterialChangeManager? Manager => _materialManager ??= MaterialChangeManager.Instance;

    public override void Initialise()
    {
        base.Initialise();
        // Takes the toggle's starting state, since the flag otherwise changes only when the toggle
        // reports a new value.
        _inIsolateMode = Required(_isolateModeToggle).IsOn;
        _materialManager = MaterialChangeManager.Instance;
        UpdateInterface();
    }

    public void UpdateInterface()
    {
        var manager = Manager;
        bool any = manager != null && manager.HideUndoActions.Count > 0;
        Required(_undoButton).SetActive(any);
        Required(_resetAllButton).SetActive(any);
        Required(_redoButton).SetActive(manager != null && manager.HideRedoActions.Count > 0);
        var slider = _alphaSlider!;
        bool show = manager != null && manager.SelectedHideMaterialChangers.Count > 0;
        slider.SceneObject.SetActive(show);
        // The first changer can stand for the whole selection because a hide and a slider move
        // each give one alpha to all selected changers.
        if (show) slider.SetValueToNearestPossibleIncrement(manager!.SelectedHideMaterialChangers[0].HiddenAlpha, false);
    }

    public override void OnObjectSelected(SceneObject selectedObject)
    {
        if (!InteractionColourOverride.IsOnModelLayer(selectedObject)) return;
        var part = selectedObject.Transform.Parent.IfAlive()?.SceneObject;
        if (part == null || Manager == null) return;
        if (ModelInteractionManager.Instance is { } selection) selection.BlockPlaceOnPlaneThisFrame = true;
        if (_inIsolateMode)
        {
            HideAllOtherParts(part);
            Log.Info(string.Format("{0} has been kept, all other parts disabled", part.Name));
        }
        else
        {
            // A single part is hidden at its own last hide alpha, which is 0 for a part never
            // hidden before.
            Manager.HideParts(part);
            Log.Info(string.Format("{0} has been disabled", part.Name));
        }
        UpdateInterface();
    }

    /// <summary>Every part of the model but this one, hidden as one action.</summary>
    public void HideAllOtherParts(SceneObject part)
    {
        var parts = MaterialChangeManager.GetModelPartsForMaterialChange(AssemblyManager.Instance.GetChildren());
        parts.RemoveAll(p => ReferenceEquals(p, part));
        // With five parts, four are hidden at alpha 0 and one undo brings them back; with two, the
        // one left uses its own last hide alpha. An empty list is not passed on, because Hide
        // would clear the slider's selection.
        if (parts.Count > 0) Manager.IfAlive()?.HideParts(parts);
    }

    /// <summary>
    /// Fades the selection without recording an action. Above 0.99 the mesh colliders come back on,
    /// so the part can be tapped again; at 0.99 or below they are off.
    /// </summary>
    public void OnAlphaSliderValueChanged() => Manager.IfAlive()?.SetHideAlpha(Required(_alphaSlider).Value);

    /// <summary>
    /// Takes effect from the next tap; parts already hidden stay as they are.
    /// </summary>
    public void OnIsolateModeToggleValueChanged(bool isOn) => _inIsolateMode = isOn;

    public void OnUndoButtonPressed() { Manager.IfAlive()?.UndoHide(); UpdateInterface(); }
    public void OnRedoButtonPressed() { Manager.IfAlive()?.RedoHide(); UpdateInterface(); }

    public void OnResetButtonPressed()
    {
        Manager.IfAlive()?.ResetHide();
        UpdateInterface();
        Log.Info("All objects unhidden");
    }
}
