/*
 * Keeps a button's icon in step with the maximised state held by the model info mode. A press asks
 * the mode to flip that state, and the mode's change event then leads back here to refresh the
 * icon, so the button keeps no copy of the state.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Exp.Layout;
using XR.AR;
using XR.CADLoad;
using XR.External;
using XR.Web;

namespace XR.Inspect;

/// <summary>The maximise button of the information panels: its icon follows the maximised state.</summary>
public sealed class ModelInfoUIMaximiseButton : Component
{
    // ---- scene data ----
    internal InteractionModelInfo? _modelInfoMode;
    internal Image? _buttonIconImage;

    private bool _hasInitialised;

    protected override void Start()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        Required(_modelInfoMode).InfoPanelMaximisedStateChanged += OnMaximisedStateChanged;
        // The event reports later changes, so this direct call sets the icon for the state already
        // in force.
        OnMaximisedStateChanged(_modelInfoMode.InfoPanelMaximised);
    }

    protected override void OnDestroy()
    {
        if (_hasInitialised && _modelInfoMode != null) _modelInfoMode.InfoPanelMaximisedStateChanged -= OnMaximisedStateChanged;
    }

    private void OnMaximisedStateChanged(bool _)
    {
        Required(_buttonIconImage).Sprite = Required(_modelInfoMode).GetCurrentFullscreenButtonIcon();
    }

    public void OnButtonPressed() => Required(_modelInfoMode).SetModelInfoPanelMaximisedState(!_modelInfoMode.InfoPanelMaximised);
}
