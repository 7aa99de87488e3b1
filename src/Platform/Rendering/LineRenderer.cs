using System.Numerics;

namespace Brimvale.Platform;

/// <summary>
/// A polyline drawn as a ribbon that faces the camera, with a width in world units that runs from StartWidth
/// to EndWidth (times WidthMultiplier) and a colour from StartColor to EndColor along its length. Positions are
/// world points, or points of the object's frame when UseWorldSpace is off. Without a material it draws with
/// an unlit one that shows the colours.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private static Material? _defaultMaterial;
    private List<Vector3> _positions = new();

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }

    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            int n = Math.Max(0, value);
            if (n < _positions.Count) _positions.RemoveRange(n, _positions.Count - n);
            while (_positions.Count < n) _positions.Add(Vector3.Zero);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positions.Count) throw new ArgumentOutOfRangeException(nameof(index), $"The line has {_positions.Count} positions.");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(Vector3[] positions) => _positions = new List<Vector3>(positions ?? Array.Empty<Vector3>());
    public Vector3[] GetPositions() => _positions.ToArray();

    /// <summary>The positions in world space.</summary>
    public Vector3[] WorldPositions()
    {
        var result = _positions.ToArray();
        if (!UseWorldSpace)
        {
            var m = Transform.LocalToWorld;
            for (int i = 0; i < result.Length; i++) result[i] = Vector3.Transform(result[i], m);
        }
        return result;
    }

    public override Bounds LocalBounds => ComputeBounds(_positions.ToArray());

    public override Bounds Bounds => ComputeBounds(WorldPositions());

    private Bounds ComputeBounds(Vector3[] points)
    {
        if (points.Length == 0) return new Bounds(UseWorldSpace ? Vector3.Zero : Transform.Position, Vector3.Zero);
        var b = new Bounds(points[0], Vector3.Zero);
        foreach (var p in points) b.Encapsulate(p);
        b.Expand(MathF.Max(StartWidth, EndWidth) * WidthMultiplier);
        return b;
    }

    internal static Material DefaultMaterial => _defaultMaterial ??= new Material(BuiltinShaders.UnlitTransparent) { Name = "Default-Line" };

    /// <summary>
    /// The ribbon as triangles in world space for a camera at cameraPosition (or looking along viewDirection
    /// when orthographic): two vertices per point, side by side across the line and the view.
    /// </summary>
    internal bool BuildRibbon(Vector3 cameraPosition, Vector3? viewDirection, out Vector3[] vertices, out Color32[] colours, out int[] indices)
    {
        var pts = WorldPositions();
        if (Loop && pts.Length > 2) pts = pts.Append(pts[0]).ToArray();
        vertices = Array.Empty<Vector3>();
        colours = Array.Empty<Color32>();
        indices = Array.Empty<int>();
        if (pts.Length < 2) return false;

        var along = new float[pts.Length];
        for (int i = 1; i < pts.Length; i++) along[i] = along[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
        float total = along[^1];

        vertices = new Vector3[pts.Length * 2];
        colours = new Color32[pts.Length * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            var prev = pts[Math.Max(0, i - 1)];
            var next = pts[Math.Min(pts.Length - 1, i + 1)];
            var tangent = next - prev;
            if (tangent.LengthSquared() < 1e-20f) tangent = Vector3.UnitX;
            var view = viewDirection ?? pts[i] - cameraPosition;
            var side = Vector3.Cross(tangent, view);
            if (side.LengthSquared() < 1e-20f) side = Vector3.Cross(tangent, Vector3.UnitY);
            if (side.LengthSquared() < 1e-20f) side = Vector3.Cross(tangent, Vector3.UnitX);
            side = Vector3.Normalize(side);
            float f = total > 0 ? along[i] / total : 0;
            float half = MathX.LerpUnclamped(StartWidth, EndWidth, f) * WidthMultiplier * 0.5f;
            vertices[2 * i] = pts[i] - side * half;
            vertices[2 * i + 1] = pts[i] + side * half;
            var c = Color.Lerp(StartColor, EndColor, f).ToColor32();
            colours[2 * i] = c;
            colours[2 * i + 1] = c;
        }
        indices = new int[(pts.Length - 1) * 6];
        for (int i = 0, k = 0; i < pts.Length - 1; i++)
        {
            int a = 2 * i, b = a + 1, c2 = a + 2, d = a + 3;
            indices[k++] = a; indices[k++] = b; indices[k++] = c2;
            indices[k++] = b; indices[k++] = d; indices[k++] = c2;
        }
        return true;
    }
}
