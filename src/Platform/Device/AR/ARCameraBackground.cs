using System.Numerics;

namespace Brimvale.Platform.AR;

/// <summary>
/// The camera picture behind the AR content, on the AR camera's object. The simulated device films its virtual
/// room: each frame a hidden camera at the device camera's true pose draws the room's surfaces and poster into a
/// picture the size of the device camera's image, which this camera shows as its background. The room's objects
/// draw only for that hidden camera, so no other camera sees them. The same picture answers the device's requests
/// for the camera image on the processor; without a drawing backend the room is drawn on the processor instead.
/// This camera's field of view follows the device camera's. The room stands still, so the picture is drawn again
/// only when the device camera's view or the room's looks (a new print) change, and the depth picture only when
/// its view or its mode change; a still camera costs no drawing.
/// </summary>
public sealed class ARCameraBackground : Component
{
    /// <summary>The layer the room's objects draw on while the hidden camera films them.</summary>
    public const int ROOM_LAYER = 31;
    private const float POSTER_LIFT = 0.002f;

    private SceneObject? _roomRoot;
    private Camera? _feedCamera;
    private RenderTexture? _picture;
    private readonly List<MeshRenderer> _roomRenderers = new();
    private CameraFeedBackground? _background;
    private Texture2D? _posterPicture;
    private SimulatedARDevice? _device;
    /// <summary>The view the picture was last drawn from; null when it must be drawn again.</summary>
    private CameraView? _pictureView;
    private CameraView? _depthView;
    private MeshRenderer? _posterRenderer;
    private int _posterVersion;
    private Texture2D? _depthPicture;
    private SceneObject? _objectModel, _objectRoot;
    private Vector3 _objectScale;
    private Material? _objectMaterial;

    /// <summary>The room as the device camera last filmed it; null until the first drawing.</summary>
    public RenderTexture? Picture => _picture;

    protected override void Awake()
    {
        _device = SimulatedARDevice.Current;
        if (_device == null)
        {
            Log.Warning("ARCameraBackground: no AR device is installed, so there is no camera picture.");
            return;
        }
        _posterPicture = RoomAppearance.LoadPosterPicture(_device.Room);
        _background = GetComponent<CameraFeedBackground>() ?? AddComponent<CameraFeedBackground>();
        BuildRoom(_device.Room);
        _device.CameraImageRenderer = FillCameraImage;
    }

    protected override void OnEnable()
    {
        if (_background != null) _background.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (_background != null) _background.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (_device != null && _device.CameraImageRenderer == FillCameraImage) _device.CameraImageRenderer = null;
        if (_roomRoot != null) DestroyImmediate(_roomRoot);
        _picture?.Release();
    }

    protected override void LateUpdate()
    {
        if (_device == null || _feedCamera == null) return;
        var cam = _device.Camera;
        var own = GetComponent<Camera>();
        if (own != null)
        {
            own.FieldOfView = cam.VerticalFieldOfView;
            own.CullingMask &= ~(1 << ROOM_LAYER);
        }
        FollowPrint();
        FollowPhysicalObject();
        UpdateOcclusionDepth();
        if (Graphics.Device == null) return;
        DrawPicture();
    }

    /// <summary>
    /// With an occlusion component on this camera whose environment depth is in effect, the device's depth picture
    /// of this frame goes under the camera picture, at the depth mode's resolution; otherwise none.
    /// </summary>
    private void UpdateOcclusionDepth()
    {
        if (_background == null) return;
        var occlusion = GetComponent<AROcclusionManager>();
        if (occlusion == null || !occlusion.TryAcquireEnvironmentDepthImage(out var image))
        {
            _background.DepthTexture = null;
            return;
        }
        var view = CameraView.Of(Required(_device).Camera);
        if (_depthPicture == null || _depthView != view || _depthPicture.Width != image.Width || _depthPicture.Height != image.Height
            || _background.DepthTexture != _depthPicture)
        {
            _depthPicture ??= new Texture2D(image.Width, image.Height) { Name = "Simulated depth picture" };
            CameraFeedBackground.EncodeDepth(image.Depths, image.Width, image.Height, _depthPicture);
            _background.DepthTexture = _depthPicture;
            _depthView = view;
        }
    }

    /// <summary>The depth picture under the camera picture while occlusion is in effect, else null.</summary>
    public Texture2D? OcclusionDepth => _background?.DepthTexture;

