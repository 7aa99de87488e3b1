using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Brimvale.Platform;

namespace XR;

/// <summary>
/// Display texts, distance parsing, bounds and colour helpers and scene-hierarchy helpers. Display texts use the
/// device's culture; the text functions are safe on any thread, the hierarchy functions run on the main thread.
/// </summary>
public static class Helpers
{
    // ---- display texts ----

    /// <summary>"N KB" below 1,048,576 bytes, else "N MB" below 1024 MB, else "N GB"; empty for 0 bytes.</summary>
    public static string GetSizeText(long bytes)
    {
        if (bytes == 0) return "";
        long kilobytes = bytes / 1024;
        if (bytes < 1048576) return string.Format(CultureInfo.CurrentCulture, "{0:N0} KB", kilobytes);
        double megabytes = kilobytes / 1024.0;
        return megabytes < 1024
            ? string.Format(CultureInfo.CurrentCulture, "{0:N0} MB", megabytes)
            : string.Format(CultureInfo.CurrentCulture, "{0:N0} GB", megabytes / 1024.0);
    }

    /// <summary>Full month name, the day with its suffix and the year, e.g. "March 11th 2024".</summary>
    public static string GetDateText(DateTime date) =>
        string.Format(CultureInfo.CurrentCulture, "{0:MMMM} {1}{2} {0:yyyy}", date, date.Day, DaySuffix(date.Day));

    private static string DaySuffix(int day)
    {
        if (day is 11 or 12 or 13) return "th";
        return (day % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
    }

    /// <summary>The date text, ", " and the short time in the device's culture.</summary>
    public static string GetDateTimeText(DateTime date) =>
        GetDateText(date) + ", " + date.ToString("t", CultureInfo.CurrentCulture);

    public static string GetCountText(int count, string singularName, string pluralName) =>
        count.ToString(CultureInfo.CurrentCulture) + " " + (count == 1 ? singularName : pluralName);

    /// <summary>The date cut down to a multiple of the span; a zero span and the extreme dates are kept.</summary>
    public static DateTime Truncate(this DateTime date, TimeSpan span)
    {
        if (span == TimeSpan.Zero || date == DateTime.MinValue || date == DateTime.MaxValue) return date;
        return date.AddTicks(-(date.Ticks % span.Ticks));
    }

    /// <summary>A regular expression for a pattern with "*" (any run) and "?" (any one character).</summary>
    public static string WildcardToRegex(string pattern) =>
        "^" + Regex.Escape(pattern).Replace("\\*", ".*").Replace("\\?", ".") + "$";

    // ---- distances ----

    private static readonly string[] DistanceUnits = { "cm", "mm", "km", "m", "ft", "in", "\"" };

    /// <summary>A distance with its unit ("15cm", "6in", "6\"") in metres.</summary>
    /// <exception cref="ArgumentException">The text is empty.</exception>
    /// <exception cref="FormatException">The unit or the value is not understood.</exception>
    public static float ParseMetricDistance(string? input)
    {
        var text = (input ?? "").Trim().ToLowerInvariant();
        if (text.Length == 0) throw new ArgumentException("Input string is empty.");
        string? unit = null;
        foreach (var u in DistanceUnits)
            if (text.EndsWith(u, StringComparison.Ordinal)) { unit = u; break; }
        if (unit is null) throw new FormatException("Invalid distance unit");
        float value = ParseValue(text, unit);
        float metres = ConvertToMeters(value, unit);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Parsed distance: {0} {1}", metres, unit));
        return metres;
    }

    /// <summary>
    /// The number in front of the unit, read in the invariant culture. A typed width is no content file: a comma
    /// in it is most likely a decimal comma, so it is refused rather than read as a group separator ("12,5cm"
    /// would otherwise become 1.25 m).
    /// </summary>
    /// <exception cref="FormatException">The number does not parse.</exception>
    public static float ParseValue(string input, string unit)
    {
        var number = input.EndsWith(unit, StringComparison.Ordinal) ? input[..^unit.Length] : input;
        if (!float.TryParse(number.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float value))
            throw new FormatException("Invalid distance value");
        return value;
    }

    /// <exception cref="ArgumentException">The unit is not one of the known ones.</exception>
    public static float ConvertToMeters(float value, string unit) => unit switch
    {
        "in" or "\"" => value / 39.3701f,
        "ft" => value * 0.3048f,
        "km" => value * 1000f,
        "mm" => value / 1000f,
        "cm" => value / 100f,
        "m" => value,
        _ => throw new ArgumentException("Invalid unit"),
    };

    // ---- bounds and geometry ----

    /// <summary>
    /// The smallest box holding the bounds of every active renderer in the object's subtree, the object's own
    /// renderer first when it has one; the empty box (centre and size zero) without an object or a renderer.
    /// </summary>
    public static Bounds GetCompoundBounds(SceneObject? obj)
    {
        if (obj == null) return default;
        var renderers = obj.GetComponentsInChildren<Renderer>().Where(r => r.IsActiveAndEnabled).ToList();
        if (renderers.Count == 0) return default;
        var own = obj.GetComponent<Renderer>();
        var first = own != null && own.IsActiveAndEnabled ? own : renderers[0];
        var box = first.Bounds;
        foreach (var r in renderers)
            if (!ReferenceEquals(r, first)) box.Encapsulate(r.Bounds);
        return box;
    }

    /// <summary>The eight corners of a box in a fixed order: min, max, then the six mixed corners.</summary>
    public static Vector3[] GetBoundsWorldCorners(Bounds box)
    {
        Vector3 a = box.Min, b = box.Max;
        return new[]
        {
            new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z),
            new Vector3(a.X, a.Y, b.Z), new Vector3(a.X, b.Y, a.Z),
            new Vector3(b.X, a.Y, a.Z), new Vector3(a.X, b.Y, b.Z),
            new Vector3(b.X, a.Y, b.Z), new Vector3(b.X, b.Y, a.Z),
        };
    }

