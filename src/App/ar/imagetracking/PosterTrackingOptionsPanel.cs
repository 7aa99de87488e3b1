using System.Globalization;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.UI;
using XR.ModelSelect;

namespace XR.AR;

/// <summary>
/// The poster options page of the model selection scene: the marker image the model will stand on, its printed
/// width and the respect-model-origin switch. Confirming it creates the image-tracking request for the AR scene.
/// </summary>
public sealed class PosterTrackingOptionsPanel : Component
{
    public const string INVALID_WIDTH_TITLE = "Invalid Image Width";
    public const string INVALID_IMAGE_TITLE = "Invalid Marker Image";
    public const string MESSAGE_IMAGE_UNREADABLE = "The marker image could not be read.\nPlease choose another image.";
    public const string MESSAGE_IMAGE_TOO_SMALL = "The marker image is too small to be tracked.\nPlease choose an image of at least 64 by 64 pixels.";
    public const string MESSAGE_IMAGE_TOO_PLAIN = "The marker image has too little detail to be tracked.\nPlease choose a picture with more detail and contrast.";
    public const string MESSAGE_IMAGE_REPETITIVE = "The marker image is one pattern repeated, so the camera cannot tell its parts apart.\nPlease choose a picture with more varied detail and contrast.";
    public const string MESSAGE_IMAGE_BADLY_SPREAD = "The marker image has detail in only a small part of it, so it cannot be followed.\nPlease choose a picture with detail and contrast all over.";

    // ---- scene data ----
    internal Toggle? _respectModelOriginToggle;
    internal TrackingImageDataDisplay? _imageDisplay;
    internal TrackingImageSelectionPanel? _imageSelectionPanel;
    internal SceneObject? _configurationPageUI;
    internal SceneObject? _noImagesBlockingPanel;
    internal float _minWidthInMetres = 0.05f;
    internal float _maxWidthInMetres = 5f;
    internal InputField? _imageWidthInputField;

    private IPosterOptionsOwner? _modelSelectedOverlay;
    private Action? _onConfirmAction;
    private bool _hasInitialised;

    public TrackingImageSelectionPanel? ImageSelectionPanel => _imageSelectionPanel;
    public bool IsShown => SceneObject.ActiveInHierarchy;
    public bool NoImagesBlockingPanelShown => Required(_noImagesBlockingPanel).ActiveSelf;
    public string ImageWidthText => Required(_imageWidthInputField).Text;

    private bool ChooserShown => Required(_imageSelectionPanel).SceneObject.ActiveSelf
                                 && _imageSelectionPanel.CurrentViewMode != TrackingImageSelectionPanelViewMode.Inactive;

