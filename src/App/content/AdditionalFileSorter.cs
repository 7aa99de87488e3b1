/*
 * Gives the shared sorter the name, modified date and file size of experiences and outputs as its
 * sort keys.
 */
namespace XR.External;

public sealed class AdditionalFileSorter : SelectableSorter<ModelAdditionalFile>
{
    public AdditionalFileSorter(SortType sortType) : base(sortType) { }
    protected override string? NameOf(ModelAdditionalFile item) => item.Name;
    protected override DateTime? DateOf(ModelAdditionalFile item) => item.ModifiedDate;
    protected override long SizeOf(ModelAdditionalFile item) => item.FileSize;
}
