using System.Numerics;
using System.Text.Json;

namespace Brimvale.Platform.AR;

public enum RoomSurfaceKind { Floor, Table, Wall }

/// <summary>What a ray through the room hit first.</summary>
public readonly struct RoomHit
{
    public RoomSurface Surface { get; init; }
    public Vector3 Point { get; init; }
    public float Distance { get; init; }
    public Vector2 Local { get; init; }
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
