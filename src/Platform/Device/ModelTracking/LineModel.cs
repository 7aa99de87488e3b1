using System.Numerics;

namespace Brimvale.Platform.ModelTracking;

/// <summary>
/// The tracker's line model of one anchor: the edges of its tracking geometry that the tracker matches against
/// the picture, drawn as lines over the geometry while the anchor shows its line model and the tracker runs. It
/// is amber while the object is searched for (then it lies on the guide, on the guide's layer) and green once
/// tracked (then it lies on the object, on the anchor's layer, which the device camera sees). The edges are the
/// crease edges (faces meeting at more than the crease edge threshold, in degrees) and the open rims of the
/// geometry; the contour edges that depend on the view are not drawn. They are found on a worker, once per
/// geometry and threshold.
/// </summary>
internal sealed class LineModel
{
    public const string OBJECT_NAME = "Line Model";
    public static readonly Color SearchingColour = new(1f, 0.78f, 0.2f, 1f);
    public static readonly Color TrackedColour = new(0.3f, 1f, 0.4f, 1f);
    public const float LINE_WIDTH = 2f;

    private SceneObject? _geometry;
    private float _creaseThreshold = float.NaN;
    private Task<(Vector3[] Points, int[] Segments)>? _building;
    private SceneObject? _object;
    private Material? _material;
    private TrackingMesh? _sample;

    /// <summary>The drawn object, child of the geometry root; null until the edges are found.</summary>
    public SceneObject? Object => _object != null && _object ? _object : null;
    /// <summary>Whether the edges are being found.</summary>
    public bool Building => _building != null;

    /// <summary>Once a frame: shows the line model of the geometry, or hides it (no geometry, or not shown).</summary>
    public void Update(TrackingAnchor anchor, SceneObject? geometry, bool show)
    {
        if (geometry != null && !geometry) geometry = null;
        if (!show || geometry == null)
        {
            if (Object is { } o && o.ActiveSelf) o.SetActive(false);
            return;
        }
        float threshold = anchor.Parameters.CreaseEdgeThreshold;
        if (!ReferenceEquals(geometry, _geometry) || threshold != _creaseThreshold)
        {
            if (_building == null) Start(geometry, threshold);
            else if (_building.IsCompleted) { _building = null; Start(geometry, threshold); }
        }
        else if (_building is { IsCompleted: true } done)
        {
            _building = null;
            if (done.IsCompletedSuccessfully) Show(geometry, done.Result);
            else Log.Warning("The tracker's line model could not be made: " + done.Exception?.GetBaseException().Message);
        }
        if (Object is not { } drawn) return;
        bool visible = _sample != null && _sample && _sample.SceneObject.ActiveInHierarchy;
        if (drawn.ActiveSelf != visible) drawn.SetActive(visible);
        if (!visible) return;
        bool tracked = anchor.State == AnchorTrackingState.Tracked;
        int layer = tracked ? anchor.SceneObject.Layer : _sample!.SceneObject.Layer;
        if (drawn.Layer != layer) drawn.Layer = layer;
        var colour = tracked ? TrackedColour : SearchingColour;
        if (_material!.Color != colour) _material.Color = colour;
    }

    /// <summary>Takes the geometry's meshes (their arrays are never edited in place) and finds the edges on a worker.</summary>
    private void Start(SceneObject geometry, float threshold)
    {
        _geometry = geometry;
        _creaseThreshold = threshold;
        if (Object is { } old) EngineObject.Destroy(old);
        _object = null;
        _sample = null;
        var toRoot = geometry.Transform.WorldToLocal;
        var parts = new List<(Vector3[] Vertices, int[] Indices, Matrix4x4 ToRoot)>();
        foreach (var mesh in geometry.GetComponentsInChildren<TrackingMesh>(false))
        {
            if (mesh.SceneObject.GetComponent<MeshFilter>()?.SharedMesh is not { Topology: MeshTopology.Triangles } m) continue;
            _sample ??= mesh;
            parts.Add((m.VertexArray, m.IndexArray, mesh.Transform.LocalToWorld * toRoot));
        }
        _building = Task.Run(() => Edges(parts, threshold));
    }

    private void Show(SceneObject geometry, (Vector3[] Points, int[] Segments) edges)
    {
        if (edges.Segments.Length == 0) return;
        var mesh = new Mesh(OBJECT_NAME);
        mesh.SetGeometry(edges.Points, edges.Segments, MeshTopology.Lines);
        _object = SceneObject.Create(OBJECT_NAME, geometry.Transform);
        _object.Layer = geometry.Layer;
        _object.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = _object.AddComponent<MeshRenderer>();
        // after the see-through guide, so that the guide does not tint the lines
        _material ??= new Material(BuiltinShaders.Lines) { Name = OBJECT_NAME, RenderQueue = RenderQueue.TRANSPARENT + 100, Color = SearchingColour };
        _material.SetFloat("_LineWidth", LINE_WIDTH);
        renderer.SharedMaterial = _material;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
    }

