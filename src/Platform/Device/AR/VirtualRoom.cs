using System.Numerics;
using System.Text.Json;

namespace Brimvale.Platform.AR;

public enum RoomSurfaceKind { Floor, Table, Wall }

/// <summary>
/// A flat rectangle of the virtual room. Its rotation makes local y the surface normal, local x the width
/// direction and local z the depth (floor, table top) or the upward height (wall), as plane trackables are laid out.
/// </summary>
public sealed class RoomSurface
{
    public string Name { get; }
    public RoomSurfaceKind Kind { get; }
    /// <summary>Centre of the rectangle; for a table, the centre of its top.</summary>
    public Vector3 Center { get; }
    /// <summary>Width (local x) and depth or height (local z) in metres.</summary>
    public Vector2 Size { get; }
    /// <summary>Degrees about the up axis; for a wall, the direction it faces (0 faces +z).</summary>
    public float Yaw { get; }
    public Color Colour { get; }
    /// <summary>How much visual detail the surface shows, 0 (bare) to 1 (busy); tracking needs detail.</summary>
    public float Features { get; }
    public Quaternion Rotation { get; }
    public Vector3 Normal { get; }
    public PlaneAlignment Alignment => Kind == RoomSurfaceKind.Wall ? PlaneAlignment.Vertical : PlaneAlignment.HorizontalUp;

    public RoomSurface(string name, RoomSurfaceKind kind, Vector3 center, Vector2 size, float yaw, Color colour, float features)
    {
        Name = name; Kind = kind; Center = center; Size = size; Yaw = yaw; Colour = colour; Features = features;
        Rotation = kind == RoomSurfaceKind.Wall
            ? Quaternion.Normalize(MathX.Euler(0, yaw + 180f, 0) * MathX.Euler(-90f, 0, 0))
            : MathX.Euler(0, yaw, 0);
        Normal = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Rotation));
    }

    public Vector3 ToWorld(Vector2 local) => Center + Vector3.Transform(new Vector3(local.X, 0, local.Y), Rotation);

    /// <summary>The point's position in the surface's (x, z) coordinates, after dropping it onto the plane.</summary>
    public Vector2 ToLocal(Vector3 world)
    {
        var l = Vector3.Transform(world - Center, Quaternion.Inverse(Rotation));
        return new Vector2(l.X, l.Z);
    }

    public bool ContainsLocal(Vector2 p, float margin = 0f) =>
        MathF.Abs(p.X) <= Size.X / 2 + margin && MathF.Abs(p.Y) <= Size.Y / 2 + margin;

    /// <summary>The four corners in local (x, z), counter-clockwise.</summary>
    public Vector2[] LocalCorners()
    {
        float hx = Size.X / 2, hz = Size.Y / 2;
        return new[] { new Vector2(-hx, -hz), new Vector2(hx, -hz), new Vector2(hx, hz), new Vector2(-hx, hz) };
    }

    public Vector3[] Corners() => LocalCorners().Select(ToWorld).ToArray();

    /// <summary>Hits the rectangle from either side.</summary>
    public bool Raycast(Ray ray, out float distance, out Vector2 local)
    {
        distance = 0; local = default;
        float denom = Vector3.Dot(ray.Direction, Normal);
        if (MathF.Abs(denom) < 1e-9f) return false;
        float t = Vector3.Dot(Center - ray.Origin, Normal) / denom;
        if (t <= 0) return false;
        local = ToLocal(ray.GetPoint(t));
        if (!ContainsLocal(local, 1e-5f)) return false;
        distance = t;
        return true;
    }

    public override string ToString() => $"{Kind} \"{Name}\"";
}

/// <summary>The room's main light.</summary>
public sealed class RoomLight
{
    /// <summary>The direction the light shines in, normalised.</summary>
    public Vector3 Direction { get; init; } = Vector3.Normalize(new Vector3(0, -1, 0));
    public Color Colour { get; init; } = Color.White;
    /// <summary>Strength of the light, 1 for an ordinary lit room.</summary>
    public float Intensity { get; init; } = 1f;
    /// <summary>Kelvin.</summary>
    public float ColourTemperature { get; init; } = 6500f;
    /// <summary>Share of the light that reaches every surface whatever its direction, 0 to 1.</summary>
    public float Ambient { get; init; } = 0.3f;

