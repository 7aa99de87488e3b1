/*
 * Builds posters and models without a device and checks the geometry that a poster tracking root
 * works out for them. Root wires up a root by hand and hands it the picture and printed width;
 * Model supplies a box of known size and centre, so the expected fit, lift and anchor can be
 * worked out on paper. Most tests link the box and then scale, move, turn or reset it through the
 * root, while the lock and colour tests link a tracked image instead. The last test sizes the
 * poster guide and needs no root. All of them run inside the host held by the class.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR;
using XR.AR;
using XR.Inspect;

namespace App.Tests.AR;

/// <summary>The poster root's plate, fitting, lift, anchors, reset tests and orientation lock, and the poster guide's size.</summary>
public sealed class PosterTrackingRootTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no scene object passes from one case to
    /// the next. The tests also step this host where a result appears only after a frame.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Only the size of the picture matters here, since the plate and the guide take their
    /// proportions from it; no pixels are filled in.
    /// </summary>
    private static Sprite Picture(int width, int height) => Sprite.Create(new Texture2D(width, height));

    /// <summary>A root built as the AR scene's template is, with the plate and backing quads.</summary>
    private static PosterTrackingRoot Root(float printedWidth, int pictureWidth, int pictureHeight, bool respectOrigin = false)
    {
        // The hierarchy is root, tracking offset, anchor, model root, with the plate and backing
        // directly under the root. So moving the anchor carries the model along but leaves the
        // plate where it is. The references are set before Initialise is called at the end, as no
        // template is loaded to fill them.
        var obj = new SceneObject("Poster Tracking Root");
        var root = obj.AddComponent<PosterTrackingRoot>();
        var offset = SceneObject.Create("Tracking Offset Parent", obj.Transform);
        var anchor = SceneObject.Create("Anchor Position", offset.Transform);
        var modelRoot = SceneObject.Create("Model Root", anchor.Transform);
        root._trackingOffsetParent = offset.Transform;
        root._anchorPositionTransform = anchor.Transform;
        root._modelRoot = modelRoot.Transform;
        root._rootRotator = modelRoot.AddComponent<ObjectRotator>();
        var backing = SceneObject.Create("Backing", obj.Transform);
        backing.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit);
        root._posterTrackingBasePlateBacking = backing.GetComponent<MeshRenderer>();
        root._posterTrackingBasePlateBackingRect = backing.Transform;
        var plate = SceneObject.Create("Plate", obj.Transform);
        plate.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit);
        root._posterTrackingBasePlateImage = plate.GetComponent<MeshRenderer>();
        root._posterTrackingBasePlateRect = plate.Transform;
        root._imageCentreGizmo = SceneObject.Create("Image Centre Gizmo", obj.Transform);
        root._trackingOffsetDebugGizmo = SceneObject.Create("Tracking Offset Debug Gizmo", offset.Transform);
        var data = new TrackingImageData(Picture(pictureWidth, pictureHeight), new XR.External.NonProcFile { Id = Guid.NewGuid(), Name = "p.png" }, false);
        root.Initialise(null!, new TrackingImageRequest(data, printedWidth, respectOrigin));
        return root;
    }

    /// <summary>A model of one box renderer of the given size, centred at the given point of its own frame.</summary>
    private static SceneObject Model(Vector3 size, Vector3 centre)
    {
        // The offset from the origin is put into the mesh corners, not into a transform, so the
        // root can find it only from the bounds. A size of (2, 0.4, 1) centred at (1, 2, 3) spans
        // x 0 to 2, y 1.8 to 2.2 and z 2.5 to 3.5.
        var model = new SceneObject("Model");
        var part = SceneObject.Create("Part", model.Transform);
        var mesh = MeshPrimitives.Box("Box", centre - size / 2, centre + size / 2);
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit);
        return model;
    }

    [Fact]
    public void The_plate_has_the_printed_width_and_the_picture_proportions_with_a_border_of_a_two_hundredth()
    {
        // The depth follows from the picture: 0.5 * 700 / 500 = 0.7. The backing is 0.007 larger
        // on both axes, which leaves 0.0035 on each side, or 0.7 / 200. The border is thus equally
        // wide all round and does not scale with each axis.
        var root = Root(0.5f, 500, 700);
        Assert.Equal(new Vector2(0.5f, 0.7f), root.PlateSize);
        Assert.Equal(new Vector3(0.5f, 1, 0.7f), root._posterTrackingBasePlateRect!.LocalScale);
        Assert.Equal(new Vector3(0.507f, 1, 0.707f), root._posterTrackingBasePlateBackingRect!.LocalScale);
    }

    /// <summary>
    /// The expected fit is the smallest of 1, 0.5 / width and 0.7 / depth. The rows give 0.25
    /// against 0.7, then 2.5 against 0.5, then 1.67 against 2.33, which is capped at 1. The height
    /// plays no part: the second model is 3 high and is still scaled by 0.5.
    /// </summary>
    public static TheoryData<Vector3, float, bool> Fits => new()
    {
        // model size, expected fit scale, scaling offered
        { new Vector3(2f, 0.4f, 1f), 0.25f, true },    // the width ratio is the smaller one
        { new Vector3(0.2f, 3f, 1.4f), 0.5f, true },   // the depth ratio is
        { new Vector3(0.3f, 0.2f, 0.3f), 1f, false },  // smaller than the poster: full size
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_model_is_fitted_onto_the_plate_and_lifted_to_stand_on_it(Vector3 size, float fit, bool scalingOffered)
    {
        var root = Root(0.5f, 500, 700);
        var model = Model(size, new Vector3(1, 2, 3));
        root.LinkManagedModel(model);
        Assert.Equal(fit, root.ModelMinScale, 5);
        Assert.Equal(scalingOffered, root.IsModelScalingAvailable);
        // The factor is 0 while the model stands at its minimum scale, even in the last row where
        // that scale is 1, so it must not be read as the scale itself.
        Assert.Equal(0f, root.ModelScaleFactor);
        Assert.Equal(fit, root.ModelRoot!.LocalScale.X, 5);
        // centred on the model root and standing on the plate
        Assert.True(Vector3.Distance(new Vector3(-1, -2, -3), model.Transform.LocalPosition) < 1e-5f);
        // With the model centred on its root, half of its scaled height lies below the root, so
        // the root is raised by that much. The first row gives 0.4 / 2 * 0.25 = 0.05, plus the
        // fixed height above the root.
        Assert.Equal(size.Y / 2 * fit + root._modelHeightAboveRoot, root.ModelRoot.LocalPosition.Y, 5);
        Assert.False(root.PositionCanBeReset);
        Assert.False(root.RotationCanBeReset);
    }

    [Fact]
    public void With_the_model_origin_respected_scaling_never_lifts_the_model()
    {
        var root = Root(0.5f, 500, 700, respectOrigin: true);
        // The box is off centre on purpose: without the origin being respected, linking would
        // shift it to (-1, -2, -3), as the fitting test shows.
        var model = Model(new Vector3(2, 1, 1), new Vector3(1, 2, 3));
        root.LinkManagedModel(model);
        Assert.Equal(Vector3.Zero, model.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, root.ModelRoot!.LocalPosition);
        root.SetModelScale(0.8f, true);
        Assert.Equal(Vector3.Zero, root.ModelRoot.LocalPosition);
        Assert.Equal(new Vector3(0.8f), root.ModelRoot.LocalScale);
    }

    [Fact]
    public void Scaling_lifts_the_model_again_unless_it_was_moved_away_from_its_anchor()
    {
        var root = Root(0.5f, 500, 700);
        root.LinkManagedModel(Model(new Vector3(2, 1, 1), Vector3.Zero));
        root.SetModelScale(1f, true);
        // The box is 1 high, so at full scale it is lifted by 0.5.
        Assert.Equal(0.5f + root._modelHeightAboveRoot, root.ModelRoot!.LocalPosition.Y, 5);
        // Once the model has left its anchor, a new scale must keep the chosen position. If the
        // lift were applied again at scale 0.5, the height would become 0.25 plus the fixed height
        // instead of 0.3.
        root.ModelRoot.LocalPosition = new Vector3(0.1f, 0.3f, 0);
        root.SetModelScale(0.5f, false);
        Assert.Equal(new Vector3(0.1f, 0.3f, 0), root.ModelRoot.LocalPosition);
    }

    /// <summary>
    /// The point runs from -1 to 1 on each axis and is multiplied by half the plate, 0.25 by 0.35,
    /// with its y going to the local z. So 0.5 gives 0.125 across, and -1 gives -0.35 along the
    /// depth.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.25f, 0.35f)]
    [InlineData(-1f, 0f, -0.25f, 0f)]
    [InlineData(0.5f, -1f, 0.125f, -0.35f)]
    public void An_anchor_point_moves_the_model_to_that_point_of_the_plate(float x, float y, float localX, float localZ)
    {
        var root = Root(0.5f, 500, 700);
        root.LinkManagedModel(Model(new Vector3(0.2f, 0.2f, 0.2f), Vector3.Zero));
        root.SetAnchorPosition(new Vector2(x, y));
        var p = root._anchorPositionTransform!.LocalPosition;
        Assert.Equal(localX, p.X, 5);
        Assert.Equal(localZ, p.Z, 5);
        // Anchoring moves the anchor transform above the model root, so the model's own offset is
        // unchanged and there is nothing to reset until the root itself is moved.
        Assert.False(root.PositionCanBeReset);
        root.ModelRoot!.LocalPosition += new Vector3(0.05f, 0, 0);
        Assert.True(root.PositionCanBeReset);
    }

    [Fact]
    public void Reset_puts_the_model_back_on_its_anchor_unturned_and_a_negated_identity_still_counts_as_turned()
    {
        var root = Root(0.5f, 500, 700);
        root.LinkManagedModel(Model(new Vector3(2, 1, 1), Vector3.Zero));
        // A quaternion and its negative describe the same rotation, so a test by angle would find
        // no turn here. The expected result holds the root to comparing the components.
        root.ModelRoot!.LocalRotation = new Quaternion(0, 0, 0, -1);
        Assert.True(root.RotationCanBeReset);
        root.ModelRoot.LocalPosition = new Vector3(0.2f, 0, 0.1f);
        root.ModelRoot.LocalRotation = MathX.Euler(0, 40, 0);
        root.ResetModelPositionAndRotation();
        Assert.False(root.RotationCanBeReset);
        // No anchor point was set, so x and z return to zero. The fit is 0.5 / 2 = 0.25, which
        // makes the lift 0.125 plus the fixed height.
        Assert.Equal(new Vector3(0, 0.5f * root.ModelMinScale + root._modelHeightAboveRoot, 0), root.ModelRoot.LocalPosition);
    }

    [Fact]
    public void Locking_twice_replaces_the_anchor_and_unlocking_goes_back_under_the_tracked_image()
    {
        var root = Root(0.5f, 500, 700);
        var image = new SceneObject("Trackable").AddComponent<ARTrackedImage>();
        image.Transform.Position = new Vector3(1, 2, 3);
        root.SetLinkedTrackedImage(image);
        root.Transform.SetParent(image.Transform, false);
        root.SetOrientationLockState(true);
        // The first anchor is kept in a variable because the second lock puts the root under
        // another one. A frame is stepped before the check, so that a deferred destroy has taken
        // effect.
        var first = root.Transform.Parent!.SceneObject;
        Assert.Equal(PosterTrackingRoot.LOCK_ANCHOR_NAME, first.Name);
        Assert.Equal(new Vector3(1, 2, 3), first.Transform.Position);
        root.SetOrientationLockState(true);
        _host.Step();
        Assert.True(first.IsDestroyed);
        Assert.True(root.IsOrientationLocked);
        root.SetLinkedTrackedImage(image);
        root.SetOrientationLockState(false);
        Assert.Same(image.Transform, root.Transform.Parent);
        Assert.False(root.IsOrientationLocked);
    }

    /// <summary>
    /// The last row keeps the state at Tracking, so its black can only come from the lock, which
    /// takes precedence over the state colour.
    /// </summary>
    [Theory]
    [InlineData(TrackingState.Tracking, false, 0f, 1f, 0f)]
    [InlineData(TrackingState.Limited, false, 1f, 0.92156863f, 0.015686275f)]
    [InlineData(TrackingState.None, false, 1f, 0f, 0f)]
    [InlineData(TrackingState.Tracking, true, 0f, 0f, 0f)]
    public void The_backing_shows_the_tracking_state_and_black_while_locked(TrackingState state, bool locked, float r, float g, float b)
    {
        var root = Root(0.5f, 500, 700);
        var image = new SceneObject("Trackable").AddComponent<ARTrackedImage>();
        image.TrackingState = state;
        root.SetLinkedTrackedImage(image);
        if (locked) root.SetOrientationLockState(true);
        _host.Step();
        Assert.Equal(new Color(r, g, b, 1), root.BackingColour);
    }

    /// <summary>
    /// With a as width / height, the rows fit a height of the smaller of 300 and 600 * a, and a
    /// width of height * a. For 100 by 400, a is 0.25, so the height is 150 and the width 37.5.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 300, 300)]    // square: 300 high
    [InlineData(100, 200, 150, 300)]    // twice as tall as wide: still 300 high
    [InlineData(100, 400, 37.5f, 150)]  // taller: 600 x a high
    [InlineData(400, 100, 1200, 300)]   // more than twice as wide: wider than 600
    public void The_poster_guide_keeps_the_picture_proportions_within_its_maximum(int width, int height, float shownWidth, float shownHeight)
    {
        var canvas = Brimvale.Platform.UI.UIFactory.CreateCanvas("Canvas");
        var guide = Brimvale.Platform.UI.UIFactory.CreateRect("Guide", canvas.Transform, new Vector2(600, 300)).SceneObject.AddComponent<PosterGuideView>();
        guide._guideImage = Brimvale.Platform.UI.UIFactory.CreateImage("Image", guide.Transform, new Vector2(600, 300), Color.White);
        guide.OnInstantiate(Picture(width, height));
        Assert.Equal(new Vector2(shownWidth, shownHeight), guide.GuideImageSize);
    }
}
