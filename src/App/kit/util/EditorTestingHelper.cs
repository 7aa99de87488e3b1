using Brimvale.Platform;

namespace XR;

/// <summary>
/// A development aid for desktop test runs; inert on the device (when the application is not an editor run).
/// Least form: no scene places it and nothing in the viewer calls it; it registers as the instance and can put a
/// parent object above the camera. The tracked-image spoofer it is meant to hold does not exist yet, so it holds none.
/// </summary>
public sealed class EditorTestingHelper : Component
{
    public const string CAMERA_PARENT_NAME = "EDITOR_TESTING_CAMERA_PARENT";
    /// <summary>The clear colour of the camera in test runs, 8-bit (49, 77, 121).</summary>
    public static readonly Color32 CameraClearColour = new(49, 77, 121, 255);

    /// <summary>The camera that <see cref="CreateCameraParent"/> works on; the main camera when not set.</summary>
    public Camera? camera;

    public static EditorTestingHelper? Instance => Services.Find<EditorTestingHelper>();

    protected override void Awake() => Services.Register(this);

    protected override void OnDestroy() => Services.Unregister(this);

    private static bool IsEditorRun => Services.Find<IEditorRun>()?.IsEditor == true;

    /// <summary>
    /// Puts a new object "EDITOR_TESTING_CAMERA_PARENT" between the camera and its parent (the camera keeps its
    /// place in the world) and makes the camera clear to the solid test colour. Returns the new parent; none on
    /// the device or without a camera.
    /// </summary>
    public Transform? CreateCameraParent()
    {
        if (!IsEditorRun) return null;
        var cam = camera != null ? camera : Camera.Main;
        if (cam == null) return null;
        var cameraTransform = cam.Transform;
        var parent = SceneObject.Create(CAMERA_PARENT_NAME, cameraTransform.Parent).Transform;
        cameraTransform.SetParent(parent, true);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = CameraClearColour.ToColor();
        return parent;
    }
}