    /// <summary>Illumination of a surface with this normal, before the intensity: ambient plus the direct share.</summary>
    public float Lambert(Vector3 normal) => Ambient + (1 - Ambient) * MathF.Max(0, Vector3.Dot(normal, -Direction));
}

/// <summary>Where a printed poster hangs or lies: on a wall or a table, by offset from the surface centre.</summary>
public sealed class PosterSlot
{
    public RoomSurface Surface { get; }
    /// <summary>Centre of the poster in the surface's local (x, z) coordinates.</summary>
    public Vector2 Offset { get; }
    /// <summary>Width and height of the print in metres.</summary>
    public Vector2 Size { get; private set; }
    /// <summary>Degrees the print is turned within the surface.</summary>
    public float Turn { get; }
    /// <summary>Image file of the print, relative to the room file; null when none is set.</summary>
    public string? Image { get; }
    /// <summary>A picture printed on the slot at run time, in place of the file's; null until one is.</summary>
    public Texture2D? PrintedPicture { get; private set; }
    /// <summary>Rises by one each time a picture is printed on the slot.</summary>
    public int PrintVersion { get; private set; }

    /// <summary>
    /// Prints a picture on the slot at a width in metres, its height following the picture's proportions; the
    /// print keeps its centre. A slot whose room file names a picture keeps that one.
    /// </summary>
    public bool Print(Texture2D picture, float widthMetres)
    {
        if (Image != null || picture.Width <= 0 || picture.Height <= 0 || !(widthMetres > 0)) return false;
        PrintedPicture = picture;
        Size = new Vector2(widthMetres, widthMetres * picture.Height / picture.Width);
        PrintVersion++;
        return true;
    }

    public PosterSlot(RoomSurface surface, Vector2 offset, Vector2 size, float turn, string? image)
    {
        Surface = surface; Offset = offset; Size = size; Turn = turn; Image = image;
    }

    /// <summary>The print's pose: its plate is the local x-z plane, local y the surface normal, local z the print's up.</summary>
    public Pose Pose => new(Surface.ToWorld(Offset), Quaternion.Normalize(Surface.Rotation * MathX.Euler(0, Turn, 0)));

    public Vector2[] LocalCornersOnSurface()
    {
        var q = MathX.Euler(0, Turn, 0);
        float hx = Size.X / 2, hz = Size.Y / 2;
        return new[] { new Vector2(-hx, -hz), new Vector2(hx, -hz), new Vector2(hx, hz), new Vector2(-hx, hz) }
            .Select(c =>
            {
                var r = Vector3.Transform(new Vector3(c.X, 0, c.Y), q);
                return Offset + new Vector2(r.X, r.Z);
            }).ToArray();
    }

    public Vector3[] Corners() => LocalCornersOnSurface().Select(Surface.ToWorld).ToArray();

    public bool ContainsLocal(Vector2 surfaceLocal)
    {
        var d = surfaceLocal - Offset;
        var r = Vector3.Transform(new Vector3(d.X, 0, d.Y), MathX.Euler(0, -Turn, 0));
        return MathF.Abs(r.X) <= Size.X / 2 && MathF.Abs(r.Z) <= Size.Y / 2;
    }
}

/// <summary>Where the physical copy of a tracking model stands in the room.</summary>
public sealed class PhysicalObjectSlot
{
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    /// <summary>Model file of the object; null means the tracking model chosen at run time.</summary>
    public string? Model { get; init; }
    public Pose Pose => new(Position, Rotation);
}

/// <summary>Where the device camera starts and how wide it sees.</summary>
public sealed class RoomCameraStart
{
    public Vector3 Position { get; init; } = new(0, 1.5f, -1.5f);
    public Quaternion Rotation { get; init; } = MathX.Euler(30, 0, 0);
    public float VerticalFieldOfView { get; init; } = 60f;
}

/// <summary>What a ray through the room hit first.</summary>
public readonly struct RoomHit
{
    public RoomSurface Surface { get; init; }
    public Vector3 Point { get; init; }
    public float Distance { get; init; }
    public Vector2 Local { get; init; }
}

/// <summary>A room file that cannot be used; the message lists every problem found.</summary>
public sealed class RoomFileException : Exception
{
    public IReadOnlyList<string> Errors { get; }
    public RoomFileException(string source, IReadOnlyList<string> errors)
        : base($"Room file \"{source}\" is not valid:\n- " + string.Join("\n- ", errors)) => Errors = errors;
}