    /// <summary>
    /// The crease edges and open rims of a set of triangle meshes, in the frame their matrices lead to: vertices
    /// at one place (within a millionth of the whole size) are one vertex, and a face at the corners of one already
    /// taken (a reversed copy for drawing both sides) is left out. An edge of one face is a rim, an edge of faces
    /// whose planes meet at more than the threshold (degrees) is a crease, and an edge of more than two faces is
    /// drawn too. Faces are compared by their planes, not their sides, so that a mesh wound both ways makes no
    /// false creases. Degenerate triangles count for nothing.
    /// </summary>
    public static (Vector3[] Points, int[] Segments) Edges(IReadOnlyList<(Vector3[] Vertices, int[] Indices, Matrix4x4 ToRoot)> parts, float creaseDegrees)
    {
        var bounds = new Bounds();
        bool any = false;
        var placed = new Vector3[parts.Count][];
        for (int p = 0; p < parts.Count; p++)
        {
            var (vertices, _, m) = parts[p];
            var world = placed[p] = new Vector3[vertices.Length];
            for (int i = 0; i < vertices.Length; i++)
            {
                world[i] = Vector3.Transform(vertices[i], m);
                if (!any) { bounds = new Bounds(world[i], Vector3.Zero); any = true; }
                else bounds.Encapsulate(world[i]);
            }
        }
        if (!any) return (Array.Empty<Vector3>(), Array.Empty<int>());
        float cell = MathF.Max(bounds.Size.Length() * 1e-6f, 1e-9f);
        float cosLimit = MathF.Cos(Math.Clamp(creaseDegrees, 0f, 180f) * MathF.PI / 180f);

        var welded = new Dictionary<(long, long, long), int>();
        var points = new List<Vector3>();
        var edges = new Dictionary<(int, int), Edge>();
        var order = new List<(int, int)>();
        var faces = new HashSet<(int, int, int)>();
        for (int p = 0; p < parts.Count; p++)
        {
            var world = placed[p];
            var indices = parts[p].Indices;
            var ids = new int[world.Length];
            for (int i = 0; i < world.Length; i++)
            {
                var v = world[i];
                var key = ((long)MathF.Round(v.X / cell), (long)MathF.Round(v.Y / cell), (long)MathF.Round(v.Z / cell));
                if (!welded.TryGetValue(key, out int id))
                {
                    id = points.Count;
                    points.Add(v);
                    welded[key] = id;
                }
                ids[i] = id;
            }
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                int a = ids[indices[t]], b = ids[indices[t + 1]], c = ids[indices[t + 2]];
                if (a == b || b == c || a == c) continue;
                // a face at the same corners as one already taken (a reversed copy) is the same face
                if (!faces.Add(Sorted(a, b, c))) continue;
                var normal = Vector3.Cross(points[b] - points[a], points[c] - points[a]);
                float length = normal.Length();
                if (length < 1e-20f) continue;
                normal /= length;
                Add(a, b, normal);
                Add(b, c, normal);
                Add(c, a, normal);
            }
        }

        var segments = new List<int>();
        var used = new Dictionary<int, int>();
        var outPoints = new List<Vector3>();
        foreach (var key in order)
        {
            var e = edges[key];
            if (e.Faces != 1 && !e.Crease && e.Faces <= 2) continue;
            segments.Add(Point(key.Item1));
            segments.Add(Point(key.Item2));
        }
        return (outPoints.ToArray(), segments.ToArray());

        void Add(int a, int b, Vector3 normal)
        {
            var key = a < b ? (a, b) : (b, a);
            if (!edges.TryGetValue(key, out var e))
            {
                edges[key] = new Edge { Normal = normal, Faces = 1 };
                order.Add(key);
                return;
            }
            e.Faces++;
            if (MathF.Abs(Vector3.Dot(e.Normal, normal)) < cosLimit) e.Crease = true;
            edges[key] = e;
        }

        static (int, int, int) Sorted(int a, int b, int c)
        {
            if (a > b) (a, b) = (b, a);
            if (b > c) (b, c) = (c, b);
            if (a > b) (a, b) = (b, a);
            return (a, b, c);
        }

        int Point(int id)
        {
            if (!used.TryGetValue(id, out int local))
            {
                local = outPoints.Count;
                outPoints.Add(points[id]);
                used[id] = local;
            }
            return local;
        }
    }

    private struct Edge
    {
        public Vector3 Normal;
        public int Faces;
        public bool Crease;
    }
}
