using System.Numerics;
using Brimvale.Platform;

namespace XR;

/// <summary>
/// Vector and rotation texts of content files, and helpers over the scene hierarchy. The text functions are safe
/// on any thread; the hierarchy functions run on the main thread.
/// </summary>
public static class EngineHelpers
{
    /// <summary>Three numbers separated by "," as a vector, without change of handedness; else the zero vector.</summary>
    public static Vector3 StringToVector(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Vector3.Zero;
        var v = text.ToFloats();
        return v.Length == 3 ? new Vector3(v[0], v[1], v[2]) : Vector3.Zero;
    }

    /// <summary>
    /// A rotation text to a rotation. Nine numbers are a 3×3 matrix row by row; any other text is read as a 4×4
    /// matrix row by row (missing values 0), of which the upper-left 3×3 part is used.
    /// </summary>
    public static Quaternion Matrix3x3StringToQuaternion(string? text)
    {
        var values = StringExtensions.MatrixValues(text);
        Matrix4x4 m = values.Length == 9
            ? new Matrix4x4(
                values[0], values[1], values[2], 0,
                values[3], values[4], values[5], 0,
                values[6], values[7], values[8], 0,
                0, 0, 0, 1)
            : text.To4x4Matrix();
        return MatrixToQuaternion(m);
    }

    /// <summary>
    /// The look rotation of the upper-left 3×3 part of m (m[row, column] = M(row+1)(column+1)) whose forward axis
    /// is (−m[2,0], −m[2,1], m[2,2]) and whose up axis is (m[1,0], m[1,1], −m[1,2]).
    /// </summary>
    public static Quaternion MatrixToQuaternion(Matrix4x4 m)
    {
        var forward = new Vector3(-m.M31, -m.M32, m.M33);
        var up = new Vector3(m.M21, m.M22, -m.M23);
        return MathX.LookRotation(forward, up);
    }

    /// <summary>A copy of the 3×3 part with its third column negated.</summary>
    public static Matrix4x4 ConvertRightHandedToLeftHanded(Matrix4x4 m)
    {
        var r = m;
        r.M13 = -m.M13;
        r.M23 = -m.M23;
        r.M33 = -m.M33;
        return r;
    }

    /// <summary>False and the empty GUID when the text is not a GUID.</summary>
    /// <exception cref="ArgumentNullException">No text was given.</exception>
    public static bool TryParseGuid(string? guidString, out Guid guid)
    {
        ArgumentNullException.ThrowIfNull(guidString);
        if (Guid.TryParse(guidString, out guid)) return true;
        guid = Guid.Empty;
        return false;
    }

    public static string GetSizeText(long bytes) => Helpers.GetSizeText(bytes);

    // ---- scene hierarchy ----

    /// <summary>Destroys the whole subtree under root, not root itself: each child's subtree first, then the children in reverse order.</summary>
    public static void RemoveAll(Transform root)
    {
        var children = root.Children.ToArray();
        foreach (var child in children) RemoveAll(child);
        for (int i = children.Length - 1; i >= 0; i--) EngineObject.Destroy(children[i].SceneObject);
    }

    /// <summary>Activates the object and its ancestors until it is active in the hierarchy.</summary>
    public static void ActivateParents(Transform obj)
    {
        for (var t = obj; t is not null && !t.SceneObject.ActiveInHierarchy; t = t.Parent)
            t.SceneObject.SetActive(true);
    }

    /// <summary>Activates every object below the parent, depth first.</summary>
    public static void ActivateChildren(Transform parent)
    {
        foreach (var child in parent.Children.ToArray())
        {
            child.SceneObject.SetActive(true);
            ActivateChildren(child);
        }
    }

    public static void DeactivateChildren(Transform parent)
    {
        foreach (var child in parent.Children.ToArray()) child.SceneObject.SetActive(false);
    }

    /// <summary>Deactivates the node, then each ancestor none of whose children is still active, up to the root.</summary>
    public static void DeactivateTopParent(Transform node)
    {
        node.SceneObject.SetActive(false);
        for (var parent = node.Parent; parent is not null; parent = parent.Parent)
        {
            bool anyActive = false;
            foreach (var child in parent.Children)
                if (!child.IsDestroyed && child.SceneObject.ActiveSelf) { anyActive = true; break; }
            if (anyActive) return;
            parent.SceneObject.SetActive(false);
        }
    }

    /// <summary>A new empty object "TransformClone-" + name beside the source, with its local position, rotation and scale.</summary>
    public static Transform CreateTransformClone(Transform source)
    {
        var clone = SceneObject.Create("TransformClone-" + source.SceneObject.Name, source.Parent).Transform;
        CopyAllValuesFromOther(clone, source);
        return clone;
    }

    public static void ResetAllValues(Transform target)
    {
        target.LocalPosition = Vector3.Zero;
        target.LocalRotation = Quaternion.Identity;
        target.LocalScale = Vector3.One;
    }

    public static void CopyAllValuesFromOther(Transform toEdit, Transform other)
    {
        toEdit.LocalPosition = other.LocalPosition;
        toEdit.LocalRotation = other.LocalRotation;
        toEdit.LocalScale = other.LocalScale;
    }

    // ---- UI rectangles ----

    /// <summary>The rectangle in world units from the first and the third world corner (bottom-left and top-right).</summary>
    public static Rect GetWorldRect(Brimvale.Platform.UI.RectTransform rectTransform)
    {
        var corners = new Vector3[4];
        rectTransform.GetWorldCorners(corners);
        return Rect.MinMax(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    /// <summary>True when other's world rectangle lies inside rect's, edges included.</summary>
    public static bool RectFullyContains(Brimvale.Platform.UI.RectTransform rect, Brimvale.Platform.UI.RectTransform other)
    {
        var outer = GetWorldRect(rect);
        var inner = GetWorldRect(other);
        return inner.XMin >= outer.XMin && inner.XMax <= outer.XMax && inner.YMin >= outer.YMin && inner.YMax <= outer.YMax;
    }

    /// <summary>
    /// True when the lower-left or the upper-right corner of other's world rectangle lies inside rect's world
    /// rectangle, enlarged by half the margin on every side (start included, end excluded).
    /// </summary>
    public static bool RectPartiallyContains(Brimvale.Platform.UI.RectTransform rect, Brimvale.Platform.UI.RectTransform other, Vector2? margin = null)
    {
        var outer = GetWorldRect(rect);
        var m = (margin ?? Vector2.Zero) * 0.5f;
        float xMin = outer.XMin - m.X, xMax = outer.XMax + m.X, yMin = outer.YMin - m.Y, yMax = outer.YMax + m.Y;
        var inner = GetWorldRect(other);
        bool Inside(float x, float y) => x >= xMin && x < xMax && y >= yMin && y < yMax;
        return Inside(inner.XMin, inner.YMin) || Inside(inner.XMax, inner.YMax);
    }
}
