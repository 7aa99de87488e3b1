/*
 * Links the markup's brush buttons, mode toggles and eraser toggle to the PaintManager. Awake
 * registers the component as a service and hooks up the eraser; Start numbers the brush buttons,
 * has the draw tools created and then switches the first toggle on. Afterwards colour changes flow
 * back from the PaintManager into the button previews, while eraser changes flow from the toggle
 * to it.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Pelorin.ImageMarkup;

/// <summary>
/// The mode toggles, brush size buttons and eraser toggle of the markup: sets both tools up at start (pen black
/// with the smallest brush, highlighter orange with the largest) and keeps the buttons' previews in the colour.
/// </summary>
public sealed class BrushSelectManager : Component
{
    // ---- scene data ----
    internal ToggleGroup? _modeSelectToggleGroup;
    internal Toggle? _firstToggleSelected;
    internal Toggle? _eraseToggle;
    internal SceneObject? _eraseToggleOutline;
    internal List<BrushSizeSelectButton> _brushSelections = new();
    internal PaintManager? PM;

    public static BrushSelectManager? Instance => Services.Find<BrushSelectManager>();
    public IReadOnlyList<BrushSizeSelectButton> BrushSelections => _brushSelections;
    public Toggle? EraseToggle => _eraseToggle;

    protected override void Awake()
    {
        Services.Register(this);
        RequireLink(_modeSelectToggleGroup);
        RequireLink(_firstToggleSelected);
        RequireLink(PM);
        Required(_eraseToggleOutline).SetActive(Required(_eraseToggle).IsOn);
        _eraseToggle.OnValueChanged.AddListener(OnEraserToggleValueChanged);
    }

    protected override void Start()
    {
        // Subscribed before the tools are created, so a colour change raised while that happens
        // already reaches the previews.
        Required(PM).ColorChanged += OnColorChanged;
        for (int i = 0; i < _brushSelections.Count; i++) _brushSelections[i].SetBrushIndex(i);
        // The highlighter starts on the last button: index 3 of four. For an empty list the
        // maximum keeps the index at 0 instead of -1.
        PM.InstantiateDrawTools(0, Color.Black, Math.Max(0, _brushSelections.Count - 1), new Color(1f, 0.5f, 0f, 1f));
        Required(_modeSelectToggleGroup).SetAllTogglesOff(false);
        // Clears the toggles silently, so that switching the first one on below is a real change
        // whatever the scene had preset.
        foreach (var t in _modeSelectToggleGroup.Toggles) t.SetIsOnWithoutNotify(false);
        Required(_firstToggleSelected).IsOn = true;
    }

    protected override void OnDestroy()
    {
        if (PM != null) PM.ColorChanged -= OnColorChanged;
        Services.Unregister(this);
    }

    private void OnColorChanged(Color colour)
    {
        bool highlight = PM!.CurrentBrush == MarkupMode.Highlight;
        // The incoming alpha is dropped: previews are opaque, or at the highlighter's alpha in
        // highlight mode.
        var shown = new Color(colour.R, colour.G, colour.B, highlight ? HighlightTool.ALPHA_VALUE : 1f);
        foreach (var b in _brushSelections) b.SetPreviewColour(shown);
    }

    public void OnEraserToggleValueChanged(bool isErasing)
    {
        Required(_eraseToggleOutline).SetActive(isErasing);
        PM!.ChangeEraserState(isErasing);
    }

    public void SetSelectedBrush(int selectedIndex)
    {
        // An index outside the list leaves every button deselected.
        for (int i = 0; i < _brushSelections.Count; i++) _brushSelections[i].SetSelected(i == selectedIndex);
    }

    public void SetEraserToggleValue(bool value) => Required(_eraseToggle).IsOn = value;
}
