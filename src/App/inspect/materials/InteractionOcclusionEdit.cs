/*
 * Connects taps, the alpha slider and the undo, redo and reset buttons of the see-through tool to
 * MaterialChangeManager, which holds the selected changer and both action lists. This class keeps
 * no selection of its own. Taps and buttons change the manager first and then call
 * UpdateInterface, which rebuilds what is shown from the manager's state. Slider moves go straight
 * to the selected changer and record no action.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.Inspect;

namespace XR.MaterialChange;

/// <summary>
/// The see-through mode: a tapped part becomes see-through and the slider's target; tapping it again makes it
/// solid. Undo, redo and reset work over the see-through actions.
/// </summary>
public sealed class InteractionOcclusionEdit : InteractionMode
{
    // ---- scene data ----
    internal SceneObject? _undoButton;
    internal SceneObject? _redoButton;
    internal SceneObject? _resetAllButton;
    internal Slider? _alphaSlider;

    private MaterialChangeManager? _materialManager;

    public SceneObject? UndoButton => _undoButton;
    public SceneObject? RedoButton => _redoButton;
    public SceneObject? ResetAllButton => _resetAllButton;

    public override bool VisibilityCanBeModified => true;
    public override string? VisibilityPreferenceSuffix => "Occlude";

    public Slider? AlphaSlider => _alphaSlider;

    private MaterialChangeManager? Manager => _materialManager ??= MaterialChangeManager.Instance;

    public override void Initialise()
    {
        base.Initialise();
        _materialManager = MaterialChangeManager.Instance;
        UpdateInterface();
    }

    public void UpdateInterface()
    {
        var manager = Manager;
        bool any = manager != null && manager.OccludeUndoActions.Count > 0;
        Required(_undoButton).SetActive(any);
        Required(_resetAllButton).SetActive(any);
        Required(_redoButton).SetActive(manager != null && manager.OccludeRedoActions.Count > 0);
        var slider = _alphaSlider!;
        var selected = manager.IfAlive()?.SelectedOccludeChanger;
        // The selection is null after an undo, a reset or a second tap on the selected part, so
        // the slider goes away even while older actions remain undoable.
        if (selected == null)
        {
            slider.SceneObject.SetActive(false);
            return;
        }
        slider.SetValueWithoutNotify(selected.CurrentOcclusionAlpha);
        slider.SceneObject.SetActive(selected.IsOccluded);
    }

    public override void OnObjectSelected(SceneObject selectedObject)
    {
        if (!InteractionColourOverride.IsOnModelLayer(selectedObject)) return;
        var part = selectedObject.Transform.Parent.IfAlive()?.SceneObject;
        if (part == null || Manager == null) return;
        // Set only once the tap has resolved to a part, so a rejected tap leaves placing alone.
        if (ModelInteractionManager.Instance is { } selection) selection.BlockPlaceOnPlaneThisFrame = true;
        // Tapping A, B, then A only makes A the target again, with two actions still recorded; a
        // fourth tap on A makes it solid and drops its records.
        Manager.OccludePart(part);
        UpdateInterface();
        SetUIInteractableState(true);
    }

    public void OnAlphaSliderValueChanged(float value) => Manager.IfAlive()?.SetOccludeAlpha(value);

    public void OnUndoButtonPressed() { Manager.IfAlive()?.UndoOcclude(); UpdateInterface(); }
    public void OnRedoButtonPressed() { Manager.IfAlive()?.RedoOcclude(); UpdateInterface(); }
    public void OnResetAllButtonPressed() { Manager.IfAlive()?.ResetOcclude(); UpdateInterface(); }
}
