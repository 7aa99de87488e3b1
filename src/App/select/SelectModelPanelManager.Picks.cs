using System.Collections;
using System.Numerics;
using System.Text;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;
using XR.Web;

namespace XR.ModelSelect;

/// <summary>The pick of the display and tracking models from the grid, and the overlay they open.</summary>
public partial class SelectModelPanelManager
{
    // ---- picks ----

    public void SelectModelButtonPressed(CADFile fileSelected, SelectModelButton? pressedButton)
    {
        Log.Info("Selected CADFile - " + fileSelected.Name);
        if (_selectedDisplayCADFile == null)
        {
            SetSelectedDisplayModel(fileSelected, true);
            if (pressedButton != null) pressedButton.SetButtonSelectedState(true);
            return;
        }
        if (_selectedDisplayCADFile.Equals(fileSelected)) ClearSelectedDisplayModel();
        else Required(_modelSelectedOverlay).EnablePanel(fileSelected, ModelSelectedOverlay.UIState.TrackingModel);
        UpdateSceneAppearance();
    }

    public void SetSelectedDisplayModel(CADFile fileSelected, bool displaySelectedOverlayUI)
    {
        _alternativeExperienceTaken = false;
        _selectedDisplayCADFile = fileSelected;
        (_appManager ?? ApplicationManager.Instance).SetCurrentDisplayCADFile(fileSelected);
        if (displaySelectedOverlayUI)
            Required(_modelSelectedOverlay).EnablePanel(fileSelected, ModelSelectedOverlay.UIState.DisplayModel);
    }

    /// <summary>Drops the display pick: its button loses the mark, and both recorded CAD files are cleared.</summary>
    public void ClearSelectedDisplayModel()
    {
        if (_selectedDisplayCADFile != null)
        {
            var button = _selectModelButtons.FirstOrDefault(b => b.BoundCADFile != null && b.BoundCADFile.Equals(_selectedDisplayCADFile));
            if (button != null) button.SetButtonSelectedState(false);
        }
        _selectedDisplayCADFile = null;
        _alternativeExperienceTaken = false;
        var app = _appManager ?? ApplicationManager.Instance;
        // The pick set the display file; clearing only the tracking file would leave the old display file recorded.
        app.SetCurrentDisplayCADFile(null);
        app.SetCurrentTrackingCADFile(null);
        UpdateSceneAppearance();
    }

    public void SelectProjectButtonPressed(ProjectFolder projectFolder)
    {
        SetCurrentProject(projectFolder);
        (_listingManager ?? ListingManager.Instance).OpenProjectFolder(projectFolder);
        ListAndRedraw();
    }
}
