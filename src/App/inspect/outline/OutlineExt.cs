using System.Collections;
using System.Numerics;
using Brimvale.Platform;

namespace LQ_Outlines;

/// <summary>
/// The outline of one object: while enabled, the renderers of the object and its active descendants on the
/// outlinable layers draw a mask copy and a fill copy after their own materials. Smoothed normals for the fill are
/// computed once per mesh on a worker thread and written to texture-coordinate channel 3.
/// </summary>
public sealed class OutlineExt : Component
{
    public const string OUTLINE_COLOR = "_OutlineColor";
    public const string OUTLINE_WIDTH = "_OutlineWidth";
    public const string Z_TEST = "_ZTest";
    public const int SMOOTHED_NORMAL_CHANNEL = 3;
    /// <summary>Averaged vertex groups between the pauses of the smoothing work.</summary>
    public const int GROUPS_PER_PAUSE = 16;

    private OutlineMode outlineMode = OutlineMode.OutlineAll;
    private Color outlineColor = new(1, 1, 1, 1);
    private float outlineWidth = 2f;
    private Renderer[] renderers = Array.Empty<Renderer>();
    private Material? outlineMaskMaterial;
    private Material? outlineFillMaterial;
    private bool needsUpdate;
    private OutlineEffectManager? _outlineManager;
    private CancellationTokenSource? _cancellationSource;
    private int _layerMask;
    private bool _layerMaskSet;
    private Routine? _smoothing;
    private Mesh? _meshInProgress;

    public OutlineMode OutlineMode { get => outlineMode; set { outlineMode = value; needsUpdate = true; } }
    public Color OutlineColor { get => outlineColor; set { outlineColor = value; needsUpdate = true; } }
    public float OutlineWidth { get => outlineWidth; set { outlineWidth = value; needsUpdate = true; } }
    public IReadOnlyList<Renderer> Renderers => renderers;
    public Material? OutlineMaskMaterial => outlineMaskMaterial;
    public Material? OutlineFillMaterial => outlineFillMaterial;
    /// <summary>True while the smoothing work of this outline's meshes runs.</summary>
    public bool SmoothingInProgress => _smoothing is { IsRunning: true };

    protected override void Awake()
    {
        _outlineManager = OutlineEffectManager.Instance;
        _cancellationSource = new CancellationTokenSource();
        renderers = CollectRenderers();
        if (_outlineManager != null)
        {
            outlineMaskMaterial = _outlineManager.GetMaskMaterialInstance();
            outlineFillMaterial = _outlineManager.GetFillMaterialInstance();
        }
        else
        {
            outlineMaskMaterial = new Material(OutlineShaders.Mask);
            outlineFillMaterial = new Material(OutlineShaders.Fill);
        }
        outlineMaskMaterial.Name = "OutlineMask (Instance)";
        outlineFillMaterial.Name = "OutlineFill (Instance)";
        _smoothing = StartRoutine(LoadSmoothNormals());
        needsUpdate = true;
    }

    protected override void OnEnable() => AddOutlineMaterials();

    protected override void OnDisable() => RemoveOutlineMaterials();

    protected override void Update()
    {
        if (!needsUpdate) return;
        needsUpdate = false;
        UpdateMaterialProperties();
    }

    protected override void OnDestroy()
    {
        _cancellationSource?.Cancel();
        // the routine stops with the component: a mesh it was smoothing is left for the next outline
        if (_meshInProgress != null) SmoothedMeshes.Current.Forget(_meshInProgress);
        _meshInProgress = null;
        if (outlineMaskMaterial != null) Destroy(outlineMaskMaterial);
        if (outlineFillMaterial != null) Destroy(outlineFillMaterial);
    }

    private Renderer[] CollectRenderers() =>
        GetComponentsInChildren<Renderer>(false).Where(r => r is MeshRenderer).ToArray();

    /// <summary>After the object's children changed: the materials move from the old renderers to the new set.</summary>
    public void UpdateRenderers()
    {
        bool enabled = Enabled && SceneObject.ActiveInHierarchy;
        if (enabled) RemoveOutlineMaterials();
        renderers = CollectRenderers();
        if (enabled) AddOutlineMaterials();
    }

    public void AddOutlineMaterials()
    {
        if (outlineMaskMaterial == null || outlineFillMaterial == null) return;
        EnsureLayerMaskSet();
        foreach (var renderer in renderers)
        {
            if (renderer == null || !OnMask(renderer.SceneObject.Layer)) continue;
            var list = renderer.SharedMaterials.ToList();
            list.Add(outlineMaskMaterial);
            list.Add(outlineFillMaterial);
            renderer.SharedMaterials = list.ToArray();
        }
    }

    public void RemoveOutlineMaterials()
    {
        EnsureLayerMaskSet();
        foreach (var renderer in renderers)
        {
            if (renderer == null || !OnMask(renderer.SceneObject.Layer)) continue;
            var list = renderer.SharedMaterials.ToList();
            if (outlineMaskMaterial != null) list.Remove(outlineMaskMaterial);
            if (outlineFillMaterial != null) list.Remove(outlineFillMaterial);
            renderer.SharedMaterials = list.ToArray();
        }
    }

