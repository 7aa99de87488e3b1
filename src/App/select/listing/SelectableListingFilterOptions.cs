/*
 * Holds the settings that decide which folders and entries a listing shows and in what order. A
 * listing manager compares new options with its own through Equals to learn whether to filter
 * again, then stores a copy made by the copy constructor. The setters change an instance in place,
 * so that copy keeps a caller's later changes out of the manager.
 */
using Brimvale.Platform;
using XR.External;

namespace XR.ModelSelect;

/// <summary>The filter settings a screen hands to the listings; every holder keeps its own copy.</summary>
public sealed class SelectableListingFilterOptions
{
    public SortType SortType { get; private set; } = SortType.NameAsc;
    public bool CachedOnly { get; private set; }
    public bool ProjectsListing { get; private set; }
    public bool ShowCommonFiles { get; private set; }
    public bool ShowOnlyCommonFiles { get; private set; }
    public string? FilterString { get; private set; }
    public bool FilterStringEnabled { get; private set; }

    public SelectableListingFilterOptions() { }

    /// <summary>
    /// A setting added to this class must also be copied here, compared in Equals and hashed in
    /// GetHashCode; otherwise it is lost when options are handed over, or its change goes
    /// unnoticed.
    /// </summary>
    public SelectableListingFilterOptions(SelectableListingFilterOptions other)
    {
        SortType = other.SortType;
        CachedOnly = other.CachedOnly;
        ProjectsListing = other.ProjectsListing;
        ShowCommonFiles = other.ShowCommonFiles;
        ShowOnlyCommonFiles = other.ShowOnlyCommonFiles;
        FilterString = other.FilterString;
        FilterStringEnabled = other.FilterStringEnabled;
    }

    public void SetSortType(SortType value) => SortType = value;
    public void SetCachedOnly(bool value) => CachedOnly = value;
    public void SetProjectsListing(bool value) => ProjectsListing = value;
    public void SetShowCommonFiles(bool value) => ShowCommonFiles = value;
    public void SetShowOnlyCommonFiles(bool value) => ShowOnlyCommonFiles = value;
    public void SetFilterString(string? value) => FilterString = value;
    public void SetFilterStringEnabled(bool value) => FilterStringEnabled = value;

    public bool Equals(SelectableListingFilterOptions? other)
    {
        if (other is null)
        {
            Log.Error("In SelectableListingFilterOptions equality operator, other SelectableListingFilterOptions is null");
            return false;
        }
        // The search text is compared by exact characters, so "Hall" and "hall" count as a change,
        // and it counts even while FilterStringEnabled is false.
        return SortType == other.SortType && CachedOnly == other.CachedOnly && ProjectsListing == other.ProjectsListing
               && ShowCommonFiles == other.ShowCommonFiles && ShowOnlyCommonFiles == other.ShowOnlyCommonFiles
               && string.Equals(FilterString, other.FilterString, StringComparison.Ordinal)
               && FilterStringEnabled == other.FilterStringEnabled;
    }

    /// <summary>
    /// A null fails the type pattern here, so this overload returns false without logging.
    /// </summary>
    public override bool Equals(object? obj) => obj is SelectableListingFilterOptions o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(SortType, CachedOnly, ProjectsListing, ShowCommonFiles, ShowOnlyCommonFiles, FilterString, FilterStringEnabled);
}
