/*
 * Keeps one sort-order button's state, whether it is the chosen one and which way it sorts, and
 * shows that state through a direction icon and colours. The select and unselect methods each run
 * Initialise first, then set the two flags, then redraw from them. The class raises no event and
 * knows no other button, so calling code has to read SortDescending after a press and call
 * SetButtonUnselected on the button that loses the choice.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>A sort-order button: pressing it when it is already the chosen order flips its direction.</summary>
public class SortButton : Component
{
    private Image? _directionImage;
    private Sprite? _upSprite;
    private Sprite? _downSprite;
    private float _unselectedAlpha = 0.8f;
    private Image? _buttonImage;
    private Color _selectedColor;
    private Color _unselectedColor;
    private bool _hasInitialised;
    private bool _sortDescending = true;
    private bool _isCurrentSelection;
    private Button? _button;

    // scene data
    public Image? DirectionImage { get => _directionImage; set => _directionImage = value; }
    public Sprite? UpSprite { get => _upSprite; set => _upSprite = value; }
    public Sprite? DownSprite { get => _downSprite; set => _downSprite = value; }
    public float UnselectedAlpha { get => _unselectedAlpha; set => _unselectedAlpha = value; }
    public Button? Button { get => _button; set => _button = value; }
    /// <summary>The button's look while another order is chosen (instead of its own colour faded), with its label's colours.</summary>
    public Color? UnselectedButtonColour { get; set; }
    public Text? Label { get; set; }
    public Color SelectedLabelColour { get; set; } = Color.White;
    public Color UnselectedLabelColour { get; set; } = new(0.12f, 0.12f, 0.14f, 1f);

    public bool SortDescending => _sortDescending;
    public bool IsCurrentSelection => _isCurrentSelection;

    protected override void Awake() => Initialise();

    /// <summary>
    /// Awake and the public methods all come through here, so a call made before Awake still finds
    /// the image and colours ready; the flag makes later calls return at once.
    /// </summary>
    private void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        _buttonImage = GetComponent<Image>();
        _button ??= GetComponent<Button>();
        UpdateDirectionIcon();
        // Has to be read before any method recolours the image, because the image's present colour
        // becomes the selected look.
        _selectedColor = _buttonImage.IfAlive()?.Color ?? Color.White;
        // Worked out once: changing UnselectedAlpha or UnselectedButtonColour after this point
        // leaves the stored colour as it is.
        _unselectedColor = UnselectedButtonColour ?? _selectedColor.WithAlpha(_unselectedAlpha);
    }

    private void UpdateDirectionIcon()
    {
        if (_directionImage == null) return;
        _directionImage.Sprite = _sortDescending ? _downSprite : _upSprite;
        // only the button in use shows a direction
        _directionImage.Enabled = _isCurrentSelection;
    }

    public void OnSortButtonPressed()
    {
        Initialise();
        // Tests the flag before the next line sets it: the first press on an unselected descending
        // button keeps it descending, and the second turns it ascending.
        if (_isCurrentSelection) _sortDescending = !_sortDescending;
        _isCurrentSelection = true;
        UpdateDirectionIcon();
        if (_buttonImage != null) _buttonImage.Color = _selectedColor;
        if (UnselectedButtonColour != null && Label != null) Label.Color = SelectedLabelColour;
    }

    public void SetButtonSelected(bool descending)
    {
        Initialise();
        _sortDescending = descending;
        _isCurrentSelection = true;
        UpdateDirectionIcon();
        if (_buttonImage != null) _buttonImage.Color = _selectedColor;
        if (UnselectedButtonColour != null && Label != null) Label.Color = SelectedLabelColour;
    }

    public void SetInitialSelectedSortButton(bool sortDescending) => SetButtonSelected(sortDescending);

    public void SetButtonUnselected()
    {
        Initialise();
        // The direction is left alone, so choosing this button again by a press resumes its last
        // order.
        _isCurrentSelection = false;
        UpdateDirectionIcon();
        if (_buttonImage != null) _buttonImage.Color = _unselectedColor;
        if (UnselectedButtonColour != null && Label != null) Label.Color = UnselectedLabelColour;
    }

    public void SetInteractable(bool interactable)
    {
        Initialise();
        Required(_button).Interactable = interactable;
    }
}
