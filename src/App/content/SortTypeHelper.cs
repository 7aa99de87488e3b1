/*
 * Translates a listing order into the field and direction strings for a service call; DateDes
 * gives "ModifiedDate" and "desc". A new order needs an arm in both switches, since an unmapped
 * value silently gives an empty string.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR.ModelSelect;
using XR.Web;

namespace XR.External;

/// <summary>The service's sort field and order of each listing order.</summary>
public static class SortTypeHelper
{
    public static string GetSortTypeWebCallString(SortType sort) => sort switch
    {
        SortType.NameAsc or SortType.NameDes => "Name",
        SortType.DateAsc or SortType.DateDes => "ModifiedDate",
        SortType.SizeAsc or SortType.SizeDes => "FileSize",
        _ => "",
    };

    public static string GetSortOrderWebCallString(SortType sort) => sort switch
    {
        SortType.NameAsc or SortType.DateAsc or SortType.SizeAsc => "asc",
        SortType.NameDes or SortType.DateDes or SortType.SizeDes => "desc",
        _ => "",
    };
}