/// <summary>
/// The virtual room the simulated device looks at: floor, table tops and walls as rectangles, a light, a slot for a
/// poster and one for a physical object, and the camera's start. Read from a JSON file.
/// </summary>
public sealed class VirtualRoom
{
    public const string DefaultRoomFileName = "default-room.json";

    public string Name { get; }
    public IReadOnlyList<RoomSurface> Surfaces { get; }
    public RoomLight Light { get; }
    public PosterSlot? Poster { get; }
    public PhysicalObjectSlot? PhysicalObject { get; }
    public RoomCameraStart CameraStart { get; }
    /// <summary>Detail of whatever lies outside the modelled surfaces (the rest of the room), 0 to 1.</summary>
    public float BackgroundFeatures { get; }
    /// <summary>The folder of the room file, for the poster image and the object's model; null for a room from text.</summary>
    public string? Folder { get; init; }

    /// <summary>
    /// The sides of the furniture under and around the flat surfaces: each table's edge and its four legs down to
    /// the floor below it. They are seen and measured like the surfaces but are too small to be found as planes.
    /// </summary>
    public IReadOnlyList<RoomSurface> FurnitureSides { get; }

    /// <summary>Height of a table top's edge in metres.</summary>
    public const float TABLE_EDGE = 0.04f;
    /// <summary>Side of a table leg's square in metres, and how far the legs stand in from the top's corners.</summary>
    public const float TABLE_LEG = 0.05f, TABLE_LEG_INSET = 0.06f;

    public VirtualRoom(string name, IReadOnlyList<RoomSurface> surfaces, RoomLight light, PosterSlot? poster,
        PhysicalObjectSlot? physicalObject, RoomCameraStart cameraStart, float backgroundFeatures)
    {
        Name = name; Surfaces = surfaces; Light = light; Poster = poster; PhysicalObject = physicalObject;
        CameraStart = cameraStart; BackgroundFeatures = backgroundFeatures;
        FurnitureSides = BuildFurniture(surfaces);
    }

    private static List<RoomSurface> BuildFurniture(IReadOnlyList<RoomSurface> surfaces)
    {
        var sides = new List<RoomSurface>();
        foreach (var top in surfaces.Where(s => s.Kind == RoomSurfaceKind.Table))
        {
            var under = surfaces.Where(s => s.Kind == RoomSurfaceKind.Floor && s.Center.Y < top.Center.Y
                                            && s.ContainsLocal(s.ToLocal(top.Center)))
                .OrderByDescending(s => s.Center.Y).FirstOrDefault();
            float floor = under?.Center.Y ?? 0f;
            float hx = top.Size.X / 2, hz = top.Size.Y / 2;
            // the top's edge, a thin band around it
            Box(sides, top, top.Name + " edge", Vector2.Zero, new Vector2(hx, hz), top.Center.Y - TABLE_EDGE, top.Center.Y);
            // four legs from the floor to the underside of the top
            float legTop = top.Center.Y - TABLE_EDGE;
            if (legTop - floor <= 0.01f || hx <= TABLE_LEG_INSET + TABLE_LEG || hz <= TABLE_LEG_INSET + TABLE_LEG) continue;
            float lx = hx - TABLE_LEG_INSET - TABLE_LEG / 2, lz = hz - TABLE_LEG_INSET - TABLE_LEG / 2;
            int n = 0;
            foreach (var (x, z) in new[] { (-lx, -lz), (lx, -lz), (lx, lz), (-lx, lz) })
                Box(sides, top, $"{top.Name} leg {++n}", new Vector2(x, z), new Vector2(TABLE_LEG / 2, TABLE_LEG / 2), floor, legTop);
        }
        return sides;
    }

    /// <summary>The four upright sides of a box standing on a table's footprint, offset and half-size in the top's (x, z).</summary>
    private static void Box(List<RoomSurface> sides, RoomSurface top, string name, Vector2 offset, Vector2 half, float bottom, float height)
    {
        float h = height - bottom, y = (bottom + height) / 2;
        // a side's yaw is the way it faces, out from the box
        var faces = new (Vector2 at, float width, float turn)[]
        {
            (offset + new Vector2(0, -half.Y), half.X * 2, 180f),
            (offset + new Vector2(half.X, 0), half.Y * 2, 90f),
            (offset + new Vector2(0, half.Y), half.X * 2, 0f),
            (offset + new Vector2(-half.X, 0), half.Y * 2, -90f),
        };
        int i = 0;
        foreach (var (at, width, turn) in faces)
        {
            var c = top.ToWorld(at);
            sides.Add(new RoomSurface($"{name} side {++i}", RoomSurfaceKind.Wall, new Vector3(c.X, y, c.Z), new Vector2(width, h),
                top.Yaw + turn, top.Colour, top.Features));
        }
    }

