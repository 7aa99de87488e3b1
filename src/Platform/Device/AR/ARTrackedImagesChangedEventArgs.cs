namespace Brimvale.Platform.AR;

/// <summary>The tracked images that changed in one frame: new ones, ones seen again or lost, and removed ones.</summary>
public sealed class ARTrackedImagesChangedEventArgs
{
    public ARTrackedImagesChangedEventArgs(IReadOnlyList<ARTrackedImage> added, IReadOnlyList<ARTrackedImage> updated, IReadOnlyList<ARTrackedImage> removed)
    {
        Added = added;
        Updated = updated;
        Removed = removed;
    }

    public IReadOnlyList<ARTrackedImage> Added { get; }
    public IReadOnlyList<ARTrackedImage> Updated { get; }
    public IReadOnlyList<ARTrackedImage> Removed { get; }
}
