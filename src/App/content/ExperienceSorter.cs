/*
 * Hands the base sorter the name, modified date and size of an experience, with the sort type
 * passed through the constructor.
 */
namespace XR.External;

public sealed class ExperienceSorter : SelectableSorter<Experience>
{
    public ExperienceSorter(SortType sortType) : base(sortType) { }
    protected override string? NameOf(Experience item) => item.Name;
    protected override DateTime? DateOf(Experience item) => item.ModifiedDate;
    protected override long SizeOf(Experience item) => item.FileSize;
}
