/*
 * Switches the buttons, columns and blocking panels of the AR mode choice to match the overlay's
 * state. Initialise takes effect once and stores the overlay; UpdateUI then applies a state,
 * setting both columns first and the parts that depend on them afterwards. The scene fields have
 * to be filled before either is called.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;
using XR.Web;

namespace XR.ModelSelect;

/// <summary>The two columns of AR modes: model tracking, and the device's AR platform (poster tracking and the plain viewer).</summary>
public sealed class ARModeSelectionUI : Component
{
    internal SceneObject? _columnsDivider;
    internal SceneObject? _qlzColumn, _qlzTitleBar;
    internal SceneObject? _useAsBothButton, _selectAlternativeButton, _confirmAsTrackingButton;
    internal SceneObject? _arfColumn, _arfTitleBar;
    internal SceneObject? _imageTrackingButton, _standardTrackingButton;
    internal BlockingPanel? _allModesBlockingPanel, _imageTrackingBlockingPanel;

    private ModelSelectedOverlay? _overlay;
    private bool _hasInitialised;

    public bool ImageTrackingButtonShown => Required(_imageTrackingButton).ActiveSelf;
    public bool ViewerButtonShown => Required(_standardTrackingButton).ActiveSelf;

    public void Initialise(ModelSelectedOverlay overlay)
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        _overlay = overlay;
        // Read only on the first call, so a later change of offline mode doesn't alter this block.
        bool offline = Require<WebServiceConnectionManager>().IsOfflineMode;
        Required(_imageTrackingBlockingPanel).SetPanelActiveState(offline, offline ? "Not Available in Offline Mode" : null);
    }

    public void UpdateUI(ModelSelectedOverlay.UIState state)
    {
        UpdateQLZColumn(state);
        UpdateARFColumn(state);
        // Uses the column flags the two calls above have just set, so they must come first. In
        // TrackingModel the second column is hidden, which also removes the divider and both title
        // bars.
        bool both = Required(_qlzColumn).ActiveSelf && Required(_arfColumn).ActiveSelf;
        Required(_columnsDivider).SetActive(both);
        Required(_qlzTitleBar).SetActive(both);
        Required(_arfTitleBar).SetActive(both);
        // No overlay counts as selectable, so the message, which needs the overlay's platform
        // name, is built only when there is one.
        bool selectable = _overlay == null || _overlay.ARPlatformModesSelectable;
        Required(_allModesBlockingPanel).SetPanelActiveState(!selectable,
            selectable ? "" : "Advanced AR not available\nPlease check device support for " + Required(_overlay).ARPlatformName);
    }

    public void UpdateQLZColumn(ModelSelectedOverlay.UIState state)
    {
        Required(_qlzColumn).SetActive(true);
        // DisplayModel shows this pair, TrackingModel shows the confirm button instead, and any
        // other state shows none of the three.
        Required(_useAsBothButton).SetActive(state == ModelSelectedOverlay.UIState.DisplayModel);
        Required(_selectAlternativeButton).SetActive(state == ModelSelectedOverlay.UIState.DisplayModel);
        Required(_confirmAsTrackingButton).SetActive(state == ModelSelectedOverlay.UIState.TrackingModel);
    }

    public void UpdateARFColumn(ModelSelectedOverlay.UIState state)
    {
        // Follows the preference alone, so this button's own flag can be on while its column is
        // hidden.
        Required(_imageTrackingButton).SetActive(!PreferenceManager.Instance.HideImageTracking);
        Required(_arfColumn).SetActive(state != ModelSelectedOverlay.UIState.TrackingModel);
    }
}
