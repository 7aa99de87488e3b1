using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.ModelTracking;
using Brimvale.Platform.AR;
using Brimvale.Platform.UI;

namespace XR.AR;

using static ARMeshes;

/// <summary>The AR scene's templates of poster tracking: the poster root a tracked poster carries the model on, and the marker the device makes for each found image.</summary>
internal static class PosterRootBuilder
{
    /// <summary>
    /// The template of the poster root: the tracking offset parent, the anchor point and the model root with its
    /// rotator; the base plate showing the marker picture on its backing, and two hidden diagnostic markers.
    /// </summary>
    internal static PosterTrackingRoot BuildPosterRootTemplate(Transform parent)
    {
        var obj = SceneObject.Create("Poster Tracking Root", parent);
        var root = obj.AddComponent<PosterTrackingRoot>();
        var offset = SceneObject.Create("Tracking Offset Parent", obj.Transform);
        var anchor = SceneObject.Create("Anchor Position", offset.Transform);
        var modelRoot = SceneObject.Create("Model Root", anchor.Transform);
        root._trackingOffsetParent = offset.Transform;
        root._anchorPositionTransform = anchor.Transform;
        root._modelRoot = modelRoot.Transform;
        root._rootRotator = modelRoot.AddComponent<XR.Inspect.ObjectRotator>();
        root._modelHeightAboveRoot = 0.002f;

        var backing = SceneObject.Create("Base Plate Backing", obj.Transform);
        backing.Transform.LocalPosition = new Vector3(0, 0.0005f, 0);
        AddMesh(backing, Quad(), new Material(BuiltinShaders.Unlit) { Name = "Poster Plate Backing", Color = Color.Green, DoubleSided = true });
        root._posterTrackingBasePlateBacking = backing.GetComponent<MeshRenderer>();
        root._posterTrackingBasePlateBackingRect = backing.Transform;
        var plate = SceneObject.Create("Base Plate", obj.Transform);
        plate.Transform.LocalPosition = new Vector3(0, 0.001f, 0);
        AddMesh(plate, TexturedQuad(), new Material(BuiltinShaders.Unlit) { Name = "Poster Plate", Color = Color.White, DoubleSided = true });
        root._posterTrackingBasePlateImage = plate.GetComponent<MeshRenderer>();
        root._posterTrackingBasePlateRect = plate.Transform;

        var centre = SceneObject.Create("Image Centre Gizmo", obj.Transform);
        AddMesh(centre, Ring(0.004f, 0.008f, 24), new Material(BuiltinShaders.Unlit) { Color = new Color(1f, 0.2f, 0.8f, 1f), DoubleSided = true });
        root._imageCentreGizmo = centre;
        var offsetGizmo = SceneObject.Create("Tracking Offset Debug Gizmo", offset.Transform);
        AddMesh(offsetGizmo, Ring(0.004f, 0.008f, 24), new Material(BuiltinShaders.Unlit) { Color = new Color(0.2f, 0.8f, 1f, 1f), DoubleSided = true });
        root._trackingOffsetDebugGizmo = offsetGizmo;
        obj.SetActive(false);
        return root;
    }

    /// <summary>What the device makes for each found image: a small marker at the print's centre coloured by its tracking state.</summary>
    internal static SceneObject BuildTrackedImageTemplate(Transform parent)
    {
        var obj = SceneObject.Create("Tracked Image Template", parent);
        var marker = SceneObject.Create("Tracked Image Marker", obj.Transform);
        marker.Transform.LocalPosition = new Vector3(0, 0.0015f, 0);
        AddMesh(marker, Ring(0.006f, 0.012f, 24), new Material(BuiltinShaders.Unlit) { Name = "Tracked Image Marker", Color = Color.White, DoubleSided = true });
        obj.AddComponent<ImageTrackingDebug>();
        obj.SetActive(false);
        return obj;
    }
}
