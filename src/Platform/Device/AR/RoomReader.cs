/*
 * Turns the JSON of a room file into a VirtualRoom, or throws a single RoomFileException listing
 * the problems met on the way. Read goes through the sections in order, surfaces before the
 * poster, because the poster is looked up among the surfaces already accepted. The section and
 * value readers do not throw on a bad value: they add a message to the shared _errors list and
 * carry on with null or a fallback, so later fields are still checked. Those substitutes never
 * reach a caller, since Read throws when the list holds anything. The list is not cleared, so use
 * a new reader for each file.
 */
using System.Numerics;
using System.Text.Json;

namespace Brimvale.Platform.AR;

/// <summary>Reads and checks a room file, collecting every error with the place it was found.</summary>
internal sealed class RoomReader
{
    /// <summary>
    /// Also names the room when the file gives no name: "rooms/attic.json" becomes "attic".
    /// </summary>
    private readonly string _source;
    private readonly List<string> _errors = new();

    public RoomReader(string source) => _source = source;

    public VirtualRoom Read(JsonElement root)
    {
        // Thrown at once instead of collected, because looking up a property on anything but an
        // object throws.
        if (root.ValueKind != JsonValueKind.Object)
            throw new RoomFileException(_source, new[] { "The top level must be an object." });

        CheckKeys(root, "room", "name", "surfaces", "light", "poster", "physicalObject", "camera", "backgroundFeatures");
        string name = OptionalString(root, "name", "room") ?? Path.GetFileNameWithoutExtension(_source);
        float background = OptionalNumber(root, "backgroundFeatures", "room", 0.6f, 0f, 1f);

        var surfaces = new List<RoomSurface>();
        if (!root.TryGetProperty("surfaces", out var list) || list.ValueKind != JsonValueKind.Array)
            _errors.Add("\"surfaces\" must be a list of floor, table and wall surfaces.");
        else
        {
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                // The index moves on even for a rejected entry, so messages give the position in
                // the file; the duplicate message below therefore uses i - 1.
                var s = ReadSurface(item, i++);
                // ReadSurface has already recorded why it returned null.
                if (s == null) continue;
                // The poster refers to its surface by name, so names must be unique. The first of
                // two stays in the list, and the comparison is case-sensitive.
                if (surfaces.Any(o => o.Name == s.Name)) _errors.Add($"surfaces[{i - 1}]: the name \"{s.Name}\" is used twice.");
                else surfaces.Add(s);
            }
            // Counts entries, not accepted surfaces: a list whose entries were all rejected does
            // not get this message on top of theirs.
            if (i == 0) _errors.Add("\"surfaces\" is empty: a room needs at least one surface.");
        }

        RoomLight light = new();
        // The light is required, so a JSON null is an error here, while poster, physicalObject and
        // camera treat null as absent.
        if (!root.TryGetProperty("light", out var lightEl) || lightEl.ValueKind != JsonValueKind.Object)
            _errors.Add("\"light\" must be an object with direction, colour, intensity and colourTemperature.");
        else light = ReadLight(lightEl);

        PosterSlot? poster = null;
        if (root.TryGetProperty("poster", out var posterEl) && posterEl.ValueKind != JsonValueKind.Null)
            poster = ReadPoster(posterEl, surfaces);

        PhysicalObjectSlot? obj = null;
        if (root.TryGetProperty("physicalObject", out var objEl) && objEl.ValueKind != JsonValueKind.Null)
            obj = ReadObject(objEl);

        var camera = new RoomCameraStart();
        if (root.TryGetProperty("camera", out var camEl) && camEl.ValueKind != JsonValueKind.Null)
            camera = ReadCamera(camEl);

