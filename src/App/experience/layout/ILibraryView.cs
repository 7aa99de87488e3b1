using XR.External;
using XR.ModelSelect;

namespace Exp.Layout;

/// <summary>One view of the layout library (the libraries, the figures, the recently used, the files in use) and its folders.</summary>
public interface ILibraryView
{
    ProjectFolder? CurrentFolder { get; }
    void ChangeViewMode(DataViewMode newViewMode, bool retainCurrentFolder);
    ModelListingSelectable[]? GetCurrentListing(bool usePagedFolderSanitization);
    bool PageBackAvailable();
    void PageBack();
    void OpenProjectFolder(ProjectFolder? folder);
}
