using System.Globalization;
using System.Security.Cryptography;
using System.Xml.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

/// <summary>
/// The query of a paged listing: sort field and order, offset and limit, the common-files and linked-files flags,
/// a name filter (the "Name" member of "filter", or "search"), a property that excludes a model, and a folder.
/// </summary>
public sealed class PageRequest
{
    public string SortField { get; private init; } = "Name";
    public bool Descending { get; private init; }
    public int Offset { get; private init; }
    public int Limit { get; private init; }
    public bool HideCommon { get; private init; }
    public bool AssocFiles { get; private init; }
    public string? NameFilter { get; private init; }
    public string? ExcludeIfProperty { get; private init; }
    public Guid? FolderId { get; private init; }

    /// <summary>Every entry, in name order.</summary>
    public static PageRequest Everything { get; } = new() { Limit = int.MaxValue, AssocFiles = true };

    public static bool TryRead(HttpRequest request, out PageRequest page, out string error)
    {
        page = new PageRequest();
        error = "";
        var q = request.Query;
        string sort = q["sort"].ToString();
        if (sort.Length > 0 && sort is not ("Name" or "ModifiedDate" or "FileSize")) { error = "Unknown sort field: " + sort; return false; }
        string order = q["order"].ToString();
        if (order.Length > 0 && order is not ("asc" or "desc")) { error = "Unknown order: " + order; return false; }
        if (!TryReadCount(q["offset"].ToString(), int.MaxValue, out int offset)) { error = "The offset must be a whole number of 0 or more."; return false; }
        if (!TryReadCount(q["limit"].ToString(), ListingRoutes.MAX_PAGE_SIZE, out int limit))
        {
            error = "The limit must be a whole number from 0 to " + ListingRoutes.MAX_PAGE_SIZE.ToString(CultureInfo.InvariantCulture) + ".";
            return false;
        }
        string? name = null;
        string filter = q["filter"].ToString();
        if (filter.Length > 0)
        {
            name = ReadNameFilter(filter);
            if (name == null) { error = "The filter names no Name."; return false; }
        }
        else if (q["search"].ToString().Length > 0)
        {
            name = q["search"].ToString();
        }
        Guid? folder = null;
        string folderText = q["folderID"].ToString();
        if (folderText.Length > 0)
        {
            if (!Guid.TryParse(folderText, out var id)) { error = "The folderID is no GUID."; return false; }
            folder = id;
        }
        string exclude = q["excludeIfProp"].ToString();
        page = new PageRequest
        {
            SortField = sort.Length == 0 ? "Name" : sort,
            Descending = order == "desc",
            Offset = offset,
            Limit = q.ContainsKey("limit") ? limit : 20,
            HideCommon = ContentRoutes.IsTrue(q["hideCommon"]),
            AssocFiles = ContentRoutes.IsTrue(q["assocFiles"]),
            NameFilter = name,
            ExcludeIfProperty = exclude.Length == 0 ? null : exclude,
            FolderId = folder,
        };
        return true;
    }

    private static bool TryReadCount(string text, int max, out int value)
    {
        value = 0;
        if (text.Length == 0) return true;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value <= max;
    }

    /// <summary>
    /// The text of the filter's "Name" member. The client puts its form-encoded text between the quotes without
    /// escaping it for the object notation, so the text is taken from the first quote after the colon to the last.
    /// </summary>
    public static string? ReadNameFilter(string filter)
    {
        int colon = filter.IndexOf(':');
        if (colon < 0 || !filter[..colon].Contains("Name", StringComparison.Ordinal)) return null;
        int open = filter.IndexOf('"', colon + 1);
        int close = filter.LastIndexOf('"');
        if (open < 0 || close <= open) return null;
        return filter.Substring(open + 1, close - open - 1);
    }

    /// <summary>Whether an entry of this name in this folder belongs to the answer.</summary>
    public bool Admits(string name, string? folder, Guid folderId)
    {
        if (HideCommon && string.Equals(folder, ContentCatalogue.COMMON_FOLDER, StringComparison.Ordinal)) return false;
        if (FolderId is { } id && folderId != id) return false;
        return NameFilter == null || name.Contains(NameFilter, StringComparison.OrdinalIgnoreCase);
    }

    public bool Excludes(CatalogueModel model) =>
        ExcludeIfProperty != null && model.Properties.Any(p => string.Equals(p.Name, ExcludeIfProperty, StringComparison.Ordinal));

    /// <summary>The entries in the query's order: names ignoring letter case, ties broken by id.</summary>
    public IEnumerable<T> Sort<T>(IEnumerable<T> entries, Func<T, string> name, Func<T, DateTimeOffset> date, Func<T, long> size, Func<T, Guid> id)
    {
        IOrderedEnumerable<T> ordered = SortField switch
        {
            "ModifiedDate" => Descending ? entries.OrderByDescending(date) : entries.OrderBy(date),
            "FileSize" => Descending ? entries.OrderByDescending(size) : entries.OrderBy(size),
            _ => Descending ? entries.OrderByDescending(name, StringComparer.OrdinalIgnoreCase) : entries.OrderBy(name, StringComparer.OrdinalIgnoreCase),
        };
        return Descending ? ordered.ThenByDescending(id) : ordered.ThenBy(id);
    }
}