    /// <summary>The eight corners of the box (in the order of <see cref="GetBoundsWorldCorners"/>) in the camera's viewport: x and y 0..1 across the view, z the distance.</summary>
    public static Vector3[] GetBoundsCornersInScreenSpace(Bounds box, Camera camera)
    {
        var corners = GetBoundsWorldCorners(box);
        for (int i = 0; i < corners.Length; i++) corners[i] = camera.WorldToViewportPoint(corners[i]);
        return corners;
    }

    /// <summary>The point of the segment nearest to the point; a segment of no length gives its start.</summary>
    public static Vector2 NearestPointStrict(Vector2 lineStart, Vector2 lineEnd, Vector2 point)
    {
        var line = lineEnd - lineStart;
        float lengthSquared = line.LengthSquared();
        if (lengthSquared < 1e-12f) return lineStart;
        float t = Math.Clamp(Vector2.Dot(point - lineStart, line) / lengthSquared, 0f, 1f);
        return lineStart + line * t;
    }

    /// <summary>The projection of the point onto the line; a direction shorter than 1e-5 gives the origin.</summary>
    public static Vector2 FindNearestPointOnLine(Vector2 origin, Vector2 direction, Vector2 point)
    {
        if (direction.Length() < 1e-5f) return origin;
        var d = Vector2.Normalize(direction);
        return origin + d * Vector2.Dot(point - origin, d);
    }

    // ---- colours ----

    public static Color GetColorWithAlpha(Color color, float alpha) => new(color.R, color.G, color.B, alpha);
    public static Color GetColorWithModifiedAlpha(Color color, float alpha) => new(color.R, color.G, color.B, alpha);
    /// <summary>The target's red, green and blue with the current alpha.</summary>
    public static Color GetColorWithUnchangedAlpha(Color current, Color target) => new(target.R, target.G, target.B, current.A);

    /// <summary>Sets the alpha of the material's main colour, keeping its red, green and blue.</summary>
    public static void SetMaterialAlpha(Material material, float alpha) =>
        material.Color = GetColorWithAlpha(material.Color, alpha);

    /// <summary>
    /// Gives a material the colour and shininess of another and names it nameAppend + "-" + the other's name. The
    /// shininess comes from the source's "_Shininess", else its "_Glossiness", else 0; it goes into the edited
    /// material's "_Shininess", or, when that only has "_Glossiness", four times the value goes into that.
    /// </summary>
    public static void EditMaterialSettingsUsingOriginal(Material materialToEdit, Material originalMat, string nameAppend)
    {
        materialToEdit.Name = nameAppend + "-" + originalMat.Name;
        materialToEdit.Color = originalMat.Color;
        float shininess = originalMat.HasProperty("_Shininess") ? originalMat.GetFloat("_Shininess")
            : originalMat.HasProperty("_Glossiness") ? originalMat.GetFloat("_Glossiness") : 0f;
        if (materialToEdit.HasProperty("_Shininess")) materialToEdit.SetFloat("_Shininess", shininess);
        else if (materialToEdit.HasProperty("_Glossiness")) materialToEdit.SetFloat("_Glossiness", shininess * 4f);
    }

