/*
 * Turns taps and button presses into colour changes on model parts, using one current paint
 * colour. The colour comes from a preset button or the picker, and the mode records which, so that
 * the right mark is shown. MaterialChangeManager does the painting and holds the undo and redo
 * lists; this class reads their counts to decide which buttons appear. Handlers that change the
 * colour, the mode or those lists therefore end with UpdateInterface.
 */
using Brimvale.Platform;
using PelorinXR.ColourPicker;
using XR.CADLoad;
using XR.Inspect;

namespace XR.MaterialChange;

/// <summary>
/// The colour mode: a tapped part is painted with the paint colour (a preset, or a colour picked freely), all
/// parts at once with the colour-all button; undo, redo and reset work over the colour actions.
/// </summary>
public sealed class InteractionColourOverride : InteractionMode
{
    public enum ColourMode { PresetColour = 0, Custom = 1 }

    /// <summary>The paint colour when there are no preset buttons.</summary>
    public static readonly Color DefaultPaintColour = new(0.9f, 0.15f, 0.1f, 1f);

    // ---- scene data ----
    internal SceneObject? _undoButton;
    internal SceneObject? _redoButton;
    internal SceneObject? _resetAllButton;
    internal List<ColourOverridePresetColourButton> _colourButtons = new();
    internal ColourPickerPanel? _colourPickerPanel;
    internal SceneObject? _customToggle;
    internal ColorDisplay? _customColourDisplay;

    private MaterialChangeManager? _materialManager;
    private ColourMode _colourMode;
    private Color _currentColour = DefaultPaintColour;

    public SceneObject? UndoButton => _undoButton;
    public SceneObject? RedoButton => _redoButton;
    public SceneObject? ResetAllButton => _resetAllButton;

    public override bool VisibilityCanBeModified => true;
    public override string? VisibilityPreferenceSuffix => "Colors";

    public Color CurrentColour => _currentColour;
    public ColourMode CurrentColourMode => _colourMode;
    public IReadOnlyList<ColourOverridePresetColourButton> ColourButtons => _colourButtons;
    public ColourPickerPanel? PickerPanel => _colourPickerPanel;

    public override void Initialise()
    {
        base.Initialise();
        // With no model displayed there is no container, and the assembly is left as it is.
        if (ModelContainer() is { } container)
            AssemblyManager.Instance.ManageAssembly(container, ApplicationManager.Instance.CurrentDisplayCADFile);
        _materialManager = MaterialChangeManager.Instance;
        // The custom swatch starts with the picker's colour, although the paint colour starts from
        // the presets.
        Required(_customColourDisplay).SetColor(Required(_colourPickerPanel).CurrentColour);
        _colourMode = ColourMode.PresetColour;
        // with no presets the paint colour is a fixed default, not the first preset's
        _currentColour = _colourButtons.Count > 0 ? _colourButtons[0].Colour : DefaultPaintColour;
        foreach (var button in _colourButtons)
        {
            button.Initialise(this);
            // Marks are cleared first; UpdateInterface below then marks the preset that matches
            // the paint colour.
            button.SetSelectedState(false);
        }
        UpdateInterface();
    }

    public override void Deinitialise()
    {
        base.Deinitialise();
        Required(_colourPickerPanel).Hide();
    }

    public void UpdateInterface()
    {
        var manager = Manager;
        // Undo and reset-all share this test, so both are hidden when there is no colour action to
        // take back.
        bool any = manager != null && manager.ColourUndoActions.Count > 0;
        Required(_undoButton).SetActive(any);
        Required(_resetAllButton).SetActive(any);
        Required(_redoButton).SetActive(manager != null && manager.ColourRedoActions.Count > 0);
        foreach (var button in _colourButtons)
        {
            // Presets are matched by colour and not by which was pressed, so two buttons of equal
            // colour are both marked. In custom mode none is, even if the colours agree.
            if (_colourMode == ColourMode.PresetColour) button.UpdateSelectedState(_currentColour);
            else button.SetSelectedState(false);
        }
        Required(_customToggle).SetActive(_colourMode == ColourMode.Custom);
    }

    /// <summary>
    /// Looked up again for as long as the cached field is null, so a manager that appears after
    /// Initialise is still found.
    /// </summary>
    private MaterialChangeManager? Manager => _materialManager ??= MaterialChangeManager.Instance;

    /// <summary>Paints the tapped part; the tap still reaches placement.</summary>
    public override void OnObjectSelected(SceneObject selectedObject)
    {
        if (!IsOnModelLayer(selectedObject)) return;
        // The object hit is a child of the part, so its parent is what gets painted; a hit without
        // a living parent is ignored.
        var part = selectedObject.Transform.Parent.IfAlive()?.SceneObject;
        if (part == null || Manager == null) return;
        Manager.ColourParts(part, _currentColour);
        UpdateInterface();
    }

    public void OnColourOverrideAllButtonPressed()
    {
        if (Manager == null) return;
        var parts = MaterialChangeManager.GetModelPartsForMaterialChange(AssemblyManager.Instance.GetChildren());
        // The whole list goes over in one call, and an empty list isn't sent at all.
        if (parts.Count > 0) Manager.ColourParts(parts, _currentColour);
        UpdateInterface();
    }

    public void OnUndoButtonPressed() { Manager.IfAlive()?.UndoColour(); UpdateInterface(); }
    public void OnRedoButtonPressed() { Manager.IfAlive()?.RedoColour(); UpdateInterface(); }
    public void OnResetAllButtonPressed() { Manager.IfAlive()?.ResetColour(); UpdateInterface(); }

    public void PresetColourSelected(Color colour)
    {
        _currentColour = colour;
        _colourMode = ColourMode.PresetColour;
        UpdateInterface();
    }

    public void OnCustomColourPressed()
    {
        // Takes the picker's present colour without opening the panel.
        _currentColour = Required(_colourPickerPanel).CurrentColour;
        _colourMode = ColourMode.Custom;
        UpdateInterface();
    }

    public void OnShowColourButtonPickerPressed()
    {
        // Of the three callbacks only the second changes the paint colour and switches to custom
        // mode; the first and last just recolour the swatch.
        Required(_colourPickerPanel).Display(
            colour => Required(_customColourDisplay).SetColor(colour),
            colour =>
            {
                Required(_customColourDisplay).SetColor(colour);
                _currentColour = colour;
                _colourMode = ColourMode.Custom;
                UpdateInterface();
            },
            colour => Required(_customColourDisplay).SetColor(colour));
    }

    /// <summary>
    /// The container whose first child is the displayed model's top node: the display model itself when it holds
    /// the top node directly, else its first child.
    /// </summary>
    internal static Transform? ModelContainer()
    {
        // the snapshot player asks this also where no hub runs
        var display = ARCommonManager.Instance?.CurrentModelManager.IfAlive()?.DisplayModel;
        if (display == null || display.Transform.ChildCount == 0) return null;
        var first = display.Transform.GetChild(0);
        // A MeshNodeViewModel on the first child means that child is the top node itself, so its
        // parent, the display model, is the container.
        if (first.SceneObject.GetComponent<MeshNodeViewModel>() != null) return display.Transform;
        // Otherwise the first child is taken as the container, but only if it has something in it.
        return first.ChildCount > 0 ? first : null;
    }

    internal static bool IsOnModelLayer(SceneObject obj)
    {
        // The layer is looked up by name when no usable LayersManager is present.
        int layer = LayersManager.Instance is { } layers && layers ? layers.CADModel : LayerMask.NameToLayer("CADModel");
        return obj.Layer == layer;
    }
}