    private void DrawPicture()
    {
        var cam = Required(_device).Camera;
        if (_picture == null || _picture.Width != cam.ImageWidth || _picture.Height != cam.ImageHeight)
        {
            _picture?.Release();
            _picture = new RenderTexture(cam.ImageWidth, cam.ImageHeight) { Name = "Simulated camera picture" };
            Required(_feedCamera).TargetTexture = _picture;
            if (_background != null) _background.Texture = _picture;
            _pictureView = null;
        }
        var view = CameraView.Of(cam);
        if (_pictureView == view) return;
        Required(_feedCamera).Transform.SetPositionAndRotation(cam.Position, cam.Rotation);
        _feedCamera.FieldOfView = cam.VerticalFieldOfView;
        _feedCamera.NearClipPlane = cam.NearClip;
        foreach (var r in _roomRenderers) r.Enabled = true;
        try { _feedCamera.Render(); }
        finally { foreach (var r in _roomRenderers) r.Enabled = false; }
        _pictureView = view;
    }

    /// <summary>The camera image on the processor: the filmed picture when there is one, else drawn by ray casts.</summary>
    private void FillCameraImage(in CameraImageRequest request, Span<byte> rgbaTopDown)
    {
        var pixels = _picture != null && _device != null && _pictureView == CameraView.Of(_device.Camera) ? Graphics.Device?.ReadPixels(_picture) : null;
        if (pixels == null || _picture == null)
        {
            RoomAppearance.Render(request, _device?.Room.Poster?.PrintedPicture ?? _posterPicture, rgbaTopDown);
            return;
        }
        int sw = _picture.Width, sh = _picture.Height, w = request.Width, h = request.Height;
        for (int y = 0; y < h; y++)
        {
            int sy = sh - 1 - Math.Min(sh - 1, y * sh / h); // the picture reads bottom row first
            for (int x = 0; x < w; x++)
            {
                var p = pixels[sy * sw + Math.Min(sw - 1, x * sw / w)];
                int i = (y * w + x) * 4;
                rgbaTopDown[i] = p.R; rgbaTopDown[i + 1] = p.G; rgbaTopDown[i + 2] = p.B; rgbaTopDown[i + 3] = 255;
            }
        }
    }

    // ---- the room's objects ----

    private void BuildRoom(VirtualRoom room)
    {
        _roomRoot = new SceneObject("Simulated Room View") { Layer = ROOM_LAYER };
        var camObj = SceneObject.Create("Simulated Device Camera", _roomRoot.Transform);
        camObj.Layer = ROOM_LAYER;
        _feedCamera = camObj.AddComponent<Camera>();
        _feedCamera.Enabled = false; // drawn on demand, before the cameras of the frame
        _feedCamera.CullingMask = 1 << ROOM_LAYER;
        _feedCamera.ClearFlags = CameraClearFlags.SolidColor;
        _feedCamera.BackgroundColor = RoomAppearance.Backdrop;
        _feedCamera.FarClipPlane = 100f;

        foreach (var surface in room.Surfaces.Concat(room.FurnitureSides))
        {
            var normal = surface.Normal;
            var lit = RoomAppearance.Lighting(room, normal);
            var c = surface.Colour;
            float tile = RoomAppearance.TileSize(surface);
            var material = new Material(BuiltinShaders.Unlit)
            {
                Name = "Room " + surface.Name,
                Color = new Color(c.R * lit.R, c.G * lit.G, c.B * lit.B, 1f),
                DoubleSided = true,
            };
            if (tile > 0) material.MainTexture = TileTexture();
            // the pattern counts tiles from the surface's centre, as the processor's picture does
            AddQuad("Room " + surface.Name, surface.Rotation, surface.Center, surface.Size,
                c => tile > 0 ? c / tile : c / surface.Size + new Vector2(0.5f), material);
        }

        BuildPoster(room);
    }

    /// <summary>The poster's print: the picture printed on it at run time, else the room file's, else a framed white card.</summary>
    private void BuildPoster(VirtualRoom room)
    {
        if (room.Poster is not { } slot) return;
        _posterVersion = slot.PrintVersion;
        var lit = RoomAppearance.Lighting(room, slot.Surface.Normal);
        var material = new Material(BuiltinShaders.Unlit)
        {
            Name = "Room poster",
            Color = lit,
            DoubleSided = true,
            MainTexture = slot.PrintedPicture ?? _posterPicture ?? PrintCard(),
        };
        var pose = slot.Pose;
        var size = slot.Size;
        _posterRenderer = AddQuad("Room poster", pose.Rotation, pose.Position + slot.Surface.Normal * POSTER_LIFT, size,
            c => c / size + new Vector2(0.5f), material);
    }

    /// <summary>A picture printed on the poster since it was built replaces the old print.</summary>
    private void FollowPrint()
    {
        var slot = _device?.Room.Poster;
        if (slot == null || slot.PrintVersion == _posterVersion || _roomRoot == null) return;
        if (_posterRenderer != null)
        {
            _roomRenderers.Remove(_posterRenderer);
            DestroyImmediate(_posterRenderer.SceneObject);
        }
        BuildPoster(Required(_device).Room);
        _pictureView = null;
    }

