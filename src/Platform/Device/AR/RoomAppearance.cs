using System.Numerics;

namespace Brimvale.Platform.AR;

/// <summary>
/// How the virtual room looks: the colour of each surface under the room's light with a pattern of tiles, the
/// poster's print (its picture, or a white card with a grey frame when the room names none), and the backdrop
/// beyond the surfaces. The GPU picture and the processor's picture follow the same rules.
/// </summary>
public static class RoomAppearance
{
    public static readonly Color Backdrop = new(0.55f, 0.58f, 0.62f, 1f);
    private const float GROUT_SHADE = 0.82f;
    private const float GROUT_WIDTH = 0.04f;
    private const float FRAME_WIDTH = 0.06f;
    private static readonly Color FrameColour = new(0.55f, 0.55f, 0.55f, 1f);

    /// <summary>Side of one tile of the surface's pattern in metres; 0 for a plain surface.</summary>
    public static float TileSize(RoomSurface surface) => surface.Kind switch
    {
        RoomSurfaceKind.Floor => 0.5f,
        RoomSurfaceKind.Table => 0.2f,
        _ => 0f,
    };

    /// <summary>Brightness and tint the room's light gives a surface seen from the side facing the camera.</summary>
    public static Color Lighting(VirtualRoom room, Vector3 normalTowardsViewer)
    {
        var light = room.Light;
        float shade = light.Intensity * light.Lambert(normalTowardsViewer);
        return new Color(light.Colour.R * shade, light.Colour.G * shade, light.Colour.B * shade, 1f);
    }

    /// <summary>1 inside a tile, darker on the grout lines between tiles (fractions of a tile).</summary>
    public static float Pattern(float tileSize, Vector2 local)
    {
        if (tileSize <= 0) return 1f;
        float u = Frac(local.X / tileSize), v = Frac(local.Y / tileSize);
        return u < GROUT_WIDTH || v < GROUT_WIDTH ? GROUT_SHADE : 1f;
    }

    /// <summary>The print's colour at (u, v) in 0..1 (v up); the picture when there is one, else a framed white card.</summary>
    public static Color Print(Texture2D? picture, Vector2 uv)
    {
        if (picture != null) return picture.GetPixelBilinear(uv.X, uv.Y);
        bool frame = uv.X < FRAME_WIDTH || uv.X > 1 - FRAME_WIDTH || uv.Y < FRAME_WIDTH || uv.Y > 1 - FRAME_WIDTH;
        return frame ? FrameColour : Color.White;
    }

    /// <summary>The print's (u, v) of a point given in its surface's local (x, z).</summary>
    public static Vector2 PrintUv(PosterSlot slot, Vector2 surfaceLocal)
    {
        var d = surfaceLocal - slot.Offset;
        var r = Vector3.Transform(new Vector3(d.X, 0, d.Y), MathX.Euler(0, -slot.Turn, 0));
        return new Vector2(r.X / slot.Size.X + 0.5f, r.Z / slot.Size.Y + 0.5f);
    }

    /// <summary>Reads the room's poster picture; null when it names none or the file cannot be read.</summary>
    public static Texture2D? LoadPosterPicture(VirtualRoom room)
    {
        var name = room.Poster?.Image;
        if (string.IsNullOrEmpty(name)) return null;
        var path = Path.Combine(room.Folder ?? AppContext.BaseDirectory, name);
        try
        {
            var picture = new Texture2D(2, 2);
            if (picture.LoadImage(File.ReadAllBytes(path))) return picture;
            Log.Warning($"The room's poster picture could not be decoded: {name}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The room's poster picture could not be read: {name} ({ex.Message})");
        }
        return null;
    }

    /// <summary>
    /// Draws the room on the processor: one ray a pixel from the camera of the request, the nearest surface shaded
    /// as on the GPU. Fills 4 bytes (R, G, B, A) a pixel, top row first. The rows are drawn on several cores, each
    /// row on its own, so a large picture costs a fraction of the time a single core would take.
    /// </summary>
    public static void Render(in CameraImageRequest request, Texture2D? posterPicture, Span<byte> rgbaTopDown)
    {
        int w = request.Width, h = request.Height;
        var rows = new byte[w * h * 4];
        var r = request;
        Parallel.For(0, h, row => RenderRow(r, posterPicture, row, rows));
        rows.AsSpan(0, Math.Min(rows.Length, rgbaTopDown.Length)).CopyTo(rgbaTopDown);
    }

    private static void RenderRow(in CameraImageRequest request, Texture2D? posterPicture, int row, byte[] rgbaTopDown)
    {
        int w = request.Width, h = request.Height;
        var room = request.Room;
        var rotation = request.CameraPose.Rotation;
        var origin = request.CameraPose.Position;
        float t = MathF.Tan(request.VerticalFieldOfView * 0.5f * MathX.Deg2Rad);
        float aspect = h > 0 ? (float)w / h : 1f;
        var poster = room.Poster;
        float vy = 1f - (row + 0.5f) / h;
        for (int x = 0; x < w; x++)
        {
            float vx = (x + 0.5f) / w;
            var dir = Vector3.Transform(new Vector3((vx * 2 - 1) * t * aspect, (vy * 2 - 1) * t, 1f), rotation);
            var colour = Backdrop;
            if (room.Raycast(new Ray(origin, dir), out var hit))
            {
                var n = hit.Surface.Normal;
                if (Vector3.Dot(n, dir) > 0) n = -n;
                var lit = Lighting(room, n);
                Color albedo;
                if (poster != null && poster.Surface == hit.Surface && poster.ContainsLocal(hit.Local))
                    albedo = Print(posterPicture, PrintUv(poster, hit.Local));
                else
                {
                    float p = Pattern(TileSize(hit.Surface), hit.Local);
                    var c = hit.Surface.Colour;
                    albedo = new Color(c.R * p, c.G * p, c.B * p, 1f);
                }
                colour = new Color(albedo.R * lit.R, albedo.G * lit.G, albedo.B * lit.B, 1f);
            }
            var c32 = colour.ToColor32();
            int i = (row * w + x) * 4;
            rgbaTopDown[i] = c32.R; rgbaTopDown[i + 1] = c32.G; rgbaTopDown[i + 2] = c32.B; rgbaTopDown[i + 3] = 255;
        }
    }

    private static float Frac(float v) => v - MathF.Floor(v);
}
