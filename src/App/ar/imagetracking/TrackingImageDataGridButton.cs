/*
 * Ties one grid cell to a candidate and to the panel that is told of a press. SetLinkedImageData
 * activates the cell, sets its selection mark and passes the candidate to the display, which loads
 * the preview; Deactivate hides the cell until it is linked again.
 */
using Brimvale.Platform;

namespace XR.AR;

/// <summary>One cell of the marker-image grid: the candidate's picture and a mark when it is the current choice.</summary>
public sealed class TrackingImageDataGridButton : Component
{
    // ---- scene data ----
    internal TrackingImageDataDisplay? _dataDisplay;
    internal SceneObject? _currentSelectionIndicator;

    private TrackingImageSelectionPanel? _managingPanel;
    private BaseImageData? _currentImageData;

    public BaseImageData? CurrentImageData => _currentImageData;
    public bool IsMarkedCurrent => Required(_currentSelectionIndicator).ActiveSelf;

    public void SetLinkedImageData(BaseImageData imageData, TrackingImageSelectionPanel managingPanel, bool isCurrentSelection)
    {
        _currentImageData = imageData;
        _managingPanel = managingPanel;
        SceneObject.SetActive(true);
        Required(_currentSelectionIndicator).SetActive(isCurrentSelection);
        Required(_dataDisplay).SetCurrentImageData(imageData);
    }

    public void Deactivate()
    {
        // With no candidate held, OnButtonPressed returns early, so an emptied cell reports
        // nothing to the panel.
        _currentImageData = null;
        Required(_currentSelectionIndicator).SetActive(false);
        SceneObject.SetActive(false);
    }

    public void OnButtonPressed()
    {
        if (_currentImageData == null) return;
        Log.Warning("OnButtonPressed for imageData = " + _currentImageData.FileName);
        // The panel gets the candidate itself, not an index, and is skipped when it is no longer
        // alive.
        _managingPanel.IfAlive()?.OnImageSelectedFromViewAll(_currentImageData);
    }
}
