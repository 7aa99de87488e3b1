using Brimvale.Platform;
using XR.DeepLink;
using XR.External;

namespace XR.ModelSelect;

/// <summary>
/// A linked-content request that has been resolved up to a valid sign-in is applied here: its project folder is
/// opened, and its model becomes the display pick with the overlay open, which then applies the link's experience,
/// output and AR mode.
/// </summary>
public partial class SelectModelPanelManager
{
    /// <summary>Applies a resolved request; failures end it without a message to the user.</summary>
    public async Task ResolveDeepLinkRequestAsync(DeepLinkRequestData? requestData)
    {
        if (requestData == null) return;
        try
        {
            if (requestData.ResolutionState != DeepLinkResolutionState.SignInStateValid)
            {
                Log.Error($"In ResolveDeepLinkRequest, deeplink resolution state = {requestData.ResolutionState}, so not doing anything");
                return;
            }
            if (!requestData.HasModel)
            {
                if (!requestData.HasProjectFolder)
                {
                    // A link that names only its server has been used once it leads here.
                    Require<DeepLinkManager>().NotifyDeepLinkRequestCompleted();
                    return;
                }
                if (!_listingFilterOptions.ProjectsListing)
                {
                    _listingFilterOptions.SetProjectsListing(true);
                    ListAndRedraw();
                }
                while (SelectableRefreshManager.Instance is { IsRefreshing: true })
                    await Task.Yield();
                if (this == null) return;
                var folder = (_listingManager ?? ListingManager.Instance)?.GetProjectFolderFromGUID(requestData.ProjectFolderGuid!.Value);
                if (folder == null) return;
                OpenDeepLinkFolder(folder);
                // A folder link names no model: nothing more to pick.
                return;
            }

            var file = requestData.MainModelCADFile;
            if (file == null)
            {
                var fetch = requestData.GetMainModelCADFileTask();
                if (fetch != null) file = (await fetch)?.CADFile;
            }
            if (file != null && this != null) SetSelectedDisplayModel(file, true);
        }
        catch (Exception ex)
        {
            Log.Error("Exception while applying linked content: " + ex.Message);
        }
    }

    /// <summary>Shows the linked project folder with grouping by project switched on.</summary>
    private void OpenDeepLinkFolder(ProjectFolder folder)
    {
        Required(_groupByProjectsToggle).IsOn = true;
        _listingFilterOptions.SetProjectsListing(_groupByProjectsToggle.IsOn);
        Require<DeepLinkManager>().NotifyDeepLinkRequestCompleted();
        SetCurrentProject(folder);
        (_listingManager ?? ListingManager.Instance)?.OpenProjectFolder(folder);
        ListAndRedraw();
    }
}
