using System.Collections;
using System.Numerics;
using Brimvale.Platform;

namespace XR.CADLoad;

/// <summary>
/// The component of every node object of a model: links the object to its product-structure node by node ref
/// and tree, and keeps the node's bounds, centre, world scale, view rotation and instance path as built.
/// </summary>
public sealed class MeshNodeViewModel : Component
{
    private const float SCALE_ANIMATION_SPEED = 2f; // 1 / 0.5 s

    private float _value;
    private Transform? _parent;
    private Vector3 _startScale;
    private Vector3 _targetScale = Vector3.One;
    private float _scaleTime;
    private bool _isManikin;
    private CADNode? _node;
    private int[]? _nodeRef;
    private int _assemblyId;
    private Routine? _scaleRoutine;

    /// <summary>Centre of <see cref="RendererBounds"/> relative to the object's position, divided by GlobalScale.x.</summary>
    public Vector3 CentreR;
    /// <summary>World scale of the object when it was built.</summary>
    public Vector3 GlobalScale = Vector3.One;
    /// <summary>Instance path, set by the instance tree.</summary>
    public string InstanceName = "";
    /// <summary>Union of the node's own mesh bounds, in mesh coordinates.</summary>
    public Bounds MeshBounds;
    /// <summary>World box of the node's geometry, or of its children's.</summary>
    public Bounds RendererBounds;
    /// <summary>World rotation of the object when it was built, as Euler angles in degrees.</summary>
    public Vector3 ViewRotation;

    public CADAssembly? Assembly { get; private set; }
    public Sprite? SubpartThumbnail { get; set; }

    public int[]? NodeRef => _nodeRef;
    /// <summary>Instance id of the owning tree, recorded when the tree was set.</summary>
    public int AssemblyId => _assemblyId;
    public float Scale => _targetScale.X;
    /// <summary>True once a node ref is set.</summary>
    public bool HasAssemblyData => _nodeRef != null;
    /// <summary>True when the bounds were made from the object's own renderers and it has no product-structure node.</summary>
    public bool IsManikin => _isManikin;
    /// <summary>The object whose scale the fit operations change.</summary>
    public Transform? ScaleParent => _parent;

    /// <summary>
    /// The linked product-structure node; when none is linked yet, the node of this object in the owning tree
    /// (looked up and linked both ways). Null when there is none.
    /// </summary>
    public CADNode? AssemblyNode
    {
        get
        {
            if (_node == null && !_isManikin && Assembly != null)
            {
                var node = Assembly.GetNode(Transform);
                if (node != null) node.SetNodeVM(this);
            }
            return _node;
        }
    }

    /// <summary>Sets the owning tree and records its instance id, once; a second call changes nothing.</summary>
    public void SetAssembly(CADAssembly assembly)
    {
        if (Assembly != null)
        {
            Log.Error("Did you mean to do this?");
            return;
        }
        Assembly = assembly;
        _assemblyId = assembly.InstanceId;
    }

    public void SetNodeRef(int[]? nodeRef) => _nodeRef = nodeRef;
    public void SetAssemblyNode(CADNode? node) => _node = node;
    public void SetInstanceName(string name) => InstanceName = name;

    /// <summary>Links this component again to the registered tree of its recorded id and to the node of its node ref.</summary>
    public void RelinkAssembly()
    {
        var registry = AssemblyDictionary.Instance;
        if (registry == null) return;
        var assembly = registry.GetAssembly(_assemblyId);
        if (assembly == null) return;
        // A copy made of a linked node already holds the tree; it only needs the node's link back.
        if (!ReferenceEquals(Assembly, assembly)) SetAssembly(assembly);
        if (_nodeRef == null || !ReferenceEquals(Assembly, assembly)) return;
        var node = assembly.GetNode(CADNode.NodeRefText(_nodeRef));
        node?.SetNodeVM(this);
    }

    /// <summary>The centre of <see cref="RendererBounds"/>, taken as a point of the object's own frame, in world coordinates.</summary>
    public Vector3 GetBoundsWorldCentre() => Transform.TransformPoint(RendererBounds.Center);

    /// <summary>Copies another node's values, bounds and world scale multiplied by <paramref name="scale"/>.</summary>
    public void Clone(MeshNodeViewModel other, float scale)
    {
        CentreR = other.CentreR;
        InstanceName = other.InstanceName;
        ViewRotation = other.ViewRotation;
        GlobalScale = other.GlobalScale * scale;
        MeshBounds = new Bounds { Center = other.MeshBounds.Center * scale, Extents = other.MeshBounds.Extents * scale };
        RendererBounds = new Bounds { Center = other.RendererBounds.Center * scale, Extents = other.RendererBounds.Extents * scale };
    }

