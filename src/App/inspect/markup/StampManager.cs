/*
 * Runs the stamp layer: Start builds one toggle per definition, then the StampTool, then restores
 * the slider size. A tap reaches StampToolApply, which uses the tool's stamp and size to place, or
 * in erase mode looks for the stamp to remove. Erased stamps are only hidden, so the records kept
 * by StampUndoManager can show them again; ResetCanvas destroys them and clears those records.
 * Toggles and definitions share one index, on which StampTool relies.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Pelorin.ImageMarkup;

/// <summary>
/// The stamps of the markup: the stamp-choice toggles, the size slider remembered across runs, placing a stamp on a
/// tap inside the stamp layer, erasing the stamp nearest the tap, and the undo records of both.
/// </summary>
public sealed class StampManager : Component
{
    internal string _stampSizeSliderValueKey = "stampSizeSliderValue";

    // ---- scene data ----
    internal RectTransform? _stampCanvasRT;
    internal Transform? _stampSelectButtonContainer;
    internal List<StampDefinition> _stampDefinitions = new();
    internal ToggleGroup? _stampSelectToggleGroup;
    internal StampTemplate<StampSelectToggle>? _stampSelectToggleTemplate;
    internal StampTemplate<StampInstance>? _stampInstanceTemplate;
    internal Toggle? _stampEraseToggle;
    internal SceneObject? _stampEraseToggleOutline;
    internal Slider? _stampSizeSlider;
    /// <summary>The canvas of the stamp layer, cast by the eraser itself.</summary>
    internal Canvas? _stampLayerCanvas;

    private StampTool? _currentStampTool;
    private readonly List<StampSelectToggle> _stampSelectButtons = new();
    /// <summary>
    /// Holds hidden stamps as well as visible ones, since erasing and undoing don't take entries
    /// out; ResetCanvas starts a new list.
    /// </summary>
    private List<StampInstance> _placedStamps = new();
    private PaintManager? _paintManager;
    private StampUndoManager? _undoManager;
    private bool _inEraseMode;
    private readonly List<RaycastResult> _hits = new();

    public static StampManager? Instance => Services.Find<StampManager>();

    public StampTool? CurrentStampTool => _currentStampTool;
    public IReadOnlyList<StampDefinition> StampDefinitions => _stampDefinitions;
    public IReadOnlyList<StampSelectToggle> StampSelects => _stampSelectButtons;
    public IReadOnlyList<StampInstance> PlacedStamps => _placedStamps;
    public bool InEraseMode => _inEraseMode;
    public Slider? SizeSlider => _stampSizeSlider;

    protected override void Awake()
    {
        // Registered before Start runs, because StampTool finds this manager through Instance when
        // its index is set.
        Services.Register(this);
        RequireLink(_stampCanvasRT);
        RequireLink(_stampSelectButtonContainer);
        RequireLink(_stampLayerCanvas);
    }

    protected override void Start()
    {
        _paintManager = Require<PaintManager>();
        _undoManager = Require<StampUndoManager>();
        // The toggles must exist before the tool is given index 0, as SetStampIndex checks the
        // index against their count and reads the size from them. With no toggles the tool's stamp
        // stays null and taps do nothing.
        InstantiateStampSelectButtons();
        _currentStampTool = new StampTool();
        _currentStampTool.SetStampIndex(0);
        SetSelectedStamp(0);
        Required(_stampEraseToggle).OnValueChanged.AddListener(OnStampEraseToggleValueChanged);
        _stampEraseToggle.IsOn = false;
        // Called directly so that the mode and outline are set even if the toggle was already off
        // and raised no change.
        OnStampEraseToggleValueChanged(false);
        var slider = _stampSizeSlider!;
        slider.OnValueChanged.AddListener(OnStampSizeSliderValueChanged);
        var store = Engine.Current.Settings;
        // On the first run the slider's scene value becomes the stored one.
        if (!store.HasKey(_stampSizeSliderValueKey)) store.SetFloat(_stampSizeSliderValueKey, slider.Value);
        // Set without notifying, so the handler runs just once, through the explicit call below,
        // which brings previews and tool into line.
        slider.SetValueWithoutNotify(store.GetFloat(_stampSizeSliderValueKey, slider.Value));
        OnStampSizeSliderValueChanged(slider.Value);
    }

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    private void InstantiateStampSelectButtons()
    {
        if (_stampSelectToggleTemplate == null) return;
        for (int i = 0; i < _stampDefinitions.Count; i++)
        {
            var toggle = _stampSelectToggleTemplate(_stampSelectButtonContainer!);
            // The position in the definition list is passed on as the toggle's index; skipping an
            // entry here would pair later toggles with the wrong stamps.
            toggle.OnInstantiate(_stampDefinitions[i], i, _stampSelectToggleGroup!);
            _stampSelectButtons.Add(toggle);
        }
    }

    /// <summary>A tap in stamp mode: inside the stamp layer it erases or places, outside nothing.</summary>
    public void StampToolApply(Vector2 position)
    {
        // A missing stamp choice stops erasing too, not only placing.
        if (_currentStampTool?.Stamp == null) return;
        // Placing needs the point in the layer's own coordinates, while the bounds check and the
        // eraser's raycast take the screen position.
        var local = Required(_stampCanvasRT).ScreenToLocal(position);
        if (!_stampCanvasRT.ContainsScreenPoint(position))
        {
            Log.Error("Trying to place stamp outside of stamp canvas rect at position " + local);
            return;
        }
        if (_inEraseMode) EraseAtPosition(position);
        else PlaceStamp(local, _currentStampTool.Stamp, _currentStampTool.Size, true);
    }

    public StampInstance? PlaceStamp(Vector2 position, StampDefinition stamp, float size, bool addToUndoStack)
    {
        if (_stampInstanceTemplate == null) return null;
        var instance = _stampInstanceTemplate(_stampCanvasRT!);
        // Must come before the undo record, which copies the instance's Stamp when it is built.
        instance.OnInstantiate(position, stamp, size);
        _placedStamps.Add(instance);
        if (addToUndoStack) Required(_undoManager).StoreAddAction(stamp, instance, true);
        if (_paintManager != null)
        {
            _paintManager.CanSaveImage = true;
            _paintManager.CanClearImage = true;
        }
        return instance;
    }

    public void EraseAtPosition(Vector2 position)
    {
        Log.Info("In EraseAtPosition, with position " + position);
        StampInstance? nearest = null;
        float best = float.PositiveInfinity;
        UISystem.Current.RaycastCanvas(_stampLayerCanvas!, position, _hits);
        foreach (var hit in _hits)
        {
            // Hits on objects that carry no StampInstance are passed over.
            var stamp = hit.GameObject.GetComponent<StampInstance>();
            if (stamp == null || stamp.RT == null) continue;
            var centre = stamp.RT.WorldRect.Center;
            // Squared distances order the same as real ones, so no root is needed: an offset of
            // (3, 4) gives 25 and beats (6, 0) with 36. On a tie the earlier hit stays.
            float d = Vector2.DistanceSquared(centre, position);
            if (d < best)
            {
                best = d;
                nearest = stamp;
            }
        }
        if (nearest == null)
        {
            Log.Info("Erase sent but no stamps hit");
            return;
        }
        DeleteStamp(nearest, true);
    }

    public void DeleteStamp(StampInstance stampInstance, bool addToUndoStack)
    {
        if (addToUndoStack && stampInstance.Stamp != null)
            Required(_undoManager).StoreDeleteAction(stampInstance, stampInstance.Stamp, stampInstance.Position, stampInstance.Size);
        // Hidden rather than destroyed, because undoing the delete reactivates this same object.
        stampInstance.SceneObject.SetActive(false);
        Required(_paintManager).CanSaveImage = true;
    }

    public void SetStampActive(StampInstance stampInstance, bool isActive) => stampInstance.SceneObject.SetActive(isActive);

    public void ResetCanvas()
    {
        foreach (var stamp in _placedStamps)
            if (stamp != null && !stamp.IsDestroyed) Destroy(stamp.SceneObject);
        _placedStamps = new List<StampInstance>();
        // The records point at the stamps just destroyed, so they are dropped with them.
        Required(_undoManager).OnCanvasReset();
    }

    public void SetSelectedStamp(int selectedIndex)
    {
        // An index outside the toggles is ignored, and the present choice stays.
        if (selectedIndex < 0 || selectedIndex >= _stampSelectButtons.Count) return;
        var toggle = _stampSelectButtons[selectedIndex].SelectToggle;
        if (toggle != null && !toggle.IsOn) toggle.IsOn = true;
    }

    public void SetStampToolIndex(int newStampIndex) => _currentStampTool?.SetStampIndex(newStampIndex);

    public void OnStampEraseToggleValueChanged(bool isOn)
    {
        _inEraseMode = isOn;
        Required(_stampEraseToggleOutline).SetActive(isOn);
    }

    public void OnStampSizeSliderValueChanged(float value)
    {
        // The fraction is cut off, so 47.9 sizes the previews to 47. This has to precede the
        // tool's update, which reads its size back from the chosen preview, multiplied by the
        // canvas scale: 47 at scale 2 becomes 94.
        foreach (var toggle in _stampSelectButtons) toggle.StampSize = (int)value;
        _currentStampTool?.UpdateStampSettings();
        // The stored value keeps its fraction.
        Engine.Current.Settings.SetFloat(_stampSizeSliderValueKey, value);
    }
}
