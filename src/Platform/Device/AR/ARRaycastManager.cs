using System.Numerics;

namespace Brimvale.Platform.AR;

/// <summary>Ray casts against the planes the device has found, from a ray or from a point of the screen.</summary>
public sealed class ARRaycastManager : Component
{
    /// <summary>Fills hits (cleared first) nearest first; true when there is at least one.</summary>
    public bool Raycast(Ray ray, List<ARRaycastHit> hits, TrackableType trackableTypes = TrackableType.PlaneWithinPolygon) =>
        SimulatedARDevice.Require().RaycastPlanes(ray, hits, trackableTypes);

    /// <summary>Casts from the device camera through a screen point (pixels, y up from the bottom-left).</summary>
    public bool Raycast(Vector2 screenPoint, List<ARRaycastHit> hits, TrackableType trackableTypes = TrackableType.PlaneWithinPolygon)
    {
        var device = SimulatedARDevice.Require();
        return device.RaycastPlanes(device.Camera.ScreenPointToRay(screenPoint), hits, trackableTypes);
    }
}
