/*
 * Tests how tracked-image notifications choose the model manager's current image, and how the
 * tracking library behaves when it cannot be built normally. The first test builds images by hand
 * and passes one change at a time straight to the handler, so the result depends on the rules and
 * not on the simulated device. The other two go through RequestImageForTracking, once with a
 * session that does not become ready and once with a null request.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR;
using XR.AR;

namespace App.Tests.AR;

/// <summary>How the device's tracked-image notifications become the model manager's current image, and the library's failures.</summary>
public sealed class ImageTrackingHandlerTests
{
    /// <summary>
    /// Makes a tracked image on a scene object of its own. The tests tell images apart by
    /// reference, so the name serves only to label the object.
    /// </summary>
    private static ARTrackedImage Image(string name, TrackingState state)
    {
        var image = new SceneObject(name).AddComponent<ARTrackedImage>();
        image.TrackingState = state;
        return image;
    }

    /// <summary>
    /// The rows show the rules together. An added image takes over even from a current one, while
    /// an updated image becomes current only if there is none, and Limited is enough for that. The
    /// current image is cleared by the state None or by removal, and another image turning None
    /// leaves it alone.
    /// </summary>
    public static TheoryData<string, string?, string, string, TrackingState, string?> Notifications => new()
    {
        // case, current before, list, image, its state, current after
        { "an added image is made current", null, "added", "A", TrackingState.Tracking, "A" },
        { "an added image replaces the current one", "B", "added", "A", TrackingState.Tracking, "A" },
        { "the current image turning limited changes nothing", "A", "updated", "A", TrackingState.Limited, "A" },
        { "the current image turning none clears it", "A", "updated", "A", TrackingState.None, null },
        { "another image seen while one is current is ignored", "A", "updated", "B", TrackingState.Tracking, "A" },
        { "an image seen with none current becomes current", null, "updated", "B", TrackingState.Limited, "B" },
        { "another image turning none changes nothing", "A", "updated", "B", TrackingState.None, "A" },
        { "the current image removed clears it", "A", "removed", "A", TrackingState.None, null },
    };

    [Theory]
    [MemberData(nameof(Notifications))]
    public void A_notification_sets_the_current_tracked_image_by_the_rules(string situation, string? before, string list, string name,
        TrackingState state, string? after)
    {
        using var rig = new ARSceneRig();
        // Poster tracking is entered first because the handler and the image position modes
        // checked below belong to it.
        rig.Enter(ARMode.ARFPosterTracking, ARSceneRig.Model("Display Model", Vector3.One * 0.3f));
        var images = new Dictionary<string, ARTrackedImage> { ["A"] = Image("A", TrackingState.Tracking), ["B"] = Image("B", TrackingState.Tracking) };
        var models = rig.Models;
        // The starting image is set through the manager itself, so its position mode is already
        // TrackingImageTarget when the notification arrives.
        if (before != null) models.SetCurrentTrackedImage(images[before]);
        var image = images[name];
        // The state is changed after the starting image has been set, so the change reaches the
        // manager only through the notification.
        image.TrackingState = state;
        var one = new[] { image };
        var none = Array.Empty<ARTrackedImage>();
        // The image goes into one of the three lists and the other two stay empty. Any list name
        // other than added or updated counts as removed.
        var args = list switch
        {
            "added" => new ARTrackedImagesChangedEventArgs(one, none, none),
            "updated" => new ARTrackedImagesChangedEventArgs(none, one, none),
            _ => new ARTrackedImagesChangedEventArgs(none, none, one),
        };
        models._arfImageTrackingHandler!.OnTrackedImagesChanged(args);
        Assert.Same(after == null ? null : images[after], models.CurrentTrackedImage);
        // The position mode must follow the current image: tracking while there is one, searching
        // once it has been cleared. A row with no image before or after would leave the mode
        // unchecked.
        if (before != null || after != null)
            Assert.Equal(after == null ? ModelPositionMode.SearchingForImageTarget : ModelPositionMode.TrackingImageTarget, models.CurrentModelPositionMode);
        // The situation text labels the row in the test output and has no influence on the result.
        Assert.True(situation.Length > 0);
    }

    [Fact]
    public void A_session_still_checking_keeps_the_library_waiting_with_a_line_a_frame()
    {
        // With this profile the session stops at needing an install, so the wait for a ready
        // session does not end during the test.
        using var rig = new ARSceneRig("needs-install");
        rig.Enter(ARMode.ARFPosterTracking, ARSceneRig.Model("Display Model", Vector3.One * 0.3f));
        var handler = rig.Models._arfImageTrackingHandler!;
        handler.RequestImageForTracking(null, () => { });
        rig.Host.StepFrames(3);
        // The waiting line is written again as frames pass. At least two in three frames are asked
        // for, which leaves room for the frame in which the wait begins.
        Assert.True(rig.Log.Lines.Count(l => l.Message.StartsWith("Image Tracking Library creation waiting until ARSession is ready. Current state = ")) >= 2);
        Assert.False(handler.ImageTrackingEnabled);
    }

    [Fact]
    public void A_missing_request_is_reported_and_the_empty_library_is_enabled()
    {
        using var rig = new ARSceneRig();
        rig.Enter(ARMode.ARFPosterTracking, ARSceneRig.Model("Display Model", Vector3.One * 0.3f));
        // Library creation waits for the session, so tracking is awaited first to keep that wait
        // out of this case.
        rig.UntilTracking();
        var handler = rig.Models._arfImageTrackingHandler!;
        bool ready = false;
        handler.RequestImageForTracking(null, () => ready = true);
        // The callback is called even though the request was null, so a caller waiting for it is
        // not left hanging.
        rig.Steps.UntilAnswered(() => ready);
        Assert.Contains(rig.Log.Lines, l => l.Message == "ARFImageError = Tracking Image Request was empty or null");
        Assert.True(handler.ImageTrackingEnabled);
        // An empty library has no images left to add, so its jobs count as done.
        Assert.True(handler.AllAddToLibraryJobsDone);
    }
}
