/*
 * Runs one colour choice at a time on top of a shared picker. Display records the picker's present
 * colour as the starting one, stores the caller's callbacks and shows the panel. While it is open,
 * picker changes pass through OnPickerColourChanged to the cursor fill and the changed callback.
 * Accept and Reject both hide the panel before they call back, so a callback may open it again.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace PelorinXR.ColourPicker;

/// <summary>
/// The modal colour-picker panel: opened with three callbacks (changed, accepted, rejected); accepting hands over
/// the picked colour, rejecting puts the picker back to the colour it had when opened.
/// </summary>
public class ColourPickerPanel : Component
{
    internal ColorPicker? _colourPicker;
    internal Image? _currentColourCursorFillImage;
    private Color _initialColour = Color.White;
    private Action<Color>? _colourChangedCallback;
    private Action<Color>? _acceptCallback;
    private Action<Color>? _rejectCallback;
    private bool _hasInitialised;

    public Color CurrentColour => Required(_colourPicker).CurrentColor;
    public Color InitialColour => _initialColour;
    public ColorPicker? Picker => _colourPicker;
    public bool IsShown => SceneObject.ActiveSelf;

    public void Initialise()
    {
        // Display calls this at each opening; the guard keeps a single subscription, so one change
        // is not reported twice.
        if (_hasInitialised) return;
        _hasInitialised = true;
        Required(_colourPicker).OnValueChanged += OnPickerColourChanged;
    }

    public void Display(Action<Color>? colourChangedCallback, Action<Color>? acceptCallback, Action<Color>? rejectCallback)
    {
        Initialise();
        _initialColour = CurrentColour;
        Required(_colourPicker).CurrentColor = _initialColour;
        _colourPicker.AssignColor(_initialColour, true);
        _colourPicker.UpdateBoxSlider();
        // Stored after the picker has been set, so a change event raised by the lines above cannot
        // reach the new caller.
        _colourChangedCallback = colourChangedCallback;
        _acceptCallback = acceptCallback;
        _rejectCallback = rejectCallback;
        Required(_currentColourCursorFillImage).Color = _initialColour.WithAlpha(1f);
        SceneObject.SetActive(true);
        Transform.SetAsLastSibling();
    }

    public void Hide() => SceneObject.SetActive(false);

    private void OnPickerColourChanged(Color colour)
    {
        Required(_currentColourCursorFillImage).Color = colour.WithAlpha(1f);
        _colourChangedCallback?.Invoke(CurrentColour);
    }

    public void Accept()
    {
        Hide();
        _acceptCallback?.Invoke(CurrentColour);
    }

    public void Reject()
    {
        Hide();
        // The colour goes back before the reject callback runs, so a callback that reads
        // CurrentColour does not meet the rejected choice.
        Required(_colourPicker).CurrentColor = _initialColour;
        _rejectCallback?.Invoke(_initialColour);
    }

    protected override void OnDestroy()
    {
        if (_colourPicker != null) _colourPicker.OnValueChanged -= OnPickerColourChanged;
    }
}
