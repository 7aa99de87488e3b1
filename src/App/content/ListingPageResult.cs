using System.Globalization;
using System.Net;
using System.Text;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR.ModelSelect;
using XR.Web;

namespace XR.External;

/// <summary>The answer to one page request: the entries (folders first), the service's total and the error text.</summary>
public class ListingPageResult
{
    public ModelListingSelectable[]? Selectables;
    public int TotalCount;
    public BaseListingPageQuery? Query;
    public string Error;

    public ListingPageResult(IEnumerable<ModelListingSelectable>? selectables, int totalCount, BaseListingPageQuery? query, string? error)
    {
        Selectables = selectables?.ToArray() ?? Array.Empty<ModelListingSelectable>();
        TotalCount = totalCount;
        Query = query;
        Error = error ?? "";
    }

    public ListingPageResult(string? error)
    {
        Error = error ?? "";
    }
}
