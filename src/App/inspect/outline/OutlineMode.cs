namespace LQ_Outlines;

/// <summary>How an outline draws: around the whole object, only where it is visible or hidden, with a silhouette of its hidden parts, or only that silhouette.</summary>
public enum OutlineMode
{
    OutlineAll = 0,
    OutlineVisible = 1,
    OutlineHidden = 2,
    OutlineAndSilhouette = 3,
    SilhouetteOnly = 4,
}
