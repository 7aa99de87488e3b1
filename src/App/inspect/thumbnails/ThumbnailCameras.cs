using System.Numerics;
using Brimvale.Platform;

namespace XR.Inspect;

/// <summary>Builds the part-picture services of the AR scene on an object: the node photographer and the part thumbnail generator, each with its camera and light.</summary>
public static class ThumbnailCameras
{
    /// <summary>Side of the node photos of the product-structure tree, in pixels.</summary>
    public const int NODE_PHOTO_SIZE = 128;

    /// <summary>
    /// The node photographer's camera, which sees only the node-photo layer, and the part thumbnail generator's
    /// camera and light, which see only its capture layer; both draw onto a transparent background. Build it on an
    /// inactive object and switch the object on afterwards.
    /// </summary>
    public static (NodePhotographer Photographer, PartThumbnailGenerator Generator) Build(SceneObject root)
    {
        int photoLayer = LayersManager.Instance is { } layers && layers ? layers.NodePhotoCapture : LayersManager.DEFAULT_NODE_PHOTO_LAYER;
        var photoCameraObj = SceneObject.Create("Node Photo Camera", root.Transform);
        var photoCamera = photoCameraObj.AddComponent<Camera>();
        photoCamera.CullingMask = 1 << photoLayer;
        photoCamera.ClearFlags = CameraClearFlags.SolidColor;
        photoCamera.BackgroundColor = new Color(0, 0, 0, 0);
        photoCamera.FieldOfView = 30f;
        photoCamera.TargetTexture = new RenderTexture(NODE_PHOTO_SIZE, NODE_PHOTO_SIZE, 16) { Name = "Node Photo" };
        var photoLight = photoCameraObj.AddComponent<Light>();
        photoLight.CullingMask = 1 << photoLayer;
        photoLight.Intensity = 0.9f;
        photoCameraObj.SetActive(false);
        var photographer = root.AddComponent<NodePhotographer>();
        photographer._photoCam = photoCamera;

        var generator = root.AddComponent<PartThumbnailGenerator>();
        int captureLayer = generator._thumbnailCaptureLayer.LayerIndex;
        var cameraObj = SceneObject.Create("Part Thumbnail Camera", root.Transform);
        var camera = cameraObj.AddComponent<Camera>();
        camera.CullingMask = 1 << captureLayer;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0, 0, 0, 0);
        camera.FieldOfView = 30f;
        var light = cameraObj.AddComponent<Light>();
        light.CullingMask = 1 << captureLayer;
        generator._thumbnailRenderCamera = camera;
        generator._thumbnailRenderPartParent = SceneObject.Create("Part Thumbnail Copies", root.Transform).Transform;
        generator._captureAngle = new Vector3(20f, -35f, 0f);
        return (photographer, generator);
    }
}
