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

    public bool ImageTrackingButtonShown => _imageTrackingButton!.ActiveSelf;
    public bool ViewerButtonShown => _standardTrackingButton!.ActiveSelf;

    public void Initialise(ModelSelectedOverlay overlay)
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        _overlay = overlay;
        bool offline = WebServiceConnectionManager.Instance.IfAlive()?.IsOfflineMode == true;
        _imageTrackingBlockingPanel!.SetPanelActiveState(offline, offline ? "Not Available in Offline Mode" : null);
    }

    public void UpdateUI(ModelSelectedOverlay.UIState state)
    {
        UpdateQLZColumn(state);
        UpdateARFColumn(state);
        bool both = _qlzColumn!.ActiveSelf && _arfColumn!.ActiveSelf;
        _columnsDivider!.SetActive(both);
        _qlzTitleBar!.SetActive(both);
        _arfTitleBar!.SetActive(both);
        bool selectable = _overlay == null || _overlay.ARPlatformModesSelectable;
        _allModesBlockingPanel!.SetPanelActiveState(!selectable,
            selectable ? "" : "Advanced AR not available\nPlease check device support for " + _overlay!.ARPlatformName);
    }

    public void UpdateQLZColumn(ModelSelectedOverlay.UIState state)
    {
        _qlzColumn!.SetActive(true);
        _useAsBothButton!.SetActive(state == ModelSelectedOverlay.UIState.DisplayModel);
        _selectAlternativeButton!.SetActive(state == ModelSelectedOverlay.UIState.DisplayModel);
        _confirmAsTrackingButton!.SetActive(state == ModelSelectedOverlay.UIState.TrackingModel);
    }

    public void UpdateARFColumn(ModelSelectedOverlay.UIState state)
    {
        _imageTrackingButton!.SetActive(!PreferenceManager.Instance.HideImageTracking);
        _arfColumn!.SetActive(state != ModelSelectedOverlay.UIState.TrackingModel);
    }
}
