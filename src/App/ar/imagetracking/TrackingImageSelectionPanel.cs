/*
 * Keeps one index into the listing manager's images and derives the shown picture, its name, the
 * grid highlight and the advice text from it. Initialise chooses the starting index, and
 * DisplayPanel then shows it and opens the single-image page. Later moves (paging, grid picks,
 * both cancels) go through SetCurrentIndex, which hands the picture to the display. The display's
 * state callback and the per-frame Update both lead to ShowTrackingAdvice, which sets the advice
 * and the confirm button. Confirming and cancelling the single view are reported to the options
 * panel, and the choice is stored only when SaveCurrentSelectionToPrefs is called.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.AR;

public enum TrackingImageSelectionPanelViewMode
{
    Inactive = 0,
    SingleImage = 1,
    ViewAllImages = 2,
}

/// <summary>
/// The chooser of the marker image: pages through the candidates one at a time or shows them all in a grid, and
/// remembers the last confirmed choice in the settings store.
/// </summary>
public sealed class TrackingImageSelectionPanel : Component
{
    /// <summary>
    /// The value under this key is either a file id in "D" format or COMPANY_LOGO_PREF_SAVE_NAME.
    /// Changing either text makes choices already stored on a device unreadable.
    /// </summary>
    public static readonly string PREVIOUS_TRACKING_IMAGE_GUID_PREF_KEY = "PreviousTrackingImageGUID";
    public const string COMPANY_LOGO_PREF_SAVE_NAME = "CompanyLogo";
    public const string CHECKING_IMAGE_TEXT = "Checking whether this picture can be tracked...";
    public const string WEAK_IMAGE_WARNING = "This picture can be tracked, but it has little detail: it may be lost from farther away or at an angle.\nA picture with more detail and contrast is found more reliably.";
    private static readonly Color RefusalColour = new(0.75f, 0.12f, 0.12f, 1f);
    private static readonly Color WarningColour = new(0.7f, 0.45f, 0.05f, 1f);
    private static readonly Color NoteColour = new(0.35f, 0.37f, 0.4f, 1f);

    // ---- scene data ----
    internal SceneObject? _singleImagePage;
    internal TrackingImageDataDisplay? _currentImageDisplay;
    internal Button? _leftButton, _rightButton;
    internal Text? _fileNameText;
    internal Button? _confirmButton;
    /// <summary>Says why the current picture is refused as a marker image, or warns that it is weak.</summary>
    internal Text? _trackingAdviceText;
    internal SceneObject? _viewAllImagesPage;
    internal TrackingImageDataGridButton? _imageGridButtonTemplate;
    internal Transform? _gridParent;
    internal ScrollableGridAutoSizer? _gridAutoSizer;

    private PosterTrackingOptionsPanel? _optionsPanel;
    private TrackingImageListingManager? _listingManager;
    private readonly List<TrackingImageDataGridButton> _trackingImageGridButtons = new();
    private TrackingImageSelectionPanelViewMode _currentViewMode;
    private int _currentIndex;
    /// <summary>
    /// The index both cancel methods return to. Initialise and DisplayPanel set it; paging and grid
    /// picks leave it alone.
    /// </summary>
    private int _originalIndex;
    /// <summary>
    /// The display whose callback is held, kept apart from the scene field so that OnDestroy
    /// unsubscribes from the same object.
    /// </summary>
    private TrackingImageDataDisplay? _subscribedDisplay;

    public TrackingImageSelectionPanelViewMode CurrentViewMode => _currentViewMode;
    public int CurrentIndex => _currentIndex;
    public string FileNameText => Required(_fileNameText).TextValue;
    public IReadOnlyList<TrackingImageDataGridButton> GridButtons => _trackingImageGridButtons;

    /// <summary>
    /// Read afresh on each use, so the count can differ between two calls. Before Initialise the
    /// shared listing manager is used.
    /// </summary>
    private List<BaseImageData>? Candidates => (_listingManager ?? TrackingImageListingManager.Instance).IfAlive()?.ImageDataList;

    /// <summary>
    /// Null when there is no list or the index lies outside it, for example after the list has
    /// become shorter.
    /// </summary>
    public BaseImageData? CurrentImageData
    {
        get
        {
            var list = Candidates;
            return list != null && _currentIndex >= 0 && _currentIndex < list.Count ? list[_currentIndex] : null;
        }
    }

    public Sprite? CurrentSprite => CurrentImageData?.ImageSprite;

    public void Initialise(PosterTrackingOptionsPanel optionsPanel)
    {
        _optionsPanel = optionsPanel;
        _listingManager = Require<TrackingImageListingManager>();
        // A repeated Initialise must not subscribe a second time, or each state change would be
        // handled twice.
        if (_subscribedDisplay == null)
        {
            _subscribedDisplay = _currentImageDisplay!;
            _subscribedDisplay.StateChangedCallback += OnDisplayStateChanged;
        }
        // The callback reports only later changes, so the present state is applied once by hand.
        OnDisplayStateChanged(Required(_currentImageDisplay).CurrentState);
        Required(_gridAutoSizer).Initialise();
        if (Candidates is { Count: > 0 })
        {
            // Only the index is set here; DisplayPanel shows the picture. With no candidates the
            // index keeps its value.
            _originalIndex = GetInitialImageDataIndex();
            _currentIndex = _originalIndex;
        }
    }

    protected override void OnDestroy()
    {
        // "is not null" tests the reference itself and passes by any overloaded comparison of the
        // component type.
        if (_subscribedDisplay is not null) _subscribedDisplay.StateChangedCallback -= OnDisplayStateChanged;
        _subscribedDisplay = null;
    }

    /// <summary>
    /// Kept because Update evaluates the advice again without a new callback.
    /// </summary>
    private ImageDataDisplayState _displayState;

    /// <summary>The confirm button can be used exactly while a picture is shown that is not refused as a marker image.</summary>
    private void OnDisplayStateChanged(ImageDataDisplayState state)
    {
        _displayState = state;
        ShowTrackingAdvice();
    }

    /// <summary>The picture's trial runs on a worker: its outcome is shown once it is there.</summary>
    protected override void Update()
    {
        if (_currentViewMode == TrackingImageSelectionPanelViewMode.SingleImage) ShowTrackingAdvice();
    }

    /// <summary>
    /// Under the current picture: why it cannot be tracked, with a hint (and the confirm button off), or a
    /// warning when it can but is weak; a note while the trial runs, nothing for a good picture.
    /// </summary>
    private void ShowTrackingAdvice()
    {
        // In any state but ImageDisplaying the data counts as null, which clears the advice and
        // disables the confirm button.
        var data = _displayState == ImageDataDisplayState.ImageDisplaying ? CurrentImageData : null;
        var check = data?.TrackingCheck;
        // The problem is asked for only once the trial has an outcome. Until then refusal is null,
        // so the confirm button stays usable for a displayed picture and goes off if the outcome
        // is a refusal.
        string? refusal = data != null && check != null ? PosterTrackingOptionsPanel.GetMarkerImageProblem(data) : null;
        Required(_confirmButton).Interactable = _displayState == ImageDataDisplayState.ImageDisplaying && refusal == null;
        var text = _trackingAdviceText!;
        // The order of the cases matters: a picture that is both refused and weak must show the
        // refusal, not the milder warning.
        if (data == null || data.ImageSprite == null) SetAdvice(text, "", NoteColour);
        else if (check == null) SetAdvice(text, CHECKING_IMAGE_TEXT, NoteColour);
        else if (refusal != null) SetAdvice(text, refusal, RefusalColour);
        else if (check.Value.Weak) SetAdvice(text, WEAK_IMAGE_WARNING, WarningColour);
        else SetAdvice(text, "", NoteColour);
    }

    private static void SetAdvice(Text text, string value, Color colour)
    {
        // This is reached every frame in the single-image mode, so the text is assigned only when
        // it differs.
        if (text.TextValue != value) text.TextValue = value;
        text.Color = colour;
    }

    public string TrackingAdviceText => Required(_trackingAdviceText).TextValue;

    /// <summary>The scanned QR code when there is one, else the remembered choice, else the first candidate.</summary>
    private int GetInitialImageDataIndex()
    {
        var list = Candidates!;
        var qr = _listingManager.IfAlive()?.QRImageForTracking;
        if (qr != null)
        {
            int qrIndex = list.IndexOf(qr);
            if (qrIndex >= 0) return qrIndex;
            Log.Error("In GetInitialImageDataIndex, can see listing manager has QR image, but can't resolve index in ImageDataList, continuing to standard functionality");
        }
        string saved = Engine.Current.Settings.GetString(PREVIOUS_TRACKING_IMAGE_GUID_PREF_KEY, "");
        if (string.IsNullOrEmpty(saved)) return 0;
        // Tested before the id is parsed, because "CompanyLogo" is no GUID and would end at the
        // first candidate.
        if (saved == COMPANY_LOGO_PREF_SAVE_NAME)
        {
            int logo = list.FindIndex(d => d is CompanyLogoImageData);
            return logo >= 0 ? logo : 0;
        }
        if (!Guid.TryParse(saved, out var id)) return 0;
        // With ids A, B, C and C stored the result is 2; if C has since left the list, FindIndex
        // gives -1 and the first candidate is used. Entries without a file description are passed
        // over.
        int index = list.FindIndex(d => d.FileDescription != null && d.FileDescription.Id == id);
        return index >= 0 ? index : 0;
    }

    /// <summary>
    /// Does no range check: an index outside the list gives an empty name and passes null to the
    /// display. Neither the index to cancel to nor the stored choice changes.
    /// </summary>
    public void SetCurrentIndex(int index)
    {
        _currentIndex = index;
        var data = CurrentImageData;
        Required(_fileNameText).TextValue = data is CompanyLogoImageData ? CompanyLogoImageData.COMPANY_LOGO_NAME : data?.FileName ?? "";
        Required(_currentImageDisplay).SetCurrentImageData(data);
    }

    public void DisplayPanel()
    {
        SceneObject.SetActive(true);
        // Each opening makes the present choice the one that cancelling restores.
        _originalIndex = _currentIndex;
        SetCurrentIndex(_currentIndex);
        // With a single candidate a step would land on the same picture, so paging needs at least
        // two.
        bool paging = (Candidates?.Count ?? 0) >= 2;
        Required(_leftButton).Interactable = paging;
        Required(_rightButton).Interactable = paging;
        SetViewMode(TrackingImageSelectionPanelViewMode.SingleImage);
    }

    public void HidePanel() => SetViewMode(TrackingImageSelectionPanelViewMode.Inactive);

    public void SetViewMode(TrackingImageSelectionPanelViewMode newViewMode)
    {
        _currentViewMode = newViewMode;
        SceneObject.SetActive(newViewMode != TrackingImageSelectionPanelViewMode.Inactive);
        Required(_singleImagePage).SetActive(newViewMode == TrackingImageSelectionPanelViewMode.SingleImage);
        // The cells are linked again at each opening, before the page is shown, so the list and
        // the marked current picture are up to date.
        if (newViewMode == TrackingImageSelectionPanelViewMode.ViewAllImages) RefreshGrid();
        Required(_viewAllImagesPage).SetActive(newViewMode == TrackingImageSelectionPanelViewMode.ViewAllImages);
    }

    /// <summary>
    /// Cells are reused by position and never removed from the list. With 5 cells and 3 images,
    /// cells 0 to 2 are linked anew and cells 4 and 3 deactivated; with 7 images two more cells are
    /// made.
    /// </summary>
    private void RefreshGrid()
    {
        var list = Candidates ?? new List<BaseImageData>();
        var current = CurrentImageData;
        for (int k = 0; k < list.Count; k++)
        {
            TrackingImageDataGridButton cell;
            if (k < _trackingImageGridButtons.Count)
            {
                cell = _trackingImageGridButtons[k];
            }
            else
            {
                cell = SceneObject.Instantiate(_imageGridButtonTemplate!, _gridParent!);
                _trackingImageGridButtons.Add(cell);
            }
            cell.SetLinkedImageData(list[k], this, ReferenceEquals(list[k], current));
        }
        for (int k = _trackingImageGridButtons.Count - 1; k >= list.Count; k--) _trackingImageGridButtons[k].Deactivate();
        Required(_gridAutoSizer).UpdateGridLayout(2);
    }

    /// <summary>
    /// A pick is not yet a confirmation: cancelling the single view still undoes it. An image
    /// missing from the list is logged and leaves the index as it was, but the single page opens
    /// either way.
    /// </summary>
    public void OnImageSelectedFromViewAll(BaseImageData selectedImageData)
    {
        int index = Candidates?.IndexOf(selectedImageData) ?? -1;
        if (index >= 0) SetCurrentIndex(index);
        else Log.Error("OnImageSelectedFromViewAll, image " + selectedImageData?.FileName + " is not in the listing");
        SetViewMode(TrackingImageSelectionPanelViewMode.SingleImage);
    }

    /// <summary>
    /// The index is restored before the options panel is told, so that panel already finds the old
    /// choice. Hiding is not done here.
    /// </summary>
    public void CancelSingleImageView()
    {
        SetCurrentIndex(_originalIndex);
        _optionsPanel.IfAlive()?.OnImageSelectionPanelCancelled();
    }

    /// <summary>
    /// Returns to the index held when the panel was opened, so paging done before the grid was
    /// shown is undone as well.
    /// </summary>
    public void CancelViewAll()
    {
        SetCurrentIndex(_originalIndex);
        SetViewMode(TrackingImageSelectionPanelViewMode.SingleImage);
    }

    /// <summary>Remembers the current choice: its file id, "CompanyLogo", or for a scanned QR code the value stored before.</summary>
    public void SaveCurrentSelectionToPrefs()
    {
        var data = CurrentImageData;
        if (data == null) return;
        var store = Engine.Current.Settings;
        string value;
        if (data is CompanyLogoImageData) value = COMPANY_LOGO_PREF_SAVE_NAME;
        else if (ReferenceEquals(data, _listingManager.IfAlive()?.QRImageForTracking)) value = store.GetString(PREVIOUS_TRACKING_IMAGE_GUID_PREF_KEY, "");
        else if (data.FileDescription != null) value = data.FileDescription.Id.ToString("D");
        else return;
        store.SetString(PREVIOUS_TRACKING_IMAGE_GUID_PREF_KEY, value);
    }

    // ---- controls ----

    public void OnLeftButtonPressed() => Step(-1);
    public void OnRightButtonPressed() => Step(+1);

    private void Step(int direction)
    {
        int n = Candidates?.Count ?? 0;
        if (n == 0) return;
        // Adding n keeps the left operand from going negative, since % in C# keeps the sign. With
        // n = 5, a step left from 0 gives (0 + 5 - 1) % 5 = 4, and a step right from 4 gives 10 %
        // 5 = 0.
        SetCurrentIndex((_currentIndex + n + direction) % n);
    }

    public void OnViewAllButtonPressed() => SetViewMode(TrackingImageSelectionPanelViewMode.ViewAllImages);

    /// <summary>
    /// Only reports the confirmation; the index stays and nothing is stored at this point.
    /// </summary>
    public void OnConfirmButtonPressed() => _optionsPanel.IfAlive()?.OnImageSelectionPanelConfirmed();
}
