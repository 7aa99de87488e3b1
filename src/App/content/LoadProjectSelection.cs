using Brimvale.Platform;
using XR.Web;

namespace XR.External;

/// <summary>Loads the project folder tree on a background worker, as <see cref="LoadModelSelection"/> loads the model list.</summary>
public sealed class LoadProjectSelection : WholeListLoader<ProjectFolder>
{
    public ProjectFolder[]? Projects => Result;
    protected override string ListName => "Projects";
    protected override string SelectionName => "project";
    protected override bool HasCachedList(FileCacheManager cache) => cache.HasCachedProjects;
    protected override void DownloadList(FileCacheManager cache, bool forceRefresh) => cache.DownloadProjects(forceRefresh);
    protected override ProjectFolder[]? ReadList(FileCacheManager cache) => cache.RequestProjectFolders();
}
