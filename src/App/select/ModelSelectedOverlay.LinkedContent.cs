using System.Collections;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.UI;
using XR.AR;
using XR.DeepLink;
using XR.External;
using XR.Web;

namespace XR.ModelSelect;

/// <summary>The overlay's part in a linked-content request: it preselects what the link names and asks before a user change discards it.</summary>
public sealed partial class ModelSelectedOverlay
{
    // ---- linked content ----

    public const string CHANGE_ADDITIONAL_FILE_QUESTION = "Changing the Additional File will discard the Linked Content. Would you like to continue?";
    public const string CLEAR_ADDITIONAL_FILE_QUESTION = "Clearing the Additional File will discard the Linked Content. Would you like to continue?";
    public const string CLOSE_MODEL_QUESTION = "Closing the model will discard the Linked Content. Would you like to continue?";
    public const string LINKED_EXPERIENCE_NOT_FOUND_TEXT = "Linked experience could not be found.";
    public const string LINKED_OUTPUT_NOT_FOUND_TEXT = "Linked output file could not be found.";
    public const string LINKED_MODE_NOT_RECOGNISED_TEXT = "Linked mode not recognised";
    public const string LINKED_TRACKING_MODEL_NOT_FOUND_TEXT = "Linked tracking model could not be found.";

    private bool DeepLinkPending => _deepLinkManager != null && _deepLinkManager.DeepLinkRequested;

    /// <summary>Handler of the link manager's announcement that a request begins resolution.</summary>
    public void OnDeepLinkActivated() => _newDeepLinkReceived = true;

    /// <summary>
    /// Completes the current link request, unless a newer request began resolution while this overlay lives and
    /// has not been applied here yet: that one is left to its own resolution.
    /// </summary>
    public void CancelDeepLink()
    {
        if (_newDeepLinkReceived) return;
        if (_deepLinkManager != null) _deepLinkManager.NotifyDeepLinkRequestCompleted();
    }

    /// <summary>Preselects the linked experience, then the linked output, and applies the linked AR mode.</summary>
    private void ApplyDeepLinkRequest(CADFile file, DeepLinkRequestData request)
    {
        // From here on this overlay works on the newest request, so closing it completes that request again.
        _newDeepLinkReceived = false;
        string? experienceText = request.GetParameter(DeepLinkRequestData.PARAMKEY_EXPERIENCE);
        if (experienceText != null)
        {
            var experience = file.GetExperienceFromGuid(experienceText);
            if (experience != null) OnAdditionalFileSelected(experience);
            else ShowLinkedContentError(LINKED_EXPERIENCE_NOT_FOUND_TEXT);
        }
        if (request.OutputGuid.HasValue)
        {
            var output = file.GetOutputFileFromGuid(request.OutputGuid.Value.ToString());
            if (output != null) OnAdditionalFileSelected(output);
            else ShowLinkedContentError(LINKED_OUTPUT_NOT_FOUND_TEXT);
        }
        HandleDeepLinkedMode(request);
    }

    /// <summary>Starts the AR mode that a link request names.</summary>
    public void HandleDeepLinkedMode(DeepLinkRequestData? request)
    {
        if (request == null)
        {
            Log.Error("In HandleDeepLinkedMode, Passed DeepLink Request Data was null, returning...");
            return;
        }
        switch (request.RequestedMode)
        {
            case RequestedARMode.ARViewer:
                OnARFViewerButtonPressed();
                break;
            case RequestedARMode.VLModelTrackingUseAsBoth:
                // the same install check as the button: a mode never starts on a device whose AR service is missing
                OnUseAsBothButtonPressed();
                break;
            case RequestedARMode.VLModelTrackingAltTracker:
                UseLinkedAlternativeTrackingModel(request);
                break;
            case RequestedARMode.ImageTracking:
                UseLinkedMarkerImage(request);
                break;
            case RequestedARMode.Unrecognised:
                ShowLinkedContentError(LINKED_MODE_NOT_RECOGNISED_TEXT);
                break;
            case RequestedARMode.Undefined:
                Log.Info("No AR Mode defined in DeepLink URL");
                break;
        }
    }

