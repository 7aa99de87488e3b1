using System.Collections;
using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using RW_SnapshotSequence;
using XR;

namespace RW_Annotations;

/// <summary>
/// The annotation labels of the current snapshot stage: one label per annotation that has an anchor point,
/// created from the template under the model root. One per AR scene: a second manager removes itself.
/// </summary>
public sealed class AnnotationManager : Component
{
    // ---- scene data ----
    internal AnnotationViewModel? annotationTemplate;
    /// <summary>The screen canvas the labels' boxes are drawn on.</summary>
    internal Canvas? _labelCanvas;

    private Transform? _parent;
    private readonly List<AnnotationViewModel> _annotations = new();

    public static AnnotationManager? Instance => Services.Find<AnnotationManager>();

    public IReadOnlyList<AnnotationViewModel> Annotations => _annotations;
    public Canvas? LabelCanvas => _labelCanvas;
    public Transform? Parent => _parent;

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(this);
            return;
        }
        Services.Register(this);
    }

    protected override void OnDestroy()
    {
        Clear();
        Services.Unregister(this);
    }

    /// <summary>The labels are created under this transform (the snapshot player gives the model root).</summary>
    public void Initialise(Transform modelRoot) => _parent = modelRoot;

    /// <summary>A label, placed by local coordinates under the parent, for each annotation that has an anchor point.</summary>
    public void Create(SnapshotAnnotation[] annotations, SnapshotCamera? camera)
    {
        if (_parent == null)
        {
            Log.Error("AnnotationManager has no parent");
            return;
        }
        if (!_parent.SceneObject.ActiveInHierarchy) EngineHelpers.ActivateParents(_parent);
        foreach (var annotation in annotations)
        {
            if (annotation == null || string.IsNullOrEmpty(annotation.GetAnchorPositionValue())) continue;
            var label = SceneObject.Instantiate(annotationTemplate!, _parent);
            label.SceneObject.Name = "Annotation";
            label.SceneObject.SetActive(true);
            label.Initialise(annotation, camera, _labelCanvas);
            _annotations.Add(label);
        }
    }

    /// <summary>Destroys every listed label that still exists and empties the list.</summary>
    public void Clear()
    {
        foreach (var label in _annotations)
            if (label != null && !label.IsDestroyed && !label.SceneObject.IsDestroyed) Destroy(label.SceneObject);
        _annotations.Clear();
    }
}
