using System.Globalization;
using System.Net;
using System.Text;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR.ModelSelect;
using XR.Web;

namespace XR.External;

/// <summary>
/// One page request of a paged listing: what is listed, the page, order, search text and folder. Folders of the
/// listed folder that the caller shows in front of the service's entries shift the service's offset and size,
/// so that the service counts its own entries only.
/// </summary>
public class BaseListingPageQuery
{
    public DataViewMode Mode;
    public int PageOffset;
    public int PageSize;
    public SortType Sort;
    public bool HideCommon;
    /// <summary>The search text as the user typed it; empty for none.</summary>
    public string SearchTerm;
    public Guid? FolderGUID;
    public bool IncludeAssociatedNonProcFiles;
    /// <summary>The screen that asked, as a key: a newer query of the same requester replaces its page load.</summary>
    public object? Requester;
    public int ImmediateFolderCount;
    public List<ModelListingSelectable>? SelectablesAlreadyOnPage;
    public int FolderCountOffset;
    private readonly int _requesterPageOffset;

    public BaseListingPageQuery(DataViewMode mode, int pageOffset, int pageSize, SortType sort, bool hideCommon, string? searchTerm,
        Guid? folderGuid, bool includeAssociatedNonProcFiles, object? requester)
    {
        Mode = mode;
        PageOffset = pageOffset;
        PageSize = pageSize;
        Sort = sort;
        HideCommon = hideCommon;
        SearchTerm = searchTerm ?? "";
        FolderGUID = folderGuid;
        IncludeAssociatedNonProcFiles = includeAssociatedNonProcFiles;
        Requester = requester;
        _requesterPageOffset = pageOffset;
    }

    /// <summary>The endpoint path of the mode; none (logged) for a mode the paged listing does not serve.</summary>
    public virtual string? GetEndpointStartFromType()
    {
        switch (Mode)
        {
            case DataViewMode.CADFiles:
            case DataViewMode.Libraries:
            case DataViewMode.Scenery:
                return "models";
            case DataViewMode.Guides:
                return "guides";
            case DataViewMode.Panoramics:
                return "360viewer";
            case DataViewMode.Experiences:
                return "experiences";
            default:
                Log.Error("Unhandled Type for GetEndpointStartFromType, returning null");
                return null;
        }
    }

    /// <summary>The XML form of the mode's answer; none (logged) for a mode without one.</summary>
    public virtual Type? GetPageType()
    {
        switch (Mode)
        {
            case DataViewMode.CADFiles:
            case DataViewMode.Libraries:
            case DataViewMode.Scenery:
                return typeof(ListingPageCADFiles);
            case DataViewMode.Experiences:
                return typeof(ListingPageExperiences);
            default:
                Log.Error("Unhandled Type for GetPageType, returning null");
                return null;
        }
    }

    /// <summary>
    /// The page address: endpoint, sort, order, offset, limit, the common-files and linked-files flags, then the
    /// form-encoded search text (as the "Name" member of "filter" for the listing modes, else as "search"), the
    /// scenery exclusion and the folder. The query itself is not changed, so the same query always gives the same
    /// address.
    /// </summary>
    public string GetPaginatedQueryURL(string webURL)
    {
        var url = new StringBuilder();
        url.Append(webURL).Append('/').Append(GetEndpointStartFromType()).Append('?');
        url.Append("&sort=").Append(SortTypeHelper.GetSortTypeWebCallString(Sort));
        url.Append("&order=").Append(SortTypeHelper.GetSortOrderWebCallString(Sort));
        url.Append(string.Format(CultureInfo.InvariantCulture, "&offset={0}", PageOffset));
        url.Append(string.Format(CultureInfo.InvariantCulture, "&limit={0}", PageSize));
        url.Append(string.Format(CultureInfo.InvariantCulture, "&hideCommon={0}", HideCommon ? "True" : "False"));
        url.Append(string.Format(CultureInfo.InvariantCulture, "&assocFiles={0}", IncludeAssociatedNonProcFiles ? "True" : "False"));
        if (!string.IsNullOrEmpty(SearchTerm))
        {
            string encoded = WebUtility.UrlEncode(SearchTerm);
            if (Mode is DataViewMode.CADFiles or DataViewMode.Guides or DataViewMode.Panoramics or DataViewMode.Experiences
                or DataViewMode.Libraries or DataViewMode.Scenery)
                url.Append("&filter=").Append("{\"Name\":\"").Append(encoded).Append("\"}");
            else
                url.Append("&search=").Append(encoded);
        }
        if (Mode == DataViewMode.Scenery) url.Append("&excludeIfProp=:Lib_Component");
        if (FolderGUID is { } folder) url.Append("&folderID=").Append(folder.ToString("D"));
        return url.ToString();
    }

    /// <summary>
    /// Puts the folders that belong on this page in front of the service's entries, and shifts the service's
    /// offset and size by the folders shown before and on this page.
    /// </summary>
    public void UpdateQueryWithFoldersAlreadyOnPage(List<ProjectFolder> folders)
    {
        folders ??= new List<ProjectFolder>();
        int count = folders.Count;
        int shown = EstablishFolderCountOffset(count);
        SelectablesAlreadyOnPage = _requesterPageOffset < count
            ? folders.Skip(_requesterPageOffset).Take(shown).Cast<ModelListingSelectable>().ToList()
            : new List<ModelListingSelectable>();
    }

    /// <summary>The same arithmetic for a number of folders alone; the number of folders on this page.</summary>
    public int EstablishFolderCountOffset(int folderCount)
    {
        ImmediateFolderCount = folderCount;
        FolderCountOffset = folderCount;
        int offset = PageOffset, size = PageSize;
        int shown = folderCount - offset < 0 ? 0 : Math.Min(folderCount - offset, size);
        PageOffset = Math.Max(0, offset - folderCount);
        PageSize = Math.Max(0, size - shown);
        return shown;
    }

    public bool MoreFoldersToDisplayAfterThisPage => PageOffset + PageSize < ImmediateFolderCount;

    /// <summary>Same page of the same listing: offsets, size, order, common flag, folder offset, search text and folder.</summary>
    public bool Equals(BaseListingPageQuery? other)
    {
        if (other is null) return false;
        string mine = (SearchTerm ?? "").ToLowerInvariant();
        string theirs = (other.SearchTerm ?? "").ToLowerInvariant();
        return PageOffset == other.PageOffset && PageSize == other.PageSize && Sort == other.Sort && HideCommon == other.HideCommon &&
               FolderCountOffset == other.FolderCountOffset && mine == theirs && FolderGUID == other.FolderGUID;
    }
}
