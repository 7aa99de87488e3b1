using System.Collections;
using System.Numerics;
using Brimvale.Platform;
using Exp.Layout;
using XR.CADLoad;

namespace XR.Inspect;

/// <summary>
/// Photographs a node of the product structure where it stands: its objects move to the node-photo layer, which
/// only the photo camera sees, the camera looks at the node's box from above, behind and to the right, and the
/// picture is read back after the frame. Requests wait in a queue and one photo is taken a frame, so a tree
/// that asks for hundreds of thumbnails never stalls a frame. The node's layers, hidden renderers and rotation
/// are put back in the same frame the photo is drawn, so the main view never misses the part.
/// </summary>
public sealed class NodePhotographer : Component, INodePhotographer
{
    private const string NOTHING_TO_PHOTOGRAPH = "There is nothing to photograph.";

    /// <summary>A box smaller than this (the length of its size) is enlarged 1000-fold about its centre.</summary>
    public const float MIN_BOX_SIZE = 0.001f;
    public const float SMALL_BOX_ENLARGEMENT = 1000f;
    /// <summary>Share of the view's half-angle the box's half-diagonal fills.</summary>
    public const float FRAMING = 0.7f;
    public const string REVERSED_SUFFIX = "_reversed";

    // ---- scene data ----
    /// <summary>The photo camera: it sees only the node-photo layer and draws into its target texture.</summary>
    internal Camera? _photoCam;

    private int? _cadModelLayer;
    private bool _isPhotographing;
    private Bounds _bounds;
    private readonly Dictionary<SceneObject, int> _oldLayers = new(ReferenceEqualityComparer.Instance);
    private readonly List<Renderer> _enabledForPhoto = new();
    private readonly Queue<Request> _queue = new();
    private readonly ShortCollectorPauses _pauses = new();
    private Request? _inFlight;

    private sealed record Request(Transform Target, CADNode? Node, TaskCompletionSource<Sprite?> Result);

    public static NodePhotographer? Instance => Services.Find<NodePhotographer>();

    public Camera? PhotoCamera => _photoCam;
    public bool IsPhotographing => _isPhotographing;
    /// <summary>Photos asked for and not yet started.</summary>
    public int QueuedCount => _queue.Count;
    /// <summary>The box the last photo was framed on.</summary>
    public Bounds LastBounds => _bounds;
    /// <summary>The objects on the photo layer now, with the layers they had; empty between photos.</summary>
    public IReadOnlyDictionary<SceneObject, int> MovedObjects => _oldLayers;

    /// <summary>The CAD model layer, read once from the layers manager.</summary>
    public int CADModelLayer => _cadModelLayer ??= LayersManager.Instance is { } l && l ? l.CADModel : LayersManager.DEFAULT_CAD_MODEL_LAYER;

    private static int PhotoLayer => LayersManager.Instance is { } l && l ? l.NodePhotoCapture : LayersManager.DEFAULT_NODE_PHOTO_LAYER;

    protected override void Awake()
    {
        Services.Register(this);
        Services.Register<INodePhotographer>(this);
        Required(_photoCam).SceneObject.SetActive(false);
    }

    protected override void OnDisable() => _pauses.Release();

    protected override void OnDestroy()
    {
        _pauses.Release();
        Services.Unregister(this);
        Services.Unregister<INodePhotographer>(this);
        // the photographer goes with its scene: nothing waits for it for ever
        _inFlight?.Result.TrySetCanceled();
        while (_queue.Count > 0) _queue.Dequeue().Result.TrySetCanceled();
    }

    /// <summary>
    /// A picture of the object's subtree (a sprite of the whole photo, pivot at its lower-left corner). The request
    /// joins the queue; the task ends once the photo was read back, or fails when it could not be taken.
    /// </summary>
    public Task<Sprite?> GetThumbnail(Transform objectTransform, CADNode? node = null)
    {
        var result = new TaskCompletionSource<Sprite?>();
        if (objectTransform == null) result.SetException(new ArgumentNullException(nameof(objectTransform)));
        else _queue.Enqueue(new Request(objectTransform, node, result));
        return result.Task;
    }

    protected override void Update()
    {
        // a run of photos keeps every picture it reads back
        if (_isPhotographing || _queue.Count > 0) _pauses.Hold();
        else _pauses.Release();
        if (_isPhotographing) return;
        if (_queue.Count > 0) ShortCollectorPauses.CollectOlderYoungIfDue();
        while (_queue.Count > 0)
        {
            var next = _queue.Dequeue();
            if (next.Target == null)
            {
                next.Result.TrySetException(new InvalidOperationException("The object to photograph no longer exists."));
                continue;
            }
            _isPhotographing = true;
            _inFlight = next;
            StartRoutine(GenerateThumbnailForObject(next));
            return;
        }
    }

