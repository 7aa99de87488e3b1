/*
 * Finds the room's surfaces as planes and casts rays against those found. While the session tracks
 * and a plane manager is active, FrameStart calls DetectPlanes, which clips each surface to the
 * camera's view and feeds the visible part to that surface's track. A track seen for long enough
 * gets an id and joins the detected list, which FindPlane and RaycastPlanes read.
 */
using System.Collections;
using System.Numerics;
using Brimvale.Platform.Input;

namespace Brimvale.Platform.AR;

public sealed partial class SimulatedARDevice
{
    /// <summary>
    /// The constructor adds a track for each room surface and ResetSession swaps in fresh ones, so
    /// DetectPlanes can index by surface without a check.
    /// </summary>
    private readonly Dictionary<RoomSurface, SimulatedPlane> _tracks = new();
    private readonly List<SimulatedPlane> _detected = new();

    // ---- planes ----

    internal TrackableId NewId() => new(DEVICE_ID, ++_nextId);

    private void DetectPlanes(float dt)
    {
        var frustum = Camera.FrustumPlanes(Profile.MaxDetectionDistance);
        foreach (var surface in Room.Surfaces)
        {
            var track = _tracks[surface];
            if (Vector3.Dot(Camera.Position - surface.Center, surface.Normal) <= 1e-4f) continue; // seen from behind
            var visible = PolygonMath.Clip(surface.Corners(), frustum);
            if (visible.Count < 3) continue;
            var local = visible.Select(surface.ToLocal).ToList();
            if (PolygonMath.Area(local) < Profile.MinPlaneViewArea) continue;
            var toRegion = Vector3.Normalize(surface.ToWorld(PolygonMath.Centroid(local)) - Camera.Position);
            // Angle between the line of sight and the surface: a dot product of 0.5 gives 30
            // degrees, a head-on view 90. The clamp keeps rounding above 1 from turning Asin into
            // NaN.
            float elevation = MathF.Asin(Math.Clamp(MathF.Abs(Vector3.Dot(toRegion, surface.Normal)), 0f, 1f)) * MathX.Rad2Deg;
            if (elevation < Profile.MinViewAngle) continue;

            track.SecondsInView += dt;
            // Must run before Detect, which places the plane's pose at the centroid of the seen
            // region. Later growth only redraws the boundary around that fixed pose.
            bool grew = track.AddSeen(local);
            if (!track.IsDetected)
            {
                // The small tolerance lets a sum of frame times that rounds just short of the
                // limit still count.
                if (track.SecondsInView + 1e-6f >= Profile.PlaneDetectionSeconds)
                {
                    track.Detect(NewId());
                    _detected.Add(track);
                }
            }
            else if (grew) track.RefreshBoundary();
        }
    }

    public SimulatedPlane? FindPlane(TrackableId id) => _detected.FirstOrDefault(p => p.TrackableId == id);

    /// <summary>Casts a ray against the found planes; hits nearest first. The list is cleared first.</summary>
    public bool RaycastPlanes(Ray ray, List<ARRaycastHit> hits, TrackableType types = TrackableType.PlaneWithinPolygon)
    {
        hits.Clear();
        if ((types & TrackableType.Planes) == 0) return false;
        foreach (var plane in _detected)
        {
            var n = plane.Normal;
            float denom = Vector3.Dot(ray.Direction, n);
            if (MathF.Abs(denom) < 1e-9f) continue;
            // From 1.5 above a level plane, looking straight down, this is -1.5 / -1 = 1.5; a
            // plane behind the origin gives a negative t and is skipped.
            float t = Vector3.Dot(plane.Pose.Position - ray.Origin, n) / denom;
            if (t <= 0) continue;
            var point = ray.GetPoint(t);
            var local = plane.ToPlaneLocal(point);
            TrackableType hitType;
            // Tests run from strictest to loosest, so a plane adds at most one hit, labelled with
            // the tightest requested type that fits.
            if ((types & TrackableType.PlaneWithinPolygon) != 0 && PolygonMath.Contains(plane.Boundary, local)) hitType = TrackableType.PlaneWithinPolygon;
            else if ((types & TrackableType.PlaneWithinBounds) != 0 && InBounds(plane.Boundary, local)) hitType = TrackableType.PlaneWithinBounds;
            else if ((types & TrackableType.PlaneWithinInfinity) != 0) hitType = TrackableType.PlaneWithinInfinity;
            else continue;
            hits.Add(new ARRaycastHit { Pose = new Pose(point, plane.Pose.Rotation), TrackableId = plane.TrackableId, Distance = t, HitType = hitType });
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.Count > 0;
    }

    private static bool InBounds(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        if (polygon.Count == 0) return false;
        var min = polygon[0]; var max = polygon[0];
        foreach (var v in polygon) { min = Vector2.Min(min, v); max = Vector2.Max(max, v); }
        return p.X >= min.X - 1e-5f && p.X <= max.X + 1e-5f && p.Y >= min.Y - 1e-5f && p.Y <= max.Y + 1e-5f;
    }
}