    /// <summary>
    /// The room's physical object: a copy of the model the tracker was given, standing at the object slot as the
    /// tracker expects to find it, in a plain painted finish. Made again when the model or its size changes.
    /// </summary>
    private void FollowPhysicalObject()
    {
        var geometry = Required(_device).PhysicalObjectModel;
        if (geometry != null && !geometry) geometry = null;
        var scale = geometry?.Transform.LossyScale ?? Vector3.Zero;
        if (ReferenceEquals(geometry, _objectModel) && scale == _objectScale) return;
        if (_objectRoot != null)
        {
            _roomRenderers.RemoveAll(r => r.Transform.IsChildOf(_objectRoot.Transform));
            DestroyImmediate(_objectRoot);
            _objectRoot = null;
        }
        _objectModel = geometry;
        _objectScale = scale;
        _pictureView = null;
        if (geometry == null || _device.Room.PhysicalObject is not { } slot || _roomRoot == null) return;

        var pose = ModelTracking.ModelTrackingSdk.ObjectPose(geometry, slot);
        _objectRoot = SceneObject.Create("Room physical object", _roomRoot.Transform);
        _objectRoot.Layer = ROOM_LAYER;
        _objectRoot.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        _objectRoot.Transform.LocalScale = scale;
        _objectMaterial ??= new Material(BuiltinShaders.Lit) { Name = "Room physical object", Color = PhysicalObjectColour };
        var toRoot = geometry.Transform.WorldToLocal;
        foreach (var filter in geometry.GetComponentsInChildren<MeshFilter>(false))
        {
            if (filter.SharedMesh is not { } mesh || mesh.Topology != MeshTopology.Triangles) continue;
            if (!Matrix4x4.Decompose(filter.Transform.LocalToWorld * toRoot, out var s, out var r, out var t)) continue;
            var part = SceneObject.Create(filter.SceneObject.Name, _objectRoot.Transform);
            part.Layer = ROOM_LAYER;
            part.Transform.LocalPosition = t;
            part.Transform.LocalRotation = r;
            part.Transform.LocalScale = s;
            part.AddComponent<MeshFilter>().SharedMesh = mesh;
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = _objectMaterial;
            renderer.ShadowCastingMode = ShadowCastingMode.Off;
            renderer.ReceiveShadows = false;
            renderer.Enabled = false;
            _roomRenderers.Add(renderer);
        }
    }

    /// <summary>The paint of the room's physical object, a machine grey apart from the guide's blue and the model's own colours.</summary>
    public static readonly Color PhysicalObjectColour = new(0.62f, 0.64f, 0.6f, 1f);

    /// <summary>The room's physical object as drawn for the camera picture; null while there is none.</summary>
    public SceneObject? PhysicalObject => _objectRoot;

    /// <summary>A rectangle in its local (x, z) plane centred on the origin; texture coordinates from its corners' (x, z).</summary>
    private MeshRenderer AddQuad(string name, Quaternion rotation, Vector3 position, Vector2 size, Func<Vector2, Vector2> uvOf, Material material)
    {
        var obj = SceneObject.Create(name, Required(_roomRoot).Transform);
        obj.Layer = ROOM_LAYER;
        obj.Transform.SetPositionAndRotation(position, rotation);
        float hx = size.X / 2, hz = size.Y / 2;
        var corners = new[] { new Vector2(-hx, -hz), new Vector2(-hx, hz), new Vector2(hx, hz), new Vector2(hx, -hz) };
        var mesh = new Mesh(name)
        {
            Vertices = corners.Select(c => new Vector3(c.X, 0, c.Y)).ToArray(),
            Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            Uv = corners.Select(uvOf).ToArray(),
        };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        renderer.ReceiveShadows = false;
        renderer.Enabled = false;
        _roomRenderers.Add(renderer);
        return renderer;
    }

    /// <summary>One tile of the surface pattern: white with darker grout along two edges.</summary>
    private static Texture2D TileTexture()
    {
        const int N = 32;
        var t = new Texture2D(N, N) { Name = "Room tile", WrapMode = TextureWrapMode.Repeat };
        var pixels = new Color[N * N];
        for (int y = 0; y < N; y++)
        for (int x = 0; x < N; x++)
        {
            float p = RoomAppearance.Pattern(1f, new Vector2((x + 0.5f) / N, (y + 0.5f) / N));
            pixels[y * N + x] = new Color(p, p, p, 1f);
        }
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }

    /// <summary>The empty print: a white card with a grey frame.</summary>
    private static Texture2D PrintCard()
    {
        const int N = 64;
        var t = new Texture2D(N, N) { Name = "Room print", WrapMode = TextureWrapMode.Clamp };
        var pixels = new Color[N * N];
        for (int y = 0; y < N; y++)
        for (int x = 0; x < N; x++)
            pixels[y * N + x] = RoomAppearance.Print(null, new Vector2((x + 0.5f) / N, (y + 0.5f) / N));
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }
}
