/*
 * Checks how surfaces of a virtual room turn into tracked planes: when they appear, which way they
 * face, how they grow and when they are not found. The tests step simulated time and read the
 * plane manager's trackables and the change events that the rig collects. Time in view counts only
 * once the session tracks and plane finding is enabled, so each test reaches tracking first and
 * then steps past the profile's detection time.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace Platform.Tests.AR;

public class PlaneDetectionTests
{
    /// <summary>
    /// Picks the plane by height: the floor lies at 0, while the table top at 0.75 m is above the
    /// 0.1 m limit. Gives null while no such plane has been found.
    /// </summary>
    private static ARPlane? Floor(ARRig rig) => rig.Planes.Trackables.FirstOrDefault(p => p.Transform.Position.Y < 0.1f);
    private static ARPlane? Wall(ARRig rig) => rig.Planes.Trackables.FirstOrDefault(p => p.Alignment == PlaneAlignment.Vertical);

    /// <summary>A rig whose camera looks down at the floor left of the table, tracking.</summary>
    private static ARRig LookingAtFloor(bool planeFinding = true)
    {
        var rig = new ARRig(sessionEnabled: false);
        // Set before the session starts, so that with finding off no surface gathers time in view.
        rig.Planes.Enabled = planeFinding;
        rig.Place(new Vector3(-1.5f, 1.5f, -1f), new Vector3(-1.5f, 0, 0));
        rig.Session.Enabled = true;
        rig.UntilTracking();
        return rig;
    }

    [Fact]
    public void A_surface_becomes_a_plane_only_after_it_has_been_in_view_for_a_while()
    {
        using var rig = LookingAtFloor();
        Assert.Empty(rig.Planes.Trackables); // the seconds of initialising do not count
        // Stops 0.25 s short of the detection time; the later 0.3 s ends 0.05 s past it. The two
        // checks thus bracket the moment of detection.
        rig.Host.StepSeconds(rig.Device.Profile.PlaneDetectionSeconds - 0.25);
        Assert.Empty(rig.Planes.Trackables);
        Assert.Empty(rig.PlaneChanges);

        rig.Host.StepSeconds(0.3);
        var floor = Assert.IsType<ARPlane>(Floor(rig));
        Assert.Contains(floor, rig.PlaneChanges.SelectMany(c => c.Added));
        Assert.Equal(PlaneAlignment.HorizontalUp, floor.Alignment);
        Assert.True(Vector3.Distance(Vector3.UnitY, floor.Normal) < 1e-4f);
        Assert.True(floor.TrackableId.IsValid);
        Assert.Same(floor, rig.Planes.GetPlane(floor.TrackableId));
        Assert.Same(rig.Root.Transform, floor.Transform.Parent);
        Assert.Null(Wall(rig)); // never in view
        Assert.Null(rig.Planes.GetPlane(new TrackableId(1, 2)));
    }

    [Fact]
    public void A_wall_in_view_becomes_a_vertical_plane_facing_the_room()
    {
        using var rig = new ARRig();
        rig.UntilTracking();
        rig.MoveLooking(new Vector3(0, 1.3f, 0.5f), new Vector3(0, 0.9f, 3.5f), 1.5f);
        rig.Host.StepSeconds(1.0);
        var wall = Assert.IsType<ARPlane>(Wall(rig));
        // The wall stands at z = 3.5 and the camera at z = 0.5, so a normal along -Z points back
        // into the room.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, wall.Normal) < 1e-4f, $"normal {wall.Normal}");
        Assert.Equal(3.5f, wall.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_plane_grows_from_what_is_seen_and_stays_on_its_surface()
    {
        using var rig = LookingAtFloor();
        rig.Host.StepSeconds(1.0);
        var floor = Assert.IsType<ARPlane>(Floor(rig));
        float before = PolygonMath.Area(floor.Boundary);
        // Clears the event in which the floor was first added; otherwise the check below that
        // growth adds nothing would fail.
        rig.PlaneChanges.Clear();

        // Slides the view 3 m along X at the same tilt, so new floor comes into view. The same
        // plane object must grow by more than half.
        rig.MoveLooking(new Vector3(1.5f, 1.5f, -1f), new Vector3(1.5f, 0, 0), 2f);
        float after = PolygonMath.Area(floor.Boundary);
        Assert.True(after > before * 1.5f, $"area {before} -> {after}");
        Assert.Contains(floor, rig.PlaneChanges.SelectMany(c => c.Updated));
        Assert.DoesNotContain(floor, rig.PlaneChanges.SelectMany(c => c.Added));
        Assert.Same(floor, Floor(rig));

        var surface = rig.Device.Room.FindSurface("Floor")!;
        foreach (var p in floor.Boundary)
        {
            // Boundary points are two-dimensional in plane space: their X and Y become local X and
            // Z, with local Y at 0 on the plane.
            var world = floor.Transform.TransformPoint(new Vector3(p.X, 0, p.Y));
            Assert.Equal(0f, world.Y, 4);
            Assert.True(surface.ContainsLocal(surface.ToLocal(world), 1e-3f), $"{world} is off the floor");
        }
        Assert.True(floor.Size.X <= surface.Size.X + 1e-3f && floor.Size.Y <= surface.Size.Y + 1e-3f);
    }

    [Fact]
    public void Planes_are_only_looked_for_while_plane_finding_is_enabled()
    {
        using var rig = LookingAtFloor(planeFinding: false);
        rig.Host.StepSeconds(2);
        Assert.Empty(rig.Planes.Trackables);
        // The device itself has detected nothing, so the manager is not merely hiding planes.
        Assert.Empty(rig.Device.DetectedPlanes);

        rig.Planes.Enabled = true;
        // Allows a full detection time from the moment of enabling, plus 0.05 s of margin.
        rig.Host.StepSeconds(rig.Device.Profile.PlaneDetectionSeconds + 0.05);
        Assert.NotNull(Floor(rig));

        // planes found stay when finding stops again
        rig.Planes.Enabled = false;
        rig.Host.StepSeconds(0.5);
        Assert.NotNull(Floor(rig));
    }

    [Fact]
    public void A_plane_manager_made_later_reports_the_planes_already_found()
    {
        using var rig = LookingAtFloor();
        rig.Host.StepSeconds(1.0);
        var late = new SceneObject("Late").AddComponent<ARPlaneManager>();
        var added = new List<ARPlane>();
        // The listener must be attached before the step, because the new manager reports the
        // existing planes in that frame. Ids are compared in order.
        late.PlanesChanged += e => added.AddRange(e.Added);
        rig.Host.Step();
        Assert.Equal(rig.Planes.Trackables.Select(p => p.TrackableId), added.Select(p => p.TrackableId));
    }

    [Fact]
    public void A_surface_seen_from_behind_is_not_found()
    {
        using var rig = new ARRig(sessionEnabled: false);
        rig.Place(new Vector3(0, 0.4f, 1.2f), new Vector3(0, 2f, 1.2f)); // under the table, looking up at its underside
        rig.Session.Enabled = true;
        rig.UntilTracking();
        rig.Host.StepSeconds(2);
        Assert.Empty(rig.Planes.Trackables);
    }
}