    private void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        Required(_imageSelectionPanel).Initialise(this);
        var app = ApplicationManager.Instance;
        Required(_imageWidthInputField).SetTextWithoutNotify(app.InitialPosterTrackerWidthString);
        Required(_respectModelOriginToggle).SetIsOnWithoutNotify(app.InitialPosterTrackingRespectModelOrigin);
    }

    /// <summary>Opens the page on its configuration part; the confirm action runs once a valid choice is confirmed.</summary>
    public void DisplayPanel(IPosterOptionsOwner? modelSelectedOverlay, Action? onConfirmAction)
    {
        if (TrackingImageListingManager.Instance is { IsListing: true } pending)
        {
            DisplayWhenListed(pending, modelSelectedOverlay, onConfirmAction);
            return;
        }
        Initialise();
        _modelSelectedOverlay = modelSelectedOverlay;
        _onConfirmAction = onConfirmAction;
        SceneObject.SetActive(true);
        Required(_configurationPageUI).SetActive(true);
        Required(_imageSelectionPanel).HidePanel();
        ShowChosenImage();
        SetNoPosterSpriteBlockingPanelActiveState(!Require<TrackingImageListingManager>().HasImageData);
    }

    /// <summary>A page asked for while the candidates are still on their way opens once they are in.</summary>
    private async void DisplayWhenListed(TrackingImageListingManager listing, IPosterOptionsOwner? modelSelectedOverlay, Action? onConfirmAction)
    {
        await listing.WhenListed;
        if (this == null || listing == null) return;
        DisplayPanel(modelSelectedOverlay, onConfirmAction);
    }

    private void ShowChosenImage() => Required(_imageDisplay).SetCurrentImageData(Required(_imageSelectionPanel).CurrentImageData);

    public void SetNoPosterSpriteBlockingPanelActiveState(bool active) => Required(_noImagesBlockingPanel).SetActive(active);

    // ---- controls ----

    public void OnChooseImageButtonPressed()
    {
        Required(_imageSelectionPanel).DisplayPanel();
        Required(_configurationPageUI).SetActive(false);
    }

    public void OnConfirmButtonPressed() => ConfirmMarkerImage();

    /// <summary>From the configuration part back to the model-selected panel; in the chooser, back out of the grid or the single view.</summary>
    public void OnBackButtonPressed()
    {
        if (!ChooserShown)
        {
            SceneObject.SetActive(false);
            if (_modelSelectedOverlay is { } owner && EngineObject.Exists(owner as EngineObject)) owner.ReturnFromPosterOptions();
            return;
        }
        if (Required(_imageSelectionPanel).CurrentViewMode == TrackingImageSelectionPanelViewMode.ViewAllImages) _imageSelectionPanel.CancelViewAll();
        else _imageSelectionPanel.CancelSingleImageView();
    }

    public void OnImageSelectionPanelConfirmed() => CloseChooser();
    public void OnImageSelectionPanelCancelled() => CloseChooser();

    private void CloseChooser()
    {
        Required(_imageSelectionPanel).HidePanel();
        Required(_configurationPageUI).SetActive(true);
        ShowChosenImage();
    }

    /// <summary>
    /// Checks the printed width and, when it is good, stores the request for the AR scene with the chooser's
    /// current image, remembers the width, the switch and the image, and runs the confirm action.
    /// </summary>
    public void ConfirmMarkerImage()
    {
        var app = ApplicationManager.Instance;
        string widthText = Required(_imageWidthInputField).Text;
        string? problem = GetImageWidthProblem(widthText, out float imageWidthInMetres);
        if (problem != null)
        {
            var errorPanel = app.ErrorPanel;
            if (errorPanel != null) errorPanel.ShowError(INVALID_WIDTH_TITLE, problem);
            else Log.Error(INVALID_WIDTH_TITLE + ": " + problem);
            return;
        }
        var candidate = Required(_imageSelectionPanel).CurrentImageData;
        string? imageProblem = candidate == null ? null : GetMarkerImageProblem(candidate);
        if (imageProblem != null)
        {
            var errorPanel = app.ErrorPanel;
            if (errorPanel != null) errorPanel.ShowError(INVALID_IMAGE_TITLE, imageProblem);
            else Log.Error(INVALID_IMAGE_TITLE + ": " + imageProblem);
            return;
        }
        bool respectModelOrigin = Required(_respectModelOriginToggle).IsOn;
        app.ImageTrackingRequest = new TrackingImageRequest(_imageSelectionPanel.CurrentImageData, imageWidthInMetres, respectModelOrigin);
        app.SetPosterTrackerWidthStringPref(widthText);
        app.SetPosterTrackingRespectModelOriginPref(respectModelOrigin);
        _imageSelectionPanel.SaveCurrentSelectionToPrefs();
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "ConfirmButtonPressed, imageWidthInMetres = {0}, string saved to prefs as {1}",
            imageWidthInMetres, widthText));
        _onConfirmAction?.Invoke();
    }

    /// <summary>
    /// What keeps a marker image from being tracked, so that it is refused here rather than in the AR scene: a
    /// picture that failed to download or to decode, or one too small or too plain. A picture still on its way (a
    /// linked marker image is confirmed at once) or still being checked goes through; the AR scene reports it then.
    /// </summary>
    internal static string? GetMarkerImageProblem(BaseImageData candidate)
    {
        if (candidate.ImageSprite == null) return candidate.Progress01 < 0 ? MESSAGE_IMAGE_UNREADABLE : null;
        return candidate.TrackingProblem switch
        {
            ReferenceImageProblem.TooSmall => MESSAGE_IMAGE_TOO_SMALL,
            ReferenceImageProblem.TooFewFeatures => MESSAGE_IMAGE_TOO_PLAIN,
            ReferenceImageProblem.Repetitive => MESSAGE_IMAGE_REPETITIVE,
            ReferenceImageProblem.BadlySpread => MESSAGE_IMAGE_BADLY_SPREAD,
            ReferenceImageProblem.Unreadable => MESSAGE_IMAGE_UNREADABLE,
            _ => null,
        };
    }

    /// <summary>
    /// The width text in metres, or the message that says what is wrong with it. A value that is not a finite
    /// number counts as text that is no distance; the bounds themselves are accepted.
    /// </summary>
    internal string? GetImageWidthProblem(string widthText, out float metres)
    {
        metres = 0f;
        try
        {
            metres = Helpers.ParseMetricDistance(widthText);
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0} parsed to value of {1}m", widthText, metres));
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException)
        {
            Log.Error("Metric Distance Parse Error: " + ex.Message);
            return INVALID_TEXT_MESSAGE;
        }
        if (!float.IsFinite(metres)) return INVALID_TEXT_MESSAGE;
        string min = _minWidthInMetres.ToString(CultureInfo.InvariantCulture);
        string max = _maxWidthInMetres.ToString(CultureInfo.InvariantCulture);
        if (metres < 0f) return "The Image Width entered is negative.\n" + "Please enter a positive value greater than " + min + "m";
        if (metres < _minWidthInMetres)
            return "The Image Width entered is less than the minimum value of " + min + "m.\n" + "Please enter a value greater than " + min + "m";
        if (metres > _maxWidthInMetres)
            return "The Image Width entered is more than the maximum value of " + max + "m.\n" + "Please enter a value less than " + max + "m";
        return null;
    }

    internal const string INVALID_TEXT_MESSAGE = "The Image Width entered is not a valid distance.\nPlease enter a numeric value that ends with one of the following units:\nm, cm, mm, ft, in or \"";
}
