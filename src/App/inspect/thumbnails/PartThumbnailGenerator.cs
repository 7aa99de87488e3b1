using System.Collections;
using System.Numerics;
using Brimvale.Platform;

namespace XR.Inspect;

/// <summary>
/// Renders a picture of any scene object from a temporary copy of it, on a layer of its own with its own camera
/// and light, at a square resolution. The copy stands at the world origin turned by the capture angle, so the
/// picture does not depend on where the object is placed. Camera and light are off and no render texture is
/// held between captures; captures asked for while one runs wait for it.
/// </summary>
public sealed class PartThumbnailGenerator : Component
{
    // ---- scene data ----
    internal Camera? _thumbnailRenderCamera;
    internal SingleLayer _thumbnailCaptureLayer = new(DEFAULT_CAPTURE_LAYER);
    internal Transform? _thumbnailRenderPartParent;
    internal Vector3 _captureAngle;

    /// <summary>The layer of the temporary copies in the application's scenes.</summary>
    public const int DEFAULT_CAPTURE_LAYER = 15;

    private Light? _thumbnailRenderLight;
    private RenderTexture? _thumbnailRenderTexture;
    private bool _hasInitialised;
    private bool _capturing;
    private readonly Queue<Func<IEnumerator>> _waiting = new();

    public static PartThumbnailGenerator? Instance => Services.Find<PartThumbnailGenerator>();

    public Camera? RenderCamera => _thumbnailRenderCamera;
    public Light? RenderLight => _thumbnailRenderLight;
    public int CaptureLayer => _thumbnailCaptureLayer.LayerIndex;
    /// <summary>Whether a render texture is held: only while a capture runs.</summary>
    public bool HoldsRenderTexture => _thumbnailRenderTexture != null;

    protected override void Awake()
    {
        Services.Register(this);
        Initialise();
    }

    protected override void Start() => Initialise();

    protected override void OnDestroy() => Services.Unregister(this);

    private void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        _thumbnailRenderLight = Required(_thumbnailRenderCamera).SceneObject.GetComponent<Light>()
            ?? throw MissingLinkException.For(this, "a light on " + _thumbnailRenderCamera.Name);
        SetCameraElementsEnabledState(false);
    }

    /// <summary>A picture of the object, resolution x resolution pixels, pivot in the centre; fails when anything on the way fails.</summary>
    public Task<Sprite> GenerateThumbnail(SceneObject target, int resolution)
    {
        var result = new TaskCompletionSource<Sprite>();
        if (target == null) result.SetException(new ArgumentNullException(nameof(target)));
        else if (resolution <= 0) result.SetException(new ArgumentOutOfRangeException(nameof(resolution)));
        else
        {
            IEnumerator Capture() => Generate(target, resolution, result);
            if (_capturing) _waiting.Enqueue(Capture);
            else
            {
                _capturing = true;
                StartRoutine(Capture());
            }
        }
        return result.Task;
    }

    private IEnumerator Generate(SceneObject target, int resolution, TaskCompletionSource<Sprite> result)
    {
        // the capture starts with the next frame, as an asynchronous copy would be ready
        yield return null;
        SceneObject? copy = null;
        try
        {
            Initialise();
            if (_thumbnailRenderCamera == null) throw new InvalidOperationException("The thumbnail generator has no camera.");
            if (target == null) throw new InvalidOperationException("The object to picture no longer exists.");
            copy = CreateTemporaryObjectClone(target);
            copy.Transform.Position = Vector3.Zero;
            copy.Transform.Rotation = MathX.Euler(_captureAngle);
            PositionRenderCameraOnObject(copy);
            SetCameraElementsEnabledState(true);
            _thumbnailRenderTexture = new RenderTexture(resolution, resolution, 16, RenderTextureFormat.ARGBHalf) { Name = "Part Thumbnail" };
            _thumbnailRenderCamera.TargetTexture = _thumbnailRenderTexture;
            _thumbnailRenderCamera.Render();
            var sprite = Helpers.ToSprite(_thumbnailRenderTexture);
            sprite.Texture.Name = "Part Thumbnail " + target.Name;
            result.TrySetResult(sprite);
        }
        catch (Exception ex)
        {
            Log.Warning("The part thumbnail could not be made: " + ex.Message);
            result.TrySetException(ex);
        }
        finally
        {
            Required(_thumbnailRenderCamera).TargetTexture = null;
            SetCameraElementsEnabledState(false);
            if (_thumbnailRenderTexture != null) DestroyImmediate(_thumbnailRenderTexture);
            _thumbnailRenderTexture = null;
            if (copy != null) DestroyImmediate(copy);
        }
        yield return null;
        if (_waiting.Count > 0) StartRoutine(_waiting.Dequeue()());
        else _capturing = false;
    }

    /// <summary>
    /// The copy, on the capture layer under the copies' parent, keeping its world position and taking the source's
    /// world scale. The copy is made in the call (this engine instantiates at once); the capture waits a frame before it.
    /// </summary>
    public SceneObject CreateTemporaryObjectClone(SceneObject originalObject)
    {
        var scale = originalObject.Transform.LossyScale;
        var copy = SceneObject.Instantiate(originalObject, originalObject.Transform.Parent, worldPositionStays: false);
        copy.Transform.Position = originalObject.Transform.Position;
        copy.Transform.Rotation = originalObject.Transform.Rotation;
        copy.Name = originalObject.Name + " (thumbnail)";
        copy.SetActive(true);
        Helpers.SetLayerRecursively(copy, CaptureLayer);
        copy.Transform.SetParent(_thumbnailRenderPartParent, worldPositionStays: true);
        copy.Transform.LocalScale = scale;
        return copy;
    }

    /// <summary>Centres the object's box on the world origin and puts the camera in front of it along the depth axis.</summary>
    public void PositionRenderCameraOnObject(SceneObject target)
    {
        var camera = _thumbnailRenderCamera!;
        var bounds = Helpers.GetCompoundBounds(target);
        target.Transform.Position -= bounds.Center;
        float d = GetCameraDistanceToModel(camera, bounds);
        camera.Transform.Position = new Vector3(0, 0, -d);
        camera.NearClipPlane = MathF.Max(d * 0.01f, 1e-5f);
        camera.FarClipPlane = MathF.Max(d * 4f, camera.NearClipPlane * 2);
    }

    /// <summary>max(size x, size y) / 2 / tan(vertical field of view / 2) + size z / 2.</summary>
    public static float GetCameraDistanceToModel(Camera camera, Bounds bounds)
    {
        var size = bounds.Extents * 2;
        return MathF.Max(size.X, size.Y) / 2f / MathF.Tan(camera.FieldOfView * 0.5f * MathX.Deg2Rad) + size.Z / 2f;
    }

    public void SetCameraElementsEnabledState(bool enabled)
    {
        Required(_thumbnailRenderCamera).Enabled = enabled;
        Required(_thumbnailRenderLight).Enabled = enabled;
    }
}
