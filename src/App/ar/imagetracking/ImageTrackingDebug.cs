/*
 * Recolours a mesh every frame from the tracking state of the ARTrackedImage on its own object or,
 * failing that, above it. Both lookups happen once, in Awake, so an image or mesh added later is
 * not picked up and Update then does nothing.
 */
using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace XR.AR;

/// <summary>Tints the visual of a tracked image by its tracking state: red none, yellow limited, green tracking.</summary>
public sealed class ImageTrackingDebug : Component
{
    private static readonly Color NoneColour = new(1, 0, 0, 1);
    private static readonly Color LimitedColour = new(1, 0.92156863f, 0.015686275f, 1);
    private static readonly Color TrackingColour = new(0, 1, 0, 1);

    private ARTrackedImage? _trackedImage;
    private Material? _materialInstance;

    protected override void Awake()
    {
        _trackedImage = GetComponent<ARTrackedImage>() ?? GetComponentInParent<ARTrackedImage>();
        var renderer = GetComponentInChildren<MeshRenderer>(true);
        if (renderer != null && renderer.SharedMaterial != null)
        {
            // The tint goes to a private copy; writing it to the shared material would recolour
            // everything else that uses that material.
            _materialInstance = new Material(renderer.SharedMaterial);
            renderer.SharedMaterial = _materialInstance;
        }
    }

    protected override void Update()
    {
        if (_trackedImage == null || _materialInstance == null) return;
        _materialInstance.Color = _trackedImage.TrackingState switch
        {
            TrackingState.None => NoneColour,
            TrackingState.Limited => LimitedColour,
            TrackingState.Tracking => TrackingColour,
            _ => Color.White,
        };
    }
}