    private IEnumerator GenerateThumbnailForObject(Request request)
    {
        Texture2D? texture = null;
        try
        {
            texture = TakePhoto(request.Target, request.Node);
        }
        catch (Exception ex)
        {
            FinishFailed(request, ex);
            yield break;
        }
        yield return new WaitForEndOfFrame();
        try
        {
            var target = Required(_photoCam).TargetTexture!;
            var previous = RenderTexture.Active;
            RenderTexture.Active = target;
            try { texture.ReadPixels(new Rect(0, 0, target.Width, target.Height), 0, 0); }
            finally { RenderTexture.Active = previous; }
            texture.Apply();
            var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero);
            _isPhotographing = false;
            _inFlight = null;
            request.Result.TrySetResult(sprite);
        }
        catch (Exception ex)
        {
            Destroy(texture);
            FinishFailed(request, ex);
        }
    }

    private void FinishFailed(Request request, Exception ex)
    {
        // a node without geometry has no photo, which is no fault
        string line = $"The photo of {request.Target.IfAlive()?.Name ?? "a removed object"} failed: {ex.Message}";
        if (ex.Message == NOTHING_TO_PHOTOGRAPH) Log.Info(line); else Log.Warning(line);
        _isPhotographing = false;
        _inFlight = null;
        request.Result.TrySetException(ex);
    }

    /// <summary>Draws the photo into the camera's texture and puts everything back; the texture to read it into.</summary>
    private Texture2D TakePhoto(Transform target, CADNode? node)
    {
        var camera = _photoCam;
        if (camera == null || camera.TargetTexture is not { } targetTexture || !targetTexture)
            throw new InvalidOperationException("The node photographer has no camera with a target texture.");
        var rotation = target.Rotation;
        bool rotated = false;
        try
        {
            int cadLayer = CADModelLayer;
            foreach (var renderer in target.SceneObject.GetComponentsInChildren<Renderer>(true))
            {
                if (renderer.Enabled || renderer.SceneObject.Layer != cadLayer) continue;
                renderer.Enabled = true;
                _enabledForPhoto.Add(renderer);
            }
            node ??= NodeOf(target);
            if (node != null) SetLayer(node, PhotoLayer);
            else SetLayer(target.SceneObject, false, PhotoLayer);
            camera.SceneObject.SetActive(true);
            target.Rotation = Quaternion.Identity;
            rotated = true;

            _bounds = PhotoBox(target);
            if (_bounds.Size.Length() < MIN_BOX_SIZE) _bounds = new Bounds(_bounds.Center, _bounds.Size * SMALL_BOX_ENLARGEMENT);
            float halfAngle = camera.FieldOfView * 0.5f * MathX.Deg2Rad;
            float d = _bounds.Extents.Length() * FRAMING / MathF.Sin(halfAngle);
            if (!(d > 0) || !float.IsFinite(d)) throw new InvalidOperationException(NOTHING_TO_PHOTOGRAPH);
            // from above, behind and to the right: the world back, up and right directions
            var eye = _bounds.Center + (-Vector3.UnitZ + Vector3.UnitY + Vector3.UnitX) * d;
            camera.Transform.Position = eye;
            camera.Transform.Rotation = MathX.LookRotation(_bounds.Center - eye);
            camera.NearClipPlane = d * 0.1f;
            camera.FarClipPlane = d * 4f;
            camera.Render();
            return new Texture2D(targetTexture.Width, targetTexture.Height, TextureFormat.ARGB32, false) { Name = "Node Photo " + target.Name };
        }
        finally
        {
            if (rotated && target != null) target.Rotation = rotation;
            camera.SceneObject.SetActive(false);
            foreach (var renderer in _enabledForPhoto)
                if (renderer != null) renderer.Enabled = false;
            _enabledForPhoto.Clear();
            ResetLayers();
        }
    }

    private static CADNode? NodeOf(Transform target)
    {
        var vm = target.SceneObject.GetComponent<MeshNodeViewModel>();
        if (vm != null && vm.AssemblyNode is { } node) return node;
        return AssemblyDictionary.Instance?.GetNode(target);
    }

    /// <summary>The box of the target's placed-component instance; a target that is no placed component is framed on its renderers.</summary>
    private static Bounds PhotoBox(Transform target)
    {
        var instance = target.SceneObject.GetComponent<ComponentInstance>();
        if (instance != null && instance.BoundingBox != null)
        {
            var box = instance.BoundingBoxMeshBounds;
            if (box.Size != Vector3.Zero) return box;
        }
        return Helpers.GetCompoundBounds(target.SceneObject);
    }

    // ---- layers ----

    /// <summary>
    /// Moves the node's object and everything below it that is on the CAD model layer to the layer, recording
    /// the layers they had; a leaf's reversed twin (double-sided rendering) moves with it.
    /// </summary>
    public void SetLayer(CADNode node, int layer)
    {
        if (node.Transform == null) return;
        SetLayer(node.Transform.SceneObject, node.Type == CADNode.NodeType.Leaf, layer);
    }

    private void SetLayer(SceneObject obj, bool leaf, int layer)
    {
        int cadLayer = CADModelLayer;
        var pending = new Stack<Transform>();
        pending.Push(obj.Transform);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            Move(t.SceneObject, cadLayer, layer);
            foreach (var child in t.Children) pending.Push(child);
        }
        if (!leaf || !ApplicationManager.Instance.IsDoubleSided || obj.Transform.Parent is not { } parent) return;
        var twin = parent.Find(obj.Name + REVERSED_SUFFIX);
        if (twin != null && !_oldLayers.ContainsKey(twin.SceneObject))
        {
            _oldLayers[twin.SceneObject] = twin.SceneObject.Layer;
            twin.SceneObject.Layer = layer;
        }
    }

    private void Move(SceneObject obj, int cadLayer, int layer)
    {
        if (_oldLayers.ContainsKey(obj) || obj.Layer != cadLayer) return;
        _oldLayers[obj] = obj.Layer;
        obj.Layer = layer;
    }

    /// <summary>Every recorded object that still exists gets its layer back; the record is emptied.</summary>
    public void ResetLayers()
    {
        foreach (var (obj, layer) in _oldLayers)
            if (obj != null) obj.Layer = layer;
        _oldLayers.Clear();
    }
}