    private bool OnMask(int layer) => (_layerMask & (1 << (layer & 31))) != 0;

    public void EnsureLayerMaskSet()
    {
        if (_layerMaskSet) return;
        XR.LayersManager.EnsureLayerNames();
        _layerMask = LayerMask.GetMask("CADModel", "Outlinable", "NodePhoto");
        _layerMaskSet = true;
    }

    /// <summary>The colour, and by mode the depth tests of both passes and the fill's width.</summary>
    public void UpdateMaterialProperties()
    {
        if (outlineMaskMaterial == null || outlineFillMaterial == null) return;
        outlineFillMaterial.SetColor(OUTLINE_COLOR, outlineColor);
        (CompareFunction Mask, CompareFunction Fill, float Width)? passes = outlineMode switch
        {
            OutlineMode.OutlineAll => (CompareFunction.Always, CompareFunction.Always, outlineWidth),
            OutlineMode.OutlineVisible => (CompareFunction.Always, CompareFunction.LessEqual, outlineWidth),
            OutlineMode.OutlineHidden => (CompareFunction.Always, CompareFunction.Greater, outlineWidth),
            OutlineMode.OutlineAndSilhouette => (CompareFunction.LessEqual, CompareFunction.Always, outlineWidth),
            OutlineMode.SilhouetteOnly => (CompareFunction.LessEqual, CompareFunction.Greater, 0f),
            _ => null,
        };
        if (passes is not { } p) return;
        outlineMaskMaterial.SetFloat(Z_TEST, (float)p.Mask);
        outlineFillMaterial.SetFloat(Z_TEST, (float)p.Fill);
        outlineFillMaterial.SetFloat(OUTLINE_WIDTH, p.Width);
    }

    // ---- smoothed normals ----

    /// <summary>
    /// Computes the smoothed normals of every mesh below the object that no outline has done yet, one after another,
    /// each on a worker thread, and writes each result on the main thread.
    /// </summary>
    private IEnumerator LoadSmoothNormals()
    {
        EnsureLayerMaskSet();
        var token = Required(_cancellationSource).Token;
        var registry = SmoothedMeshes.Current;
        foreach (var filter in GetComponentsInChildren<MeshFilter>(true))
        {
            if (token.IsCancellationRequested) yield break;
            var mesh = filter.SharedMesh;
            if (mesh == null || !OnMask(filter.SceneObject.Layer) || mesh.Topology != MeshTopology.Triangles) continue;
            if (!registry.TryStart(mesh)) continue;
            _meshInProgress = mesh;
            var vertices = mesh.Vertices;
            var normals = mesh.Normals;
            var work = Jobs.Run(() => SmoothNormals(vertices, normals, token));
            while (!work.IsCompleted) yield return null;
            if (token.IsCancellationRequested || work.IsFaulted || work.IsCanceled || work.Result == null || !mesh)
            {
                // nothing was written: a later outline of this mesh computes it again
                registry.Forget(mesh);
                _meshInProgress = null;
                if (work.IsFaulted) Log.Warning("Smoothing the normals of " + mesh.Name + " failed: " + work.Exception?.GetBaseException().Message);
                if (token.IsCancellationRequested) yield break;
                continue;
            }
            mesh.SetUVs(SMOOTHED_NORMAL_CHANNEL, work.Result.ToArray());
            _meshInProgress = null;
        }
    }

    /// <summary>
    /// Every vertex that shares its exact position with others gets the normalised sum of their normals (the zero
    /// vector when the sum is about zero); a vertex at a unique position keeps its own. None when cancelled.
    /// </summary>
    public static async Task<List<Vector3>?> SmoothNormals(Vector3[] vertices, Vector3[] normals, CancellationToken token = default)
    {
        var groups = new Dictionary<Vector3, List<int>>();
        var order = new List<List<int>>();
        for (int i = 0; i < vertices.Length; i++)
        {
            if (!groups.TryGetValue(vertices[i], out var group))
            {
                group = new List<int>(2);
                groups[vertices[i]] = group;
                order.Add(group);
            }
            group.Add(i);
        }
        var result = new List<Vector3>(normals);
        int averaged = 0;
        foreach (var group in order)
        {
            if (token.IsCancellationRequested) return null;
            if (group.Count == 1) continue;
            var sum = Vector3.Zero;
            foreach (int i in group) if (i < normals.Length) sum += normals[i];
            float length = sum.Length();
            var smooth = length > 1e-5f ? sum / length : Vector3.Zero;
            foreach (int i in group) if (i < result.Count) result[i] = smooth;
            if (++averaged % GROUPS_PER_PAUSE == 0) await Task.Delay(1, CancellationToken.None).ConfigureAwait(false);
        }
        return result;
    }
}
