/*
 * Hands the base sorter the name, modified date and size of a model record, with the sort type
 * passed through the constructor.
 */
namespace XR.External;

public sealed class CADFileSorter : SelectableSorter<CADFile>
{
    public CADFileSorter(SortType sortType) : base(sortType) { }
    protected override string? NameOf(CADFile item) => item.Name;
    protected override DateTime? DateOf(CADFile item) => item.ModifiedDate;
    protected override long SizeOf(CADFile item) => item.FileSize;
}