    /// <summary>Both bounds become the union of the world boxes of every renderer in the subtree; marks a manikin.</summary>
    public void SelfGenerateBounds()
    {
        bool first = true;
        var box = new Bounds();
        foreach (var renderer in GetComponentsInChildren<Renderer>(true))
        {
            if (first) { box = renderer.Bounds; first = false; }
            else box.Encapsulate(renderer.Bounds);
        }
        MeshBounds = box;
        RendererBounds = box;
        _isManikin = true;
    }

    /// <summary>
    /// Lets go of the geometry of each direct child: its renderer's materials and its mesh holder. The meshes and
    /// materials themselves belong to the model (copies of the model may still draw them) and are not destroyed here.
    /// </summary>
    public void Clear()
    {
        foreach (var child in Transform.Children.ToArray())
        {
            if (child.IsDestroyed) continue;
            var obj = child.SceneObject;
            var renderer = obj.GetComponent<Renderer>();
            if (renderer != null) renderer.SharedMaterials = Array.Empty<Material>();
            var filter = obj.GetComponent<MeshFilter>();
            if (filter != null)
            {
                filter.SharedMesh = null;
                DestroyImmediate(filter);
            }
        }
    }

    /// <summary>
    /// Puts the object under <paramref name="parent"/>: keeping its world pose, or keeping its local values with its
    /// former world scale as local scale. The parent becomes the object the fit operations scale.
    /// </summary>
    public void SetParent(Transform parent, bool isWorldSpace)
    {
        if (isWorldSpace)
        {
            Transform.SetParent(parent, true);
        }
        else
        {
            var worldScale = Transform.LossyScale;
            Transform.SetParent(parent, false);
            Transform.LocalScale = worldScale;
        }
        _parent = parent;
    }

    /// <summary>Scales the parent so that the node's box fits a unit length, at once or animated.</summary>
    public void FitBoundingBox(bool animate)
    {
        if (_parent == null) return;
        var box = MeshBounds.Extents.X > 0 ? MeshBounds : RendererBounds;
        float d = box.Size.Length() / GlobalScale.X;
        if (!(d > 0)) return;
        var own = Transform.LocalScale;
        _targetScale = new Vector3(1f / (d * own.X), 1f / (d * own.Y), 1f / (d * own.Z));
        if (!animate || !_parent.SceneObject.ActiveInHierarchy)
        {
            _parent.LocalScale = _targetScale;
            return;
        }
        _startScale = _parent.LocalScale;
        StartScaleAnimation();
    }

    /// <summary>The parent at the model's own scale (file units to metres).</summary>
    public void FullScale()
    {
        var builder = ModelBuilder.Instance;
        float unit = builder != null ? builder.UnitScale : 1f;
        _targetScale = new Vector3(unit);
        if (_parent != null) _parent.LocalScale = _targetScale;
    }

    /// <summary>Animates the parent's scale to a uniform <paramref name="boxScale"/>, unless it is there already.</summary>
    public void FitToOriginalScale(float boxScale)
    {
        if (_parent == null) return;
        _startScale = _parent.LocalScale;
        _targetScale = new Vector3(boxScale);
        if ((_targetScale - _startScale).LengthSquared() < 1e-10f) return;
        StartScaleAnimation();
    }

    private void StartScaleAnimation()
    {
        StopRoutine(_scaleRoutine);
        _scaleRoutine = SceneObject.ActiveInHierarchy ? StartRoutine(ScaleAnimation()) : null;
        if (_scaleRoutine == null && _parent != null) _parent.LocalScale = _targetScale;
    }

    private IEnumerator ScaleAnimation()
    {
        _scaleTime = Time.TimeSinceStart;
        while (true)
        {
            if (_parent == null) yield break;
            _value = SCALE_ANIMATION_SPEED * (Time.TimeSinceStart - _scaleTime);
            if (_value >= 1f)
            {
                _parent.LocalScale = _targetScale;
                yield break;
            }
            _parent.LocalScale = ModelMath.Slerp(_startScale, _targetScale, _value);
            yield return null;
        }
    }

    internal void MarkManikin(bool isManikin) => _isManikin = isManikin;
    internal void LinkNode(CADNode node) => _node = node;
}
