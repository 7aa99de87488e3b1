/*
 * Compares two items by the key the sort type selects, which subclasses supply through NameOf,
 * DateOf and SizeOf. Compare settles null items first, then picks the key and operand order.
 */
using System.Globalization;
using Brimvale.Platform;

namespace XR.External;

/// <summary>Orders by one sort key; descending orders swap the operands.</summary>
public abstract class SelectableSorter<T> : IComparer<T>
{
    protected readonly SortType _sortType;
    protected SelectableSorter(SortType sortType) { _sortType = sortType; }

    protected abstract string? NameOf(T item);
    protected abstract DateTime? DateOf(T item);
    protected abstract long SizeOf(T item);

    public int Compare(T? x, T? y)
    {
        // Handled before any swap, so null items come first in descending orders too.
        if (x is null || y is null) return x is null ? (y is null ? 0 : -1) : 1;
        switch (_sortType)
        {
            case SortType.NameAsc: return CompareNames(x, y);
            case SortType.NameDes: return CompareNames(y, x);
            case SortType.DateAsc: return CompareDates(x, y);
            case SortType.DateDes: return CompareDates(y, x);
            case SortType.SizeAsc: return SizeOf(x).CompareTo(SizeOf(y));
            case SortType.SizeDes: return SizeOf(y).CompareTo(SizeOf(x));
            default: return 0;
        }
    }

    /// <summary>
    /// Culture-sensitive, so the order of names can differ between devices' language settings.
    /// </summary>
    private int CompareNames(T a, T b) => string.Compare(NameOf(a), NameOf(b), StringComparison.CurrentCulture);

    private int CompareDates(T a, T b)
    {
        DateTime? da = DateOf(a), db = DateOf(b);
        // One missing date makes the pair equal, in both directions.
        if (da == null || db == null) return 0;
        return da.Value.Ticks.CompareTo(db.Value.Ticks);
    }
}