    /// <summary>The room file shipped beside the program.</summary>
    public static string DefaultRoomPath => Path.Combine(AppContext.BaseDirectory, "rooms", DefaultRoomFileName);

    public static VirtualRoom LoadDefault() => Load(DefaultRoomPath);

    public static VirtualRoom Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new RoomFileException(Path.GetFileName(path), new[] { "The file cannot be read: " + ex.Message });
        }
        var room = Parse(text, Path.GetFileName(path));
        return new VirtualRoom(room.Name, room.Surfaces, room.Light, room.Poster, room.PhysicalObject, room.CameraStart, room.BackgroundFeatures)
        {
            Folder = Path.GetDirectoryName(Path.GetFullPath(path)),
        };
    }

    /// <summary>Reads a room from JSON text; throws <see cref="RoomFileException"/> listing every problem.</summary>
    public static VirtualRoom Parse(string json, string sourceName = "room")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new RoomFileException(sourceName, new[] { $"The text is not JSON (line {ex.LineNumber + 1}): {ex.Message}" });
        }
        using (doc) return new RoomReader(sourceName).Read(doc.RootElement);
    }

    /// <summary>How close the device camera may come to a wall, and how low over the floor it may go (metres).</summary>
    public const float CameraWallMargin = 0.15f, CameraFloorMargin = 0.1f;

    /// <summary>
    /// The nearest point to the given one where a person could hold the device: over a floor and inside its
    /// edges, above it, on the room's side of every wall it stands before and no higher than the walls' top.
    /// A room without a floor bounds nothing.
    /// </summary>
    public Vector3 KeepInside(Vector3 p)
    {
        var floor = Surfaces.FirstOrDefault(s => s.Kind == RoomSurfaceKind.Floor);
        if (floor == null) return p;
        var local = floor.ToLocal(p);
        float hx = MathF.Max(0, floor.Size.X / 2 - CameraWallMargin), hz = MathF.Max(0, floor.Size.Y / 2 - CameraWallMargin);
        var clamped = new Vector2(Math.Clamp(local.X, -hx, hx), Math.Clamp(local.Y, -hz, hz));
        float y = MathF.Max(p.Y, floor.Center.Y + CameraFloorMargin);
        p = floor.ToWorld(clamped) with { Y = y };
        foreach (var wall in Surfaces.Where(s => s.Kind == RoomSurfaceKind.Wall))
        {
            // the room's side is the side the floor's middle lies on
            float inside = MathF.Sign(Vector3.Dot(floor.Center - wall.Center, wall.Normal));
            if (inside == 0) inside = 1;
            var along = wall.ToLocal(p);
            if (MathF.Abs(along.X) > wall.Size.X / 2 + CameraWallMargin) continue; // beside the wall, not before it
            float d = Vector3.Dot(p - wall.Center, wall.Normal) * inside;
            if (d < CameraWallMargin) p += wall.Normal * inside * (CameraWallMargin - d);
            float top = wall.Center.Y + wall.Size.Y / 2 - CameraFloorMargin;
            if (p.Y > top) p.Y = MathF.Max(top, floor.Center.Y + CameraFloorMargin);
        }
        return p;
    }

    /// <summary>The nearest surface or side of the furniture a ray meets, from either side.</summary>
    public bool Raycast(Ray ray, out RoomHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        foreach (var s in Surfaces.Concat(FurnitureSides))
        {
            if (s.Raycast(ray, out float d, out var local) && d < best)
            {
                best = d;
                hit = new RoomHit { Surface = s, Point = ray.GetPoint(d), Distance = d, Local = local };
                found = true;
            }
        }
        return found;
    }

    public RoomSurface? FindSurface(string name) => Surfaces.FirstOrDefault(s => s.Name == name);
}

/// <summary>Reads and checks a room file, collecting every error with the place it was found.</summary>
internal sealed class RoomReader
{
    private readonly string _source;
    private readonly List<string> _errors = new();

