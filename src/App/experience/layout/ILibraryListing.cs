namespace Exp.Layout;

/// <summary>
/// The listing that fills the layout library and shows its views: the selection's listings provide it and
/// register it when they are made, before any layout runs.
/// </summary>
public interface ILibraryListing
{
    /// <summary>Hands the library manager to the listing, which fills it at once.</summary>
    void SetLibraryManager(LibraryManager libraryManager);

    /// <summary>The views of the library's components that the layout's component listing shows.</summary>
    ILibraryView Components { get; }
}