        // Must stay after the last section and before the room is built: it is what keeps fallback
        // values for bad fields out of a finished room.
        if (_errors.Count > 0) throw new RoomFileException(_source, _errors);
        return new VirtualRoom(name, surfaces, light, poster, obj, camera, background);
    }

    private RoomSurface? ReadSurface(JsonElement e, int index)
    {
        string where = $"surfaces[{index}]";
        if (e.ValueKind != JsonValueKind.Object) { _errors.Add($"{where} must be an object."); return null; }
        string? name = OptionalString(e, "name", where);
        if (string.IsNullOrWhiteSpace(name))
        {
            // OptionalString gives null both for an absent name and for one of the wrong type, and
            // has already reported the latter. So "name": 5 adds nothing here, while an absent,
            // null or blank name is reported as missing.
            if (name != null || !e.TryGetProperty("name", out var n) || n.ValueKind == JsonValueKind.Null) _errors.Add($"{where}: \"name\" is missing.");
            name = null;
        }
        else where += $" (\"{name}\")";
        CheckKeys(e, where, "name", "kind", "center", "size", "yaw", "colour", "features");

        // Stays null for a missing or unknown kind; reading goes on regardless, so the other
        // fields' errors come out in the same run.
        RoomSurfaceKind? kind = null;
        string? kindText = OptionalString(e, "kind", where);
        switch (kindText)
        {
            case "floor": kind = RoomSurfaceKind.Floor; break;
            case "table": kind = RoomSurfaceKind.Table; break;
            case "wall": kind = RoomSurfaceKind.Wall; break;
            case null: _errors.Add($"{where}: \"kind\" is missing; use \"floor\", \"table\" or \"wall\"."); break;
            default: _errors.Add($"{where}: \"kind\" is \"{kindText}\"; use \"floor\", \"table\" or \"wall\"."); break;
        }
        var center = RequiredVector3(e, "center", where);
        var size = RequiredVector2(e, "size", where, positive: true,
            kind == RoomSurfaceKind.Wall ? "(width, height)" : "(width, depth)");
        // Infinite limits switch the range check off: any finite angle in degrees is accepted.
        float yaw = OptionalNumber(e, "yaw", where, 0f, float.NegativeInfinity, float.PositiveInfinity);
        var colour = OptionalColour(e, "colour", where, kind switch
        {
            RoomSurfaceKind.Floor => new Color(0.55f, 0.5f, 0.45f),
            RoomSurfaceKind.Table => new Color(0.6f, 0.45f, 0.3f),
            _ => new Color(0.9f, 0.89f, 0.86f),
        });
        float features = OptionalNumber(e, "features", where, kind == RoomSurfaceKind.Wall ? 0.1f : 0.8f, 0f, 1f);
        // Only these four decide whether there is a surface. A bad yaw, colour or features value
        // has its error and a fallback, and the surface is still returned so that a poster on it
        // can be checked.
        if (name == null || kind == null || center == null || size == null) return null;
        return new RoomSurface(name, kind.Value, center.Value, size.Value, yaw, colour, features);
    }

    private RoomLight ReadLight(JsonElement e)
    {
        const string where = "light";
        CheckKeys(e, where, "direction", "colour", "intensity", "colourTemperature", "ambient");
        var dir = RequiredVector3(e, "direction", where);
        // Normalising a zero vector would give NaN. The limit is on the squared length, so it
        // refuses lengths below 0.000001; straight down then takes its place. Other lengths do not
        // matter: (0, -2, 0) becomes (0, -1, 0).
        if (dir is { } d && d.LengthSquared() < 1e-12f) { _errors.Add("light: \"direction\" must not be zero."); dir = null; }
        return new RoomLight
        {
            Direction = Vector3.Normalize(dir ?? -Vector3.UnitY),
            Colour = OptionalColour(e, "colour", where, Color.White),
            Intensity = OptionalNumber(e, "intensity", where, 1f, 0f, 100f),
            ColourTemperature = OptionalNumber(e, "colourTemperature", where, 6500f, 1000f, 40000f),
            Ambient = OptionalNumber(e, "ambient", where, 0.3f, 0f, 1f),
        };
    }

    private PosterSlot? ReadPoster(JsonElement e, List<RoomSurface> surfaces)
    {
        const string where = "poster";
        if (e.ValueKind != JsonValueKind.Object) { _errors.Add("\"poster\" must be an object or null."); return null; }
        CheckKeys(e, where, "surface", "offset", "size", "turn", "image");
        string? surfaceName = OptionalString(e, "surface", where);
        RoomSurface? surface = null;
        if (surfaceName == null) _errors.Add("poster: \"surface\" is missing; name the wall or table it is on.");
        else
        {
            surface = surfaces.FirstOrDefault(s => s.Name == surfaceName);
            // Also reached when the named surface exists in the file but was rejected, as only
            // accepted surfaces are searched.
            if (surface == null) _errors.Add($"poster: there is no surface named \"{surfaceName}\".");
            else if (surface.Kind == RoomSurfaceKind.Floor) { _errors.Add($"poster: \"{surfaceName}\" is a floor; a poster goes on a wall or a table."); surface = null; }
        }
        var offset = OptionalVector2(e, "offset", where) ?? Vector2.Zero;
        var size = RequiredVector2(e, "size", where, positive: true, "(width, height)");
        float turn = OptionalNumber(e, "turn", where, 0f, float.NegativeInfinity, float.PositiveInfinity);
        string? image = OptionalString(e, "image", where);
        if (string.IsNullOrWhiteSpace(image)) image = null;
        // The fit test below needs both the surface and the size; whichever is missing has been
        // reported.
        if (surface == null || size == null) return null;
        var slot = new PosterSlot(surface, offset, size.Value, turn, image);
        // The margin of 0.1 mm lets a poster reach the very edge despite rounding: on a surface 2
        // m wide a corner may lie up to 1.0001 m from the centre.
        if (slot.LocalCornersOnSurface().Any(c => !surface.ContainsLocal(c, 1e-4f)))
        {
            _errors.Add($"poster: it does not fit on \"{surface.Name}\"; move it with \"offset\" or make it smaller.");
            return null;
        }
        return slot;
    }

    private PhysicalObjectSlot? ReadObject(JsonElement e)
    {
        const string where = "physicalObject";
        if (e.ValueKind != JsonValueKind.Object) { _errors.Add("\"physicalObject\" must be an object or null."); return null; }
        CheckKeys(e, where, "position", "rotation", "model");
        var pos = RequiredVector3(e, "position", where);
        var rot = OptionalVector3(e, "rotation", where) ?? Vector3.Zero;
        string? model = OptionalString(e, "model", where);
        if (pos == null) return null;
        return new PhysicalObjectSlot { Position = pos.Value, Rotation = MathX.Euler(rot), Model = string.IsNullOrWhiteSpace(model) ? null : model };
    }

    private RoomCameraStart ReadCamera(JsonElement e)
    {
        const string where = "camera";
        // Supplies the value for each field left out, so a file may set the position alone and
        // keep the default rotation and field of view.
        var defaults = new RoomCameraStart();
        if (e.ValueKind != JsonValueKind.Object) { _errors.Add("\"camera\" must be an object or null."); return defaults; }
        CheckKeys(e, where, "position", "rotation", "verticalFov");
        var pos = OptionalVector3(e, "position", where);
        var rot = OptionalVector3(e, "rotation", where);
        return new RoomCameraStart
        {
            Position = pos ?? defaults.Position,
            Rotation = rot is { } r ? MathX.Euler(r) : defaults.Rotation,
            VerticalFieldOfView = OptionalNumber(e, "verticalFov", where, defaults.VerticalFieldOfView, 10f, 150f),
        };
    }

    // ---- value readers ----

    private void CheckKeys(JsonElement e, string where, params string[] known)
    {
        if (e.ValueKind != JsonValueKind.Object) return;
        // Names are compared exactly, so "Size" is reported as unknown where "size" is expected.
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                _errors.Add($"{where}: unknown field \"{p.Name}\" (known: {string.Join(", ", known)}).");
    }

    /// <summary>
    /// Null means absent, JSON null or not text; only the last adds an error here, so a caller that
    /// requires the field must report its absence itself.
    /// </summary>
    private string? OptionalString(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) { _errors.Add($"{where}: \"{key}\" must be text."); return null; }
        return v.GetString();
    }

    /// <summary>
    /// The limits are inclusive. With limits 0 and 1, a value of 1.2 adds an error and gives the
    /// fallback, whereas an absent or null field gives the fallback silently.
    /// </summary>
    private float OptionalNumber(JsonElement e, string key, string where, float fallback, float min, float max)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        // The kind is tested first because TryGetDouble throws on anything that is not a JSON
        // number.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
        {
            _errors.Add($"{where}: \"{key}\" must be a number.");
            return fallback;
        }
        if (d < min || d > max)
        {
            _errors.Add($"{where}: \"{key}\" is {d.ToString(System.Globalization.CultureInfo.InvariantCulture)}; it must lie between {Text(min)} and {Text(max)}.");
            return fallback;
        }
        return (float)d;
    }

    /// <summary>
    /// Invariant culture keeps the decimal point in messages as it is written in JSON, 0.5 and not
    /// 0,5.
    /// </summary>
    private static string Text(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Has three outcomes that callers must tell apart: null when the field is absent or null, with
    /// no error; an empty array when it is malformed, with the error recorded; otherwise exactly
    /// count numbers.
    /// </summary>
    private float[]? Numbers(JsonElement e, string key, string where, int count, string meaning)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == count)
        {
            var result = new float[count];
            int i = 0;
            bool ok = true;
            foreach (var item in v.EnumerateArray())
            {
                // One bad item condemns the whole list, which gets a single message however many
                // items are wrong.
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out double d) || !double.IsFinite(d)) { ok = false; break; }
                result[i++] = (float)d;
            }
            if (ok) return result;
        }
        _errors.Add($"{where}: \"{key}\" must be a list of {count} numbers {meaning}.");
        return Array.Empty<float>();
    }

    /// <summary>
    /// Null covers both absent and malformed, so the caller's default applies to either; the
    /// malformed case is already in the error list.
    /// </summary>
    private Vector3? OptionalVector3(JsonElement e, string key, string where)
    {
        var n = Numbers(e, key, where, 3, "(x, y, z)");
        return n is { Length: 3 } ? new Vector3(n[0], n[1], n[2]) : null;
    }

    private Vector3? RequiredVector3(JsonElement e, string key, string where)
    {
        var n = Numbers(e, key, where, 3, "(x, y, z)");
        // Only null means missing. A malformed list comes back empty and falls through to the
        // length test, which avoids a second message for it.
        if (n == null) { _errors.Add($"{where}: \"{key}\" is missing."); return null; }
        return n.Length == 3 ? new Vector3(n[0], n[1], n[2]) : null;
    }

    private Vector2? OptionalVector2(JsonElement e, string key, string where)
    {
        var n = Numbers(e, key, where, 2, "(x, y)");
        return n is { Length: 2 } ? new Vector2(n[0], n[1]) : null;
    }

    private Vector2? RequiredVector2(JsonElement e, string key, string where, bool positive, string meaning)
    {
        var n = Numbers(e, key, where, 2, meaning + " in metres");
        if (n == null) { _errors.Add($"{where}: \"{key}\" is missing."); return null; }
        if (n.Length != 2) return null;
        // Zero is refused too: [2, 0] fails, since a rectangle needs extent both ways.
        if (positive && (n[0] <= 0 || n[1] <= 0))
        {
            _errors.Add($"{where}: \"{key}\" must be two positive numbers {meaning} in metres.");
            return null;
        }
        return new Vector2(n[0], n[1]);
    }

    /// <summary>
    /// Text that does not parse is quoted in the error, and the fallback lets the rest of the
    /// section be read.
    /// </summary>
    private Color OptionalColour(JsonElement e, string key, string where, Color fallback)
    {
        string? text = OptionalString(e, key, where);
        if (text == null) return fallback;
        if (Color.TryParseHtml(text, out var c)) return c;
        _errors.Add($"{where}: \"{key}\" is \"{text}\"; write a colour as \"#RRGGBB\".");
        return fallback;
    }
}