    public RoomReader(string source) => _source = source;

    public VirtualRoom Read(JsonElement root)
    {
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
                var s = ReadSurface(item, i++);
                if (s == null) continue;
                if (surfaces.Any(o => o.Name == s.Name)) _errors.Add($"surfaces[{i - 1}]: the name \"{s.Name}\" is used twice.");
                else surfaces.Add(s);
            }
            if (i == 0) _errors.Add("\"surfaces\" is empty: a room needs at least one surface.");
        }

        RoomLight light = new();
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
            if (name != null || !e.TryGetProperty("name", out var n) || n.ValueKind == JsonValueKind.Null) _errors.Add($"{where}: \"name\" is missing.");
            name = null;
        }
        else where += $" (\"{name}\")";
        CheckKeys(e, where, "name", "kind", "center", "size", "yaw", "colour", "features");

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
        float yaw = OptionalNumber(e, "yaw", where, 0f, float.NegativeInfinity, float.PositiveInfinity);
        var colour = OptionalColour(e, "colour", where, kind switch
        {
            RoomSurfaceKind.Floor => new Color(0.55f, 0.5f, 0.45f),
            RoomSurfaceKind.Table => new Color(0.6f, 0.45f, 0.3f),
            _ => new Color(0.9f, 0.89f, 0.86f),
        });
        float features = OptionalNumber(e, "features", where, kind == RoomSurfaceKind.Wall ? 0.1f : 0.8f, 0f, 1f);
        if (name == null || kind == null || center == null || size == null) return null;
        return new RoomSurface(name, kind.Value, center.Value, size.Value, yaw, colour, features);
    }

    private RoomLight ReadLight(JsonElement e)
    {
        const string where = "light";
        CheckKeys(e, where, "direction", "colour", "intensity", "colourTemperature", "ambient");
        var dir = RequiredVector3(e, "direction", where);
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
            if (surface == null) _errors.Add($"poster: there is no surface named \"{surfaceName}\".");
            else if (surface.Kind == RoomSurfaceKind.Floor) { _errors.Add($"poster: \"{surfaceName}\" is a floor; a poster goes on a wall or a table."); surface = null; }
        }
        var offset = OptionalVector2(e, "offset", where) ?? Vector2.Zero;
        var size = RequiredVector2(e, "size", where, positive: true, "(width, height)");
        float turn = OptionalNumber(e, "turn", where, 0f, float.NegativeInfinity, float.PositiveInfinity);
        string? image = OptionalString(e, "image", where);
        if (string.IsNullOrWhiteSpace(image)) image = null;
        if (surface == null || size == null) return null;
        var slot = new PosterSlot(surface, offset, size.Value, turn, image);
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
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                _errors.Add($"{where}: unknown field \"{p.Name}\" (known: {string.Join(", ", known)}).");
    }

    private string? OptionalString(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) { _errors.Add($"{where}: \"{key}\" must be text."); return null; }
        return v.GetString();
    }

    private float OptionalNumber(JsonElement e, string key, string where, float fallback, float min, float max)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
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

    private static string Text(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);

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
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out double d) || !double.IsFinite(d)) { ok = false; break; }
                result[i++] = (float)d;
            }
            if (ok) return result;
        }
        _errors.Add($"{where}: \"{key}\" must be a list of {count} numbers {meaning}.");
        return Array.Empty<float>();
    }

    private Vector3? OptionalVector3(JsonElement e, string key, string where)
    {
        var n = Numbers(e, key, where, 3, "(x, y, z)");
        return n is { Length: 3 } ? new Vector3(n[0], n[1], n[2]) : null;
    }

    private Vector3? RequiredVector3(JsonElement e, string key, string where)
    {
        var n = Numbers(e, key, where, 3, "(x, y, z)");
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
        if (positive && (n[0] <= 0 || n[1] <= 0))
        {
            _errors.Add($"{where}: \"{key}\" must be two positive numbers {meaning} in metres.");
            return null;
        }
        return new Vector2(n[0], n[1]);
    }

    private Color OptionalColour(JsonElement e, string key, string where, Color fallback)
    {
        string? text = OptionalString(e, key, where);
        if (text == null) return fallback;
        if (Color.TryParseHtml(text, out var c)) return c;
        _errors.Add($"{where}: \"{key}\" is \"{text}\"; write a colour as \"#RRGGBB\".");
        return fallback;
    }
}
