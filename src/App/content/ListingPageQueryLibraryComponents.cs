/*
 * Describes the request for one page of a library category's models. Paging, sorting and search go
 * to the base query; this class adds the category to the endpoint path and names
 * ListingPageCADFiles as the type of the answer.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR.ModelSelect;
using XR.Web;

namespace XR.External;

/// <summary>A page of the components of one layout-library category.</summary>
public class ListingPageQueryLibraryComponents : BaseListingPageQuery
{
    public string LibraryName;

    public ListingPageQueryLibraryComponents(DataViewMode mode, int pageOffset, int pageSize, SortType sort, bool hideCommon, string? searchTerm,
        Guid? folderGuid, object? requester, string libraryName)
        : base(mode, pageOffset, pageSize, sort, hideCommon, searchTerm, folderGuid, false, requester)
    {
        LibraryName = libraryName ?? "";
    }

    public override Type? GetPageType() => typeof(ListingPageCADFiles);

    /// <summary>
    /// Encoding keeps the name within one path segment: "A/B" becomes "A%2FB" instead of adding a
    /// level.
    /// </summary>
    public override string? GetEndpointStartFromType() => "LibraryComponents/Categories/" + WebUtility.UrlEncode(LibraryName) + "/Models";
}
