/*
 * Compares two linked files by the one key and direction fixed at construction.
 */
using XR.External;

namespace XR.ModelSelect;

/// <summary>Orders linked files by name (as text), modified date or size (64-bit), either way.</summary>
public sealed class NonProcFileSorter : IComparer<NonProcFile>
{
    private readonly SortType _sortType;

    public NonProcFileSorter(SortType sortType) => _sortType = sortType;

    public int Compare(NonProcFile? x, NonProcFile? y)
    {
        // These checks precede the switch, so null sorts before a file in descending order too.
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return -1;
        if (y is null) return 1;
        // Descending cases swap the operands: for sizes 10 and 20, SizeDes compares 20 to 10, so x
        // goes after y. An unlisted sort type ties all files.
        return _sortType switch
        {
            SortType.NameAsc => string.Compare(x.Name, y.Name, StringComparison.CurrentCulture),
            SortType.NameDes => string.Compare(y.Name, x.Name, StringComparison.CurrentCulture),
            SortType.DateAsc => x.ModifiedDate.CompareTo(y.ModifiedDate),
            SortType.DateDes => y.ModifiedDate.CompareTo(x.ModifiedDate),
            SortType.SizeAsc => x.FileSize.CompareTo(y.FileSize),
            SortType.SizeDes => y.FileSize.CompareTo(x.FileSize),
            _ => 0,
        };
    }
}
