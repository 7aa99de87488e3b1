namespace Brimvale.Platform.AR;

/// <summary>
/// Image recognition of the AR device: while enabled, with a reference library of at least one image and a
/// tracking session, the device looks for the library's images in the camera picture on a worker and reports them
/// here. An image found for the first time gets its own tracked-image object (a copy of the template when one is
/// set) under this object, at the print's pose; later finds update its pose and state (Tracking, or Limited for a
/// weak match), and it turns None when the image is no longer found.
/// </summary>
public sealed class ARTrackedImageManager : Component
{
    private readonly Dictionary<Guid, ARTrackedImage> _trackables = new();

    /// <summary>The library the device looks for; none looks for nothing.</summary>
    public MutableRuntimeReferenceImageLibrary? ReferenceLibrary { get; set; }
    /// <summary>How many images are tracked at once.</summary>
    public int RequestedMaxNumberOfMovingImages { get; set; } = 1;
    /// <summary>The object copied for each newly found image; none gives an empty object.</summary>
    public SceneObject? TrackedImagePrefab { get; set; }

    public event Action<ARTrackedImagesChangedEventArgs>? TrackedImagesChanged;

    public IReadOnlyCollection<ARTrackedImage> Trackables => _trackables.Values;

    /// <summary>A new, empty library that images can be added to.</summary>
    public MutableRuntimeReferenceImageLibrary CreateRuntimeLibrary() => new(SimulatedARDevice.Current);

    protected override void Awake()
    {
        var device = SimulatedARDevice.Current;
        if (device == null) Log.Warning("ARTrackedImageManager: no AR device is installed.");
        else device.Register(this);
    }

    protected override void OnDestroy() => SimulatedARDevice.Current?.Unregister(this);

    /// <summary>Applies what the device found in one camera picture, in the library's order.</summary>
    internal void Apply(IReadOnlyList<XRReferenceImage> images, IReadOnlyList<(Pose Pose, TrackingState State)?> found)
    {
        var added = new List<ARTrackedImage>();
        var updated = new List<ARTrackedImage>();
        for (int i = 0; i < images.Count; i++)
        {
            var image = images[i];
            var seen = found[i];
            if (_trackables.TryGetValue(image.Guid, out var trackable) && trackable.IsDestroyed)
            {
                _trackables.Remove(image.Guid);
                trackable = null;
            }
            if (seen is { } hit)
            {
                if (trackable == null)
                {
                    if (_trackables.Count >= Math.Max(1, RequestedMaxNumberOfMovingImages)) continue;
                    trackable = CreateTrackable(image);
                    _trackables[image.Guid] = trackable;
                    trackable.SetFound(hit.Pose, hit.State);
                    added.Add(trackable);
                }
                else
                {
                    trackable.SetFound(hit.Pose, hit.State);
                    updated.Add(trackable);
                }
            }
            else if (trackable != null && trackable.TrackingState != TrackingState.None)
            {
                trackable.TrackingState = TrackingState.None;
                updated.Add(trackable);
            }
        }
        if (added.Count == 0 && updated.Count == 0) return;
        try { TrackedImagesChanged?.Invoke(new ARTrackedImagesChangedEventArgs(added, updated, Array.Empty<ARTrackedImage>())); }
        catch (Exception ex) { Log.Exception(ex, "A tracked-image handler failed"); }
    }

    private ARTrackedImage CreateTrackable(XRReferenceImage image)
    {
        var obj = TrackedImagePrefab != null ? SceneObject.Instantiate(TrackedImagePrefab, Transform) : SceneObject.Create("Trackable " + image.Name, Transform);
        obj.Name = "Trackable " + image.Name;
        obj.SetActive(true);
        var trackable = obj.GetComponent<ARTrackedImage>() ?? obj.AddComponent<ARTrackedImage>();
        trackable.TrackableId = SimulatedARDevice.Require().NewId();
        trackable.ReferenceImageName = image.Name;
        trackable.Size = image.Size;
        return trackable;
    }
}
