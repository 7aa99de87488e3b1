using System.Numerics;
using Brimvale.Platform;

namespace XR.AR;

/// <summary>
/// A diagnostic aid: each frame it shows where the target's bounds corners fall on the screen with eight markers,
/// logs the corners outside the view, and frames the target in the main camera.
/// </summary>
public sealed class BoundsCornersPositionDebug : Component
{
    // ---- scene data ----
    internal float _frustumHeight = 1f;
    internal Transform? _targetObject;
    internal SceneObject? _screenPositionDebugTemplate;
    internal Transform? _positionDebugParent;
    public Camera? mainCamera;
    public float padding = 0.1f;

    private readonly List<Transform> _spawnedPositionDebugs = new();
    private Vector2 _resolution;
    private Bounds _targetObjectBounds;
    private bool _hasInitialised;

    public IReadOnlyList<Transform> Markers => _spawnedPositionDebugs;

    protected override void Update()
    {
        if (!_hasInitialised)
        {
            _hasInitialised = true;
            mainCamera ??= ApplicationManager.Instance.CurrentViewingCamera;
            if (_screenPositionDebugTemplate != null)
                for (int i = 0; i < 8; i++)
                {
                    var marker = SceneObject.Instantiate(_screenPositionDebugTemplate, _positionDebugParent ?? Transform);
                    marker.SetActive(true);
                    _spawnedPositionDebugs.Add(marker.Transform);
                }
        }
        _resolution = new Vector2(Screen.Width, Screen.Height);
        if (_targetObject == null || mainCamera == null) return;
        _targetObjectBounds = Helpers.GetCompoundBounds(_targetObject.SceneObject);
        var corners = Helpers.GetBoundsCornersInScreenSpace(_targetObjectBounds, mainCamera);
        for (int i = 0; i < corners.Length; i++)
        {
            var c = corners[i];
            if (c.X < 0) Log.Error("Camera Position for corner is too far left");
            if (c.X > 1) Log.Error("Camera Position for corner is too far right");
            if (c.Y < 0) Log.Error("Camera Position for corner is too far down");
            if (c.Y > 1) Log.Error("Camera Position for corner is too far up");
            if (i < _spawnedPositionDebugs.Count) _spawnedPositionDebugs[i].Position = mainCamera.ViewportToScreenPoint(c) with { Z = 0 };
        }
        FrameTarget();
    }

    /// <summary>Moves a perspective camera back along z, or sets an orthographic camera's size, so that the target fits with the padding.</summary>
    public void FrameTarget()
    {
        if (mainCamera == null || _targetObject == null)
        {
            Log.Error("Camera or target object not assigned.");
            return;
        }
        var s = _targetObjectBounds.Size;
        float a = _resolution.Y > 0 ? _resolution.X / _resolution.Y : mainCamera.Aspect;
        float halfWidth = s.X / 2 + padding, halfHeight = s.Y / 2 + padding;
        if (!mainCamera.Orthographic)
        {
            float t = MathF.Tan(mainCamera.FieldOfView * MathX.Deg2Rad / 2);
            var p = mainCamera.Transform.Position;
            float z = _targetObjectBounds.Center.Z - MathF.Max(halfWidth / (a * t), halfHeight / t);
            mainCamera.Transform.Position = new Vector3(p.X, p.Y, z);
        }
        else
        {
            mainCamera.OrthographicSize = halfWidth / halfHeight > a ? halfWidth / a : halfHeight;
        }
    }

    /// <summary>Puts the main camera on the backward axis at the distance where the frustum is its set height tall.</summary>
    public void PositionCamera()
    {
        if (mainCamera == null) return;
        float d = _frustumHeight / 2 / MathF.Tan(mainCamera.FieldOfView * MathX.Deg2Rad / 2);
        mainCamera.Transform.Position = new Vector3(0, 0, -d);
    }
}