    /// <summary>Poster tracking with the marker image the link names, looked up once the marker-image listing on its way is in.</summary>
    private async void UseLinkedMarkerImage(DeepLinkRequestData request)
    {
        if (TrackingImageListingManager.Instance is { IsListing: true } listing)
        {
            await listing.WhenListed;
            if (this == null) return;
        }
        _linkedMarkerImage = FindLinkedMarkerImage(request);
        PosterTrackingModeSelected();
    }

    private void SelectAlternativeTrackingModel()
    {
        DisablePanel();
        Manager.IfAlive()?.SelectAlternativeRequested(CADFileToLoad);
    }

    /// <summary>
    /// Without a linked tracking model the user picks one in the listing; with one, its record (kept by the access
    /// check, else fetched from the service without holding up the frame) is confirmed as the tracking model. When
    /// the record cannot be had, the user is told and nothing is loaded.
    /// </summary>
    private async void UseLinkedAlternativeTrackingModel(DeepLinkRequestData request)
    {
        if (!request.AltTrackingModelGuid.HasValue)
        {
            SelectAlternativeTrackingModel();
            return;
        }
        try
        {
            var trackingFile = request.AltTrackingModelCADFile;
            if (trackingFile == null)
            {
                var fetch = request.GetAltTrackingCADFileTask();
                var result = fetch != null ? await fetch : null;
                if (this == null) return;
                trackingFile = result?.CADFile;
                string error = result == null ? "Not Connected to a Web Service" : result.Error ?? "";
                if (!string.IsNullOrEmpty(error)) Log.Error(error);
            }
            if (trackingFile == null)
            {
                ShowLinkedContentError(LINKED_TRACKING_MODEL_NOT_FOUND_TEXT);
                return;
            }
            Manager.IfAlive()?.ConfirmAlternativeTrackingFile(trackingFile);
        }
        catch (Exception ex)
        {
            Log.Error("Failed to fetch the linked tracking model: " + ex.Message);
            if (this != null) ShowLinkedContentError(LINKED_TRACKING_MODEL_NOT_FOUND_TEXT);
        }
    }

    /// <summary>
    /// The first marker image of the listing whose service file has the id that the request's "markerimage" names;
    /// none when the value is empty, names no listed image or is not an id (then a warning is logged).
    /// </summary>
    private BaseImageData? FindLinkedMarkerImage(DeepLinkRequestData request)
    {
        string? text = request.GetParameter(DeepLinkRequestData.PARAMKEY_IMAGE_TRACKING_MARKER);
        if (string.IsNullOrEmpty(text)) return null;
        if (!Guid.TryParse(text, out var id))
        {
            Log.Warning("The linked marker image id \"" + text + "\" is not a valid id, ignoring it");
            return null;
        }
        var listing = Require<TrackingImageListingManager>();
        if (listing.ImageDataList == null) return null;
        foreach (var image in listing.ImageDataList)
            if (image?.FileDescription != null && image.FileDescription.Id == id) return image;
        return null;
    }

    private void ShowLinkedContentError(string message)
    {
        var panel = (_appManager ?? ApplicationManager.Instance).ErrorPanel;
        if (panel != null) panel.ShowError(DeepLinkManager.LinkedContentTitle, message);
        else Log.Error(DeepLinkManager.LinkedContentTitle + ": " + message);
    }

    /// <summary>Asks before a user change overrides what the pending link chose; Yes completes the request and runs the change.</summary>
    private void AskToDiscardDeepLink(string question, Action change)
    {
        var panel = (_appManager ?? ApplicationManager.Instance).QuestionDialogPanelDeepLink;
        if (panel == null)
        {
            Log.Error("ModelSelectedOverlay - no linked-content question panel to ask before discarding the Linked Content");
            return;
        }
        panel.Show(DeepLinkManager.LinkedContentTitle, question, QuestionDialogPanel.Buttons.YesCancel, () =>
        {
            if (this == null) return;
            if (_deepLinkManager != null) _deepLinkManager.NotifyDeepLinkRequestCompleted();
            change();
        });
    }
}
