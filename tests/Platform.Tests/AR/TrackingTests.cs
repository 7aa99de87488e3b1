/*
 * Drives a simulated AR device along scripted camera paths and checks what the session then
 * reports: its state, its reason for not tracking, and what becomes of anchors, planes and tracked
 * images. A test builds an ARRig, usually waits in UntilTracking, moves the camera, lets time pass
 * with StepSeconds and reads ARSession. State and reason are static there, so they belong to
 * whichever rig is running, and the order of moves, steps and asserts decides what is seen. Record
 * and RunLossPath carry the loss tests: one notes the changes while the other moves the camera.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace Platform.Tests.AR;

public class TrackingTests
{
    /// <summary>Runs a scripted path and returns the distinct (state, reason) pairs seen frame by frame.</summary>
    private static List<(ARSessionState, NotTrackingReason)> Record(ARRig rig, Action<ARRig> path)
    {
        // Only a repeat of the last pair is dropped, so a pair can come back later: a path that
        // loses and regains tracking ends with the pair it began with.
        var seen = new List<(ARSessionState, NotTrackingReason)>();
        void Note()
        {
            var now = (ARSession.State, ARSession.NotTrackingReason);
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
        }
        var watcher = rig.Root.AddComponent<FrameHook>();
        watcher.OnUpdate = Note;
        // Noted once before the path runs, so that seen[0] is the state the path started from.
        Note();
        path(rig);
        EngineObject.Destroy(watcher);
        return seen;
    }

    /// <summary>
    /// Lets a test run code in the engine's frame update. The callback is set after the component
    /// is added, so an update without one does nothing.
    /// </summary>
    private sealed class FrameHook : Component
    {
        public Action? OnUpdate;
        protected override void Update() => OnUpdate?.Invoke();
    }

    private static readonly (ARSessionState, NotTrackingReason) Tracking = (ARSessionState.SessionTracking, NotTrackingReason.None);

    /// <summary>
    /// Each name must match a case in RunLossPath. A name without one would leave the camera still,
    /// and the test would fail because tracking was never lost.
    /// </summary>
    public static TheoryData<string, NotTrackingReason> LossPaths => new()
    {
        { "fast turn", NotTrackingReason.ExcessiveMotion },
        { "dash across the room", NotTrackingReason.ExcessiveMotion },
        { "bare wall", NotTrackingReason.InsufficientFeatures },
    };

    private static void RunLossPath(ARRig rig, string name)
    {
        // The pose is read before any move, because the bare wall case has to come back to it.
        var start = rig.Camera.Position;
        var startRotation = rig.Camera.Rotation;
        switch (name)
        {
            case "fast turn": // 90 degrees in a quarter second, then hold
                // 90 degrees in 0.25 s is 360 degrees a second, while the position stays put, so
                // the turn alone causes the loss.
                rig.Move(start, MathX.Euler(30, 90, 0), 0.25f);
                break;
            case "dash across the room": // 1.5 m in a quarter second
                // 1.5 m in 0.25 s is 6 m a second, with the rotation unchanged.
                rig.Move(start + new Vector3(1.5f, 0, 0), startRotation, 0.25f);
                break;
            case "bare wall": // walk up to the bare wall, away from the poster, and look at it
                // The walk takes 3 s so that the loss comes from the blank view and not from the
                // motion. It ends 0.6 m from the point looked at (3.5 - 2.9).
                rig.MoveLooking(new Vector3(-1.5f, 1.3f, 2.9f), new Vector3(-1.5f, 1.3f, 3.5f), 3f);
                rig.Host.StepSeconds(0.5);
                // Goes back to the view that tracked before; the session has to find itself again
                // there for the last check of the test to hold.
                rig.Move(start, startRotation, 3f);
                break;
        }
        // A calm second after the path gives the session time to relocalise.
        rig.Host.StepSeconds(1.0);
    }

    [Theory]
    [MemberData(nameof(LossPaths))]
    public void Tracking_is_lost_for_a_reason_and_found_again_after_relocalising(string path, NotTrackingReason reason)
    {
        using var rig = new ARRig();
        rig.UntilTracking();
        var seen = Record(rig, r => RunLossPath(r, path));
        Assert.Equal(Tracking, seen[0]);
        // IndexOf gives -1 when the pair was never seen, and index 0 is the tracking pair, so a
        // real loss has an index above 0.
        int lost = seen.IndexOf((ARSessionState.SessionInitializing, reason));
        Assert.True(lost > 0, $"never lost for {reason}: {string.Join(", ", seen)}");
        // Skipping to the loss makes sure that the relocalising came after it.
        Assert.Contains((ARSessionState.SessionInitializing, NotTrackingReason.Relocalizing), seen.Skip(lost));
        Assert.Equal(Tracking, seen[^1]);
    }

    [Fact]
    public void Relocalising_takes_the_profile_time_of_calm_frames()
    {
        using var rig = new ARRig();
        rig.UntilTracking();
        rig.Move(rig.Camera.Position, MathX.Euler(30, 90, 0), 0.2f);
        // Read straight after the turn, before calm frames change the reason to Relocalizing.
        Assert.Equal(NotTrackingReason.ExcessiveMotion, ARSession.NotTrackingReason);
        // Stops 0.1 s short of the profile's time, where the session must still be relocalising;
        // the 0.15 s step below then ends 0.05 s past it.
        rig.Host.StepSeconds(rig.Device.Profile.RelocalizingSeconds - 0.1);
        Assert.Equal(NotTrackingReason.Relocalizing, ARSession.NotTrackingReason);
        rig.Host.StepSeconds(0.15);
        Assert.Equal(ARSessionState.SessionTracking, ARSession.State);
    }

    [Fact]
    public void A_dark_room_never_lets_the_session_track()
    {
        // Works on the text of SmallRoom, so the spelling there must stay as it is: if nothing
        // matches, Replace changes nothing and the room stays bright.
        var room = VirtualRoom.Parse(VirtualRoomTests.SmallRoom.Replace("\"intensity\": 1", "\"intensity\": 0.1"));
        using var rig = new ARRig(room);
        rig.Host.StepSeconds(3);
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.State);
        Assert.Equal(NotTrackingReason.InsufficientLight, ARSession.NotTrackingReason);
        Assert.True(rig.Device.MeasuredBrightness < rig.Device.Profile.MinBrightness);
    }

    [Fact]
    public void A_session_started_facing_a_bare_wall_reports_features_until_it_turns_away()
    {
        // The session starts disabled so that its first frames already face the wall; otherwise it
        // could track from the rig's starting view first.
        using var rig = new ARRig(sessionEnabled: false);
        rig.Place(new Vector3(-1.5f, 1.3f, 2.9f), new Vector3(-1.5f, 1.3f, 3.5f));
        rig.Session.Enabled = true;
        rig.Host.StepSeconds(2);
        Assert.Equal(NotTrackingReason.InsufficientFeatures, ARSession.NotTrackingReason);
        Assert.DoesNotContain(ARSessionState.SessionTracking, rig.States);
        // Backs off to z = 2.0 and looks down at the floor, away from the wall.
        rig.MoveLooking(new Vector3(-1.5f, 1.3f, 2.0f), new Vector3(-1.5f, 0, 1.0f), 1.5f);
        rig.UntilTracking(1.2);
    }

    /// <summary>
    /// Facing the wall before a 15 cm print from 0.5 to 1.5 m, the print's own detail keeps the session tracking,
    /// though it fills too little of the view for the coarse samples of the picture; from behind or out of view it
    /// counts for nothing, and a bare piece of the wall still loses tracking.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1.0f, true)]
    [InlineData(1.5f, true)]
    [InlineData(2.5f, false)]
    public void A_small_print_in_view_keeps_the_session_tracking_before_a_bare_wall(float distance, bool tracking)
    {
        using var rig = new ARRig();
        Assert.True(rig.Device.Room.Poster!.Print(ImageTrackingTests.Poster(7, 900, 450), 0.15f));
        rig.UntilTracking();
        var pose = rig.Device.Room.Poster.Pose;
        // The print's local y is the wall normal, so this points from the wall into the room and
        // the camera stands the given distance in front of the print.
        var normal = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        var at = pose.Position + normal * distance;
        rig.MoveLooking(at, pose.Position, 2f);
        rig.Host.StepSeconds(1.0);
        Assert.Equal(tracking, ARSession.State == ARSessionState.SessionTracking);
        if (!tracking) Assert.Equal(NotTrackingReason.InsufficientFeatures, ARSession.NotTrackingReason);
    }

    /// <summary>
    /// The image search goes on while the session finds itself again, so a print that comes into view is reported
    /// soon after the session tracks; nothing is reported while it does not track.
    /// </summary>
    [Fact]
    public void A_print_seen_while_the_session_relocalises_is_reported_only_once_it_tracks()
    {
        using var rig = new ARRig(width: 640, height: 480);
        var manager = rig.Root.AddComponent<ARTrackedImageManager>();
        var library = manager.CreateRuntimeLibrary();
        var job = library.ScheduleAddImageWithValidationJob(ImageTrackingTests.Poster(7, 900, 450), "banner", 0.15f);
        job.JobHandle.Complete();
        Assert.Equal(AddReferenceImageJobStatus.Success, job.Status);
        manager.ReferenceLibrary = library;
        var reports = new List<ARSessionState>();
        // Notes the device's state at the moment of the event, since by the end of the test the
        // session tracks again.
        manager.TrackedImagesChanged += e => reports.Add(rig.Device.State);
        rig.UntilTracking();
        var pose = rig.Device.Room.Poster!.Pose;
        var normal = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        // a bare piece of the wall beside the print loses tracking
        var bare = pose.Position + new Vector3(-1.6f, 0, 0);
        rig.MoveLooking(bare + normal * 0.8f, bare, 2f);
        rig.Host.StepSeconds(0.5);
        Assert.Equal(NotTrackingReason.InsufficientFeatures, ARSession.NotTrackingReason);
        // Drops reports made before the loss, so that the check below judges what came after it.
        reports.Clear();

        // in wall time from here, so that the searches run while the session relocalises in front of the print
        rig.Steps.Paced = () => true;
        rig.MoveLooking(pose.Position + normal * 1.0f, pose.Position, 1.5f);
        rig.Steps.UntilAnswered(() => manager.Trackables.Any(t => t.TrackingState != TrackingState.None), "the print to be reported", 20);
        Assert.All(reports, state => Assert.Equal(ARSessionState.SessionTracking, state));
        // Single also fails if the one print was reported as two images.
        var found = manager.Trackables.Single();
        Assert.True(Vector3.Distance(found.Transform.Position, pose.Position) < 0.03f, $"reported {found.Transform.Position}, the print is at {pose.Position}");
    }

    /// <summary>
    /// The rows stay at 1440 and the width follows the shape of the window: 360 by 640 gives 1440 *
    /// 360 / 640 = 810.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 1920, 1440)]
    [InlineData(1280, 720, 2560, 1440)]
    [InlineData(2560, 1440, 2560, 1440)]
    [InlineData(360, 640, 810, 1440)]
    public void The_image_search_films_the_camera_rows_of_the_device_whatever_the_window(int viewWidth, int viewHeight, int width, int height)
    {
        Assert.Equal((width, height), SimulatedARDevice.TrackerPictureSize(viewWidth, viewHeight));
    }

    [Fact]
    public void Anchors_and_planes_are_limited_while_tracking_is_lost()
    {
        using var rig = new ARRig();
        rig.UntilTracking();
        var anchor = new SceneObject("Pin").AddComponent<ARAnchor>();
        rig.Host.StepSeconds(1.0);
        Assert.Equal(TrackingState.Tracking, anchor.TrackingState);
        // The height below 0.1 m picks the floor and leaves out a raised surface such as a table
        // top, which is horizontal too.
        var plane = Assert.Single(rig.Planes.Trackables, p => p.Alignment == PlaneAlignment.HorizontalUp && p.Transform.Position.Y < 0.1f);
        Assert.Equal(TrackingState.Tracking, plane.TrackingState);

        rig.Move(rig.Camera.Position, MathX.Euler(30, 90, 0), 0.2f);
        Assert.Equal(TrackingState.Limited, anchor.TrackingState);
        Assert.Equal(TrackingState.Limited, plane.TrackingState);
        rig.UntilTracking();
        // Gives the anchor and the plane one more frame after the session is back before they are
        // read.
        rig.Host.Step();
        Assert.Equal(TrackingState.Tracking, anchor.TrackingState);
        Assert.Equal(TrackingState.Tracking, plane.TrackingState);
    }
}
