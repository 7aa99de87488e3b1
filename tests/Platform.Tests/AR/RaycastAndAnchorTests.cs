/*
 * Checks ray casts against detected planes and the life of anchors, both free and attached to a
 * plane, including what a session reset does to them. Tests bring a simulated rig to tracking,
 * step about a second so that planes are found, then cast rays or add anchors. Anchors are taken
 * up, and changes to them reported, as frames are stepped, so a step stands between an action and
 * its check. The rig collects the change events, and tests clear those lists before the part they
 * want to examine.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace Platform.Tests.AR;

public class RaycastAndAnchorTests
{
    /// <summary>
    /// Places the camera before the session starts, so the view is settled when time in view begins
    /// to count. The caller disposes the rig.
    /// </summary>
    private static ARRig Tracking(Vector3 position, Vector3 target)
    {
        var rig = new ARRig(sessionEnabled: false);
        rig.Place(position, target);
        rig.Session.Enabled = true;
        rig.UntilTracking();
        return rig;
    }

    /// <summary>
    /// The camera stands 1.5 m up, tilted about 56 degrees below the horizontal. The centre of the
    /// screen looks exactly at the target, which the screen point test relies on.
    /// </summary>
    private static readonly Vector3 FloorView = new(-1.5f, 1.5f, -1f);
    private static readonly Vector3 FloorTarget = new(-1.5f, 0, 0);

    [Fact]
    public void Ray_casts_hit_only_planes_that_have_been_found()
    {
        using var rig = Tracking(FloorView, FloorTarget);
        var hits = new List<ARRaycastHit>();
        // With 30 degrees of view either side of the axis, the camera sees the floor from about z
        // = -0.9 to z = 2.0. This ray meets it at z = 0.5, inside the seen part and 1.5 m below
        // its start.
        var down = new Ray(new Vector3(-1.5f, 1.5f, 0.5f), -Vector3.UnitY);
        Assert.False(rig.Raycasts.Raycast(down, hits));
        Assert.True(rig.Device.Room.Raycast(down, out _), "the floor is there all the same");

        rig.Host.StepSeconds(1.0);
        Assert.True(rig.Raycasts.Raycast(down, hits));
        var hit = Assert.Single(hits);
        var floor = rig.Planes.GetPlane(hit.TrackableId);
        Assert.NotNull(floor);
        Assert.Equal(PlaneAlignment.HorizontalUp, floor!.Alignment);
        Assert.Equal(1.5f, hit.Distance, 4);
        Assert.True(Vector3.Distance(new Vector3(-1.5f, 0, 0.5f), hit.Pose.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Pose.Up) < 1e-4f, "the hit turns as the plane");
        Assert.Equal(TrackableType.PlaneWithinPolygon, hit.HitType);
    }

    [Fact]
    public void Hits_come_nearest_first()
    {
        using var rig = Tracking(new Vector3(0, 2.2f, 1.2f), new Vector3(0, 0, 1.2f));
        rig.Host.StepSeconds(1.0);
        // Starts with three stale entries; a count of 2 afterwards proves that the cast clears the
        // list before filling it.
        var hits = new List<ARRaycastHit> { default, default, default };
        // The ray passes through the table top to the floor plane beneath: 2.2 - 0.75 = 1.45
        // first, then 2.2.
        Assert.True(rig.Raycasts.Raycast(new Ray(new Vector3(0.3f, 2.2f, 1.2f), -Vector3.UnitY), hits));
        Assert.Equal(2, hits.Count);
        Assert.Equal(new[] { 1.45f, 2.2f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        Assert.Equal(0.75f, rig.Planes.GetPlane(hits[0].TrackableId)!.Transform.Position.Y, 3);
        Assert.Equal(0f, rig.Planes.GetPlane(hits[1].TrackableId)!.Transform.Position.Y, 3);
    }

    /// <summary>
    /// Where the ray meets the floor plane: inside its seen polygon, inside only the rectangle
    /// around that polygon, or far outside both.
    /// </summary>
    public enum Spot { Seen, InBoundsOnly, Unseen }

    /// <summary>
    /// A hit reports the closest fit among the requested types: Planes gives the polygon inside it
    /// and falls back to bounds in a corner of the rectangle. Far outside, only a request for
    /// PlaneWithinInfinity hits, and None hits nothing.
    /// </summary>
    [Theory]
    [InlineData(Spot.Seen, TrackableType.PlaneWithinPolygon, TrackableType.PlaneWithinPolygon)]
    [InlineData(Spot.Seen, TrackableType.PlaneWithinBounds, TrackableType.PlaneWithinBounds)]
    [InlineData(Spot.Seen, TrackableType.Planes, TrackableType.PlaneWithinPolygon)]
    [InlineData(Spot.InBoundsOnly, TrackableType.PlaneWithinPolygon, TrackableType.None)]
    [InlineData(Spot.InBoundsOnly, TrackableType.Planes, TrackableType.PlaneWithinBounds)]
    [InlineData(Spot.Unseen, TrackableType.PlaneWithinPolygon | TrackableType.PlaneWithinBounds, TrackableType.None)]
    [InlineData(Spot.Unseen, TrackableType.PlaneWithinInfinity, TrackableType.PlaneWithinInfinity)]
    [InlineData(Spot.Seen, TrackableType.None, TrackableType.None)]
    public void What_a_ray_may_hit_is_filtered_by_trackable_type(Spot spot, TrackableType types, TrackableType expected)
    {
        using var rig = Tracking(FloorView, FloorTarget);
        rig.Host.StepSeconds(1.0);
        var floor = rig.Planes.Trackables.Single(p => p.Transform.Position.Y < 0.1f);
        Vector2 local = spot switch
        {
            Spot.Seen => floor.CenterInPlaneSpace,
            Spot.InBoundsOnly => BoundsCornerOutsidePolygon(floor),
            _ => floor.CenterInPlaneSpace + new Vector2(0, 50),
        };
        var point = floor.Transform.TransformPoint(new Vector3(local.X, 0, local.Y));
        var hits = new List<ARRaycastHit>();
        // Starts 1 m above the chosen point, against the plane's facing side, so only the point
        // and the types decide the result.
        bool any = rig.Raycasts.Raycast(new Ray(point + Vector3.UnitY, -Vector3.UnitY), hits, types);
        Assert.Equal(expected != TrackableType.None, any);
        // One plane gives one hit, even when several requested types would fit.
        if (any) Assert.Equal(expected, Assert.Single(hits).HitType);
    }

    /// <summary>
    /// Finds a point that lies in the plane's bounding rectangle but not in its polygon. A tilted
    /// view sees a strip of floor that widens with distance, which leaves free corners near the
    /// camera. The corners are drawn in by 1 cm to lie clearly within the bounds. Throws if the
    /// polygon fills every corner, as the case could not be tested then.
    /// </summary>
    private static Vector2 BoundsCornerOutsidePolygon(ARPlane plane)
    {
        var b = plane.Boundary;
        var lo = new Vector2(b.Min(p => p.X), b.Min(p => p.Y));
        var hi = new Vector2(b.Max(p => p.X), b.Max(p => p.Y));
        var inset = new Vector2(0.01f);
        foreach (var c in new[] { lo + inset, new Vector2(hi.X - 0.01f, lo.Y + 0.01f), hi - inset, new Vector2(lo.X + 0.01f, hi.Y - 0.01f) })
            if (!PolygonMath.Contains(b, c)) return c;
        throw new InvalidOperationException("the seen floor is a rectangle; no corner of its bounds lies outside it");
    }

    [Fact]
    public void A_screen_point_casts_from_the_device_camera()
    {
        using var rig = Tracking(FloorView, FloorTarget);
        rig.Host.StepSeconds(1.0);
        var hits = new List<ARRaycastHit>();
        Assert.True(rig.Raycasts.Raycast(new Vector2(640, 360), hits));
        Assert.Equal(0f, hits[0].Pose.Position.Y, 4);
        Assert.True(Vector3.Distance(FloorTarget, hits[0].Pose.Position) < 1e-3f, $"hit {hits[0].Pose.Position}");
        // The point lies on the edge of the 720 pixel high screen, 360 pixels from its centre,
        // which is half the vertical field of view: 30 degrees.
        var top = rig.Camera.ScreenPointToRay(new Vector2(640, 720));
        Assert.Equal(30f, MathX.Angle(top.Direction, rig.Camera.Forward), 2);
    }

    [Fact]
    public void An_anchor_is_taken_up_next_frame_at_its_pose_and_tracks_with_the_session()
    {
        using var rig = new ARRig();
        rig.Host.StepFrames(5); // initialising
        var obj = new SceneObject("Pin");
        var anchor = obj.AddComponent<ARAnchor>();
        obj.Transform.Position = new Vector3(1, 0, 1); // moved in the same frame: still its pose
        // The id becomes valid only when a frame takes the anchor up, so code must not look it up
        // in the frame that creates it.
        Assert.False(anchor.TrackableId.IsValid);
        rig.Host.Step();
        Assert.True(anchor.TrackableId.IsValid);
        Assert.Equal(new Vector3(1, 0, 1), anchor.Pose.Position);
        Assert.Equal(TrackingState.Limited, anchor.TrackingState);
        Assert.Same(anchor, Assert.Single(rig.AnchorChanges).Added.Single());
        Assert.Same(anchor, rig.Anchors.GetAnchor(anchor.TrackableId));

        rig.AnchorChanges.Clear();
        rig.UntilTracking();
        rig.Host.Step();
        Assert.Equal(TrackingState.Tracking, anchor.TrackingState);
        // All the frames up to tracking produced a single event, the change from Limited to
        // Tracking. Frames that change nothing report nothing.
        Assert.Same(anchor, Assert.Single(rig.AnchorChanges).Updated.Single());

        rig.AnchorChanges.Clear();
        // Kept before the anchor is destroyed, since the removal is checked against it afterwards.
        var id = anchor.TrackableId;
        EngineObject.Destroy(anchor);
        rig.Host.Step();
        rig.Host.Step();
        Assert.Equal(id, Assert.Single(rig.AnchorChanges).Removed.Single().TrackableId);
        Assert.Empty(rig.Anchors.Trackables);
        Assert.Null(rig.Anchors.GetAnchor(id));
        Assert.True(obj, "the object stays");
    }

    [Fact]
    public void An_anchor_attached_to_a_plane_lives_under_it()
    {
        using var rig = Tracking(FloorView, FloorTarget);
        rig.Host.StepSeconds(1.0);
        var floor = rig.Planes.Trackables[0];
        var anchor = rig.Anchors.AttachAnchor(floor, new Pose(new Vector3(-1.5f, 0, 0.5f), Quaternion.Identity));
        rig.Host.Step();
        Assert.Same(floor.Transform, anchor.Transform.Parent);
        Assert.Equal(floor.TrackableId, anchor.AttachedPlaneId);
        Assert.Equal(TrackingState.Tracking, anchor.TrackingState);
        // The pose passed in is in world space and reads back as such, although the anchor now
        // hangs under the plane. The tolerance allows for rounding through the parent's transform.
        Assert.True(Vector3.Distance(new Vector3(-1.5f, 0, 0.5f), anchor.Pose.Position) < 1e-4f);
    }

    [Fact]
    public void A_reset_clears_planes_and_anchors_and_starts_finding_again()
    {
        using var rig = Tracking(FloorView, FloorTarget);
        rig.Host.StepSeconds(1.0);
        var floor = rig.Planes.Trackables.Single(p => p.Transform.Position.Y < 0.1f);
        var onPlane = rig.Anchors.AttachAnchor(floor, new Pose(new Vector3(-1.5f, 0, 0.5f), Quaternion.Identity));
        var free = new SceneObject("Free").AddComponent<ARAnchor>();
        // Both anchors must be taken up before the reset, or the removal event would not hold two
        // of them.
        rig.Host.Step();
        // Copied to a list because the trackables are emptied by the reset.
        var planeIds = rig.Planes.Trackables.Select(p => p.TrackableId).ToList();
        rig.PlaneChanges.Clear();
        rig.AnchorChanges.Clear();
        rig.States.Clear();

        rig.Session.Reset();
        // The session state changes inside the reset call, whereas planes and anchors are removed
        // by the step that follows.
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.State);
        Assert.Equal(NotTrackingReason.Initializing, ARSession.NotTrackingReason);
        rig.Host.Step();
        Assert.Equal(planeIds, Assert.Single(rig.PlaneChanges).Removed.Select(p => p.TrackableId));
        Assert.Empty(rig.Planes.Trackables);
        Assert.False(floor, "plane objects are destroyed");
        Assert.Equal(2, Assert.Single(rig.AnchorChanges).Removed.Count);
        Assert.Empty(rig.Anchors.Trackables);
        Assert.Equal(TrackingState.None, free.TrackingState);
        // The free anchor outlives its tracking: its object stays, marked as removed. The attached
        // one is a child of the plane and is destroyed with it.
        Assert.True(free.IsRemoved);
        Assert.True(free, "the free anchor's object is the app's and stays");
        Assert.False(onPlane, "the anchor on the plane went with it");
        Assert.False(rig.Raycasts.Raycast(new Ray(new Vector3(-1.5f, 1.5f, 0.5f), -Vector3.UnitY), new List<ARRaycastHit>()));

        rig.UntilTracking();
        Assert.Empty(rig.Planes.Trackables);
        rig.Host.StepSeconds(rig.Device.Profile.PlaneDetectionSeconds + 0.05);
        var again = rig.Planes.Trackables.Single(p => p.Transform.Position.Y < 0.1f);
        // The same floor is found again under a new id, so ids saved before a reset no longer
        // match. The free anchor is not taken up again either.
        Assert.DoesNotContain(again.TrackableId, planeIds);
        Assert.Equal(TrackingState.None, free.TrackingState);
    }
}
