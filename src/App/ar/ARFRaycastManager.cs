using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace XR.AR;

/// <summary>The shared ray cast against the planes the AR service has detected.</summary>
public sealed class ARFRaycastManager : Component
{
    private const float MIN_DIRECTION_LENGTH = 1e-5f;

    /// <summary>The AR service's ray cast component (scene data).</summary>
    internal ARRaycastManager? _raycastManager;

    public static ARFRaycastManager? Instance => Services.Find<ARFRaycastManager>();

    protected override void Awake()
    {
        Services.Register(this);
    }

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    /// <summary>
    /// A new list of the hits of a ray against the detected planes, counting only hits inside a plane's polygon, in
    /// the order the AR service reports them. A direction of length 1e-5 or less becomes the zero vector, along
    /// which nothing is hit.
    /// </summary>
    public List<ARRaycastHit> RaycastAllARFPlanes(Vector3 origin, Vector3 direction)
    {
        var hits = new List<ARRaycastHit>();
        float length = direction.Length();
        var normalised = length > MIN_DIRECTION_LENGTH ? direction / length : Vector3.Zero;
        if (normalised == Vector3.Zero) return hits;
        Required(_raycastManager).Raycast(new Ray(origin, normalised), hits, TrackableType.PlaneWithinPolygon);
        return hits;
    }
}
