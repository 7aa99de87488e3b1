namespace XR.External;

/// <summary>Folders by name or by the number of entries they hold; folders have no date, so date orders leave them as they are.</summary>
public sealed class ProjectFolderSorter : SelectableSorter<ProjectFolder>
{
    public ProjectFolderSorter(SortType sortType) : base(sortType) { }
    protected override string? NameOf(ProjectFolder item) => item.Name;
    protected override DateTime? DateOf(ProjectFolder item) => null;
    protected override long SizeOf(ProjectFolder item) => item.SelectableCount;
}