    // ---- textures and sprites ----

    /// <summary>
    /// A new 32-bit texture of the render texture's size, without mip levels, holding its pixels: the render
    /// texture is made the active target while they are read (the one active before is put back).
    /// </summary>
    public static Texture2D ToTexture2D(RenderTexture renderTexture)
    {
        var texture = new Texture2D(renderTexture.Width, renderTexture.Height, TextureFormat.ARGB32, false) { Name = renderTexture.Name };
        var previous = RenderTexture.Active;
        RenderTexture.Active = renderTexture;
        try { texture.ReadPixels(new Rect(0, 0, renderTexture.Width, renderTexture.Height), 0, 0); }
        finally { RenderTexture.Active = previous; }
        texture.Apply();
        return texture;
    }

    /// <summary>A sprite over the whole of the render texture's pixels, read into a new texture, pivot in the centre.</summary>
    public static Sprite ToSprite(RenderTexture renderTexture) => ToSprite(ToTexture2D(renderTexture));

    /// <summary>A sprite over the whole texture with its pivot in the centre.</summary>
    public static Sprite ToSprite(Texture2D texture) =>
        Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    /// <summary>The picture file (PNG or JPEG) as a new texture; none when the file is missing or does not decode.</summary>
    public static Texture2D? LoadTexture(string fullFilePath)
    {
        if (!File.Exists(fullFilePath)) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(fullFilePath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read the picture {Path.GetFileName(fullFilePath)}: {ex.Message}");
            return null;
        }
        return ImageConversion.TextureFromImage(bytes, Path.GetFileNameWithoutExtension(fullFilePath));
    }

    /// <summary>A sprite over the whole picture loaded from the file, pivot at its lower-left corner; none when it cannot be loaded.</summary>
    public static Sprite? LoadNewSprite(string fullFilePath, float pixelsPerUnit = 100f)
    {
        var texture = LoadTexture(fullFilePath);
        return texture == null
            ? null
            : Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero, pixelsPerUnit);
    }

    // ---- scene hierarchy ----

    /// <summary>Destroys every child of root that is not to be kept (at the end of the frame).</summary>
    public static void DestroyAllChildren(Transform root, ICollection<SceneObject>? objectsToKeep = null)
    {
        foreach (var child in root.Children.ToArray())
        {
            if (objectsToKeep is not null && objectsToKeep.Contains(child.SceneObject)) continue;
            EngineObject.Destroy(child.SceneObject);
        }
    }

    public static void DeactivateChildren(Transform parent)
    {
        foreach (var child in parent.Children.ToArray()) child.SceneObject.SetActive(false);
    }

    /// <summary>Re-parents every child of the old parent under the new one, in their order, keeping their world pose.</summary>
    public static void MoveAllChildren(Transform oldParent, Transform newParent)
    {
        foreach (var child in oldParent.Children.ToArray()) child.SetParent(newParent, true);
    }

    /// <summary>The first object, depth first, the parent itself and inactive objects included, with exactly this name.</summary>
    public static SceneObject? FindObject(SceneObject parent, string name)
    {
        if (parent.Name == name) return parent;
        foreach (var child in parent.Transform.Children)
        {
            if (child.IsDestroyed) continue;
            var found = FindObject(child.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Sets the layer of the object and of every active object below it, except the excluded ones.</summary>
    public static void SetLayerRecursively(SceneObject obj, int layer, ICollection<Transform>? transformsToExclude = null)
    {
        if (transformsToExclude is null || !transformsToExclude.Contains(obj.Transform)) obj.Layer = layer;
        foreach (var child in obj.Transform.Children)
            SetLayerBelow(child, layer, transformsToExclude);
    }

    private static void SetLayerBelow(Transform t, int layer, ICollection<Transform>? exclude)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        if (exclude is null || !exclude.Contains(t)) t.SceneObject.Layer = layer;
        foreach (var child in t.Children) SetLayerBelow(child, layer, exclude);
    }

    /// <summary>True when bit (layerIndex modulo 32) is set in the mask.</summary>
    public static bool ContainsLayer(int layerMask, int layerIndex) => (layerMask & (1 << (layerIndex & 31))) != 0;

    /// <summary>The object's own component of the type, else the nearest one among its ancestors.</summary>
    public static T? GetComponentInSelfOrParent<T>(SceneObject obj) where T : class =>
        obj.GetComponent<T>() ?? obj.GetComponentInParent<T>(includeInactive: true);
}
