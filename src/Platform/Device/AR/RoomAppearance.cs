using System.Numerics;
using System.Runtime.InteropServices;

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
    /// as on the GPU. Fills 4 bytes (R, G, B, A) a pixel, top row first. The picture is drawn in tiles of 16 by 16
    /// pixels on several cores; a tile's rays are tried only against the surfaces whose outline on the picture
    /// reaches the tile, and each surface's colours under the light are worked out once a picture, so a large
    /// picture costs a small part of what trying every surface at every pixel would.
    /// </summary>
    public static void Render(in CameraImageRequest request, Texture2D? posterPicture, Span<byte> rgbaTopDown)
    {
        int w = request.Width, h = request.Height;
        if (w <= 0 || h <= 0) return;
        var rows = new byte[w * h * 4];
        Render(request, posterPicture, rows);
        rows.AsSpan(0, Math.Min(rows.Length, rgbaTopDown.Length)).CopyTo(rgbaTopDown);
    }

    /// <summary>Draws the room into a picture of the request's size, as <see cref="Render(in CameraImageRequest, Texture2D?, Span{byte})"/>.</summary>
    public static void Render(in CameraImageRequest request, Texture2D? posterPicture, byte[] rgbaTopDown)
    {
        int w = request.Width, h = request.Height;
        if (w <= 0 || h <= 0) return;
        if (rgbaTopDown.Length < w * h * 4) throw new ArgumentException("The picture is smaller than the request.", nameof(rgbaTopDown));
        var frame = new RoomFrame(request, posterPicture);
        int tileRows = (h + TILE - 1) / TILE;
        Parallel.For(0, tileRows, row => frame.DrawTileRow(row, rgbaTopDown));
    }

    /// <summary>Side of a square tile of the processor's picture in pixels.</summary>
    private const int TILE = 16;

    /// <summary>One surface as this picture's camera sees it: its plane, its axes and its colours under the light.</summary>
    private sealed class SurfaceView
    {
        public Vector3 Normal, Right, Forward;
        /// <summary>dot(centre - eye, normal): a ray's distance to the plane is this over dot(ray, normal).</summary>
        public float ToPlane;
        /// <summary>The eye's place in the surface's (x, z).</summary>
        public float EyeX, EyeZ;
        public float HalfX, HalfZ;
        public float Tile;
        public bool HoldsPoster;
        public Color Lit;
        /// <summary>The colour of a tile's face and of its grout, as bytes.</summary>
        public Color32 Face, Grout;
        /// <summary>The pixels the surface's outline may reach, inclusive; empty when the surface lies behind the eye.</summary>
        public int MinX, MinY, MaxX, MaxY;
    }

    private sealed class RoomFrame
    {
        private readonly int _w, _h;
        private readonly Vector3 _eye, _right, _up, _forward;
        private readonly float _tanX, _tanY;
        private readonly SurfaceView[] _surfaces;
        private readonly Texture2D? _picture;
        /// <summary>The picture's pixels, bottom row first; null without a picture.</summary>
        private readonly Color32[]? _pixels;
        private readonly PosterSlot? _poster;
        private readonly Vector2 _posterAxisX, _posterAxisZ;
        private readonly Color32 _backdrop = Backdrop.ToColor32();
        /// <summary>The pixels the print's outline may reach, inclusive.</summary>
        private readonly int _posterMinX, _posterMinY, _posterMaxX, _posterMaxY;

        public RoomFrame(in CameraImageRequest request, Texture2D? picture)
        {
            _w = request.Width;
            _h = request.Height;
            _picture = picture;
            _pixels = picture is { Width: > 0, Height: > 0 } ? picture.GetPixels32() : null;
            var room = request.Room;
            _poster = room.Poster;
            if (_poster != null)
            {
                var turn = MathX.Euler(0, -_poster.Turn, 0);
                var ax = Vector3.Transform(Vector3.UnitX, turn);
                var az = Vector3.Transform(Vector3.UnitZ, turn);
                _posterAxisX = new Vector2(ax.X, az.X);
                _posterAxisZ = new Vector2(ax.Z, az.Z);
            }
            var rotation = request.CameraPose.Rotation;
            _eye = request.CameraPose.Position;
            _right = Vector3.Transform(Vector3.UnitX, rotation);
            _up = Vector3.Transform(Vector3.UnitY, rotation);
            _forward = Vector3.Transform(Vector3.UnitZ, rotation);
            _tanY = MathF.Tan(request.VerticalFieldOfView * 0.5f * MathX.Deg2Rad);
            _tanX = _tanY * (float)_w / _h;
            var list = new List<SurfaceView>();
            foreach (var s in room.Surfaces.Concat(room.FurnitureSides))
            {
                var v = View(room, s);
                if (v.MaxX >= v.MinX && v.MaxY >= v.MinY) list.Add(v);
            }
            _surfaces = list.ToArray();
            _posterMinX = _posterMinY = 0;
            _posterMaxX = _posterMaxY = -1;
            if (_poster != null)
                (_posterMinX, _posterMinY, _posterMaxX, _posterMaxY) = Reach(_poster.Corners());
        }

        private SurfaceView View(VirtualRoom room, RoomSurface s)
        {
            var v = new SurfaceView
            {
                Normal = s.Normal,
                Right = Vector3.Transform(Vector3.UnitX, s.Rotation),
                Forward = Vector3.Transform(Vector3.UnitZ, s.Rotation),
                HalfX = s.Size.X / 2 + 1e-5f,
                HalfZ = s.Size.Y / 2 + 1e-5f,
                Tile = TileSize(s),
                HoldsPoster = _poster != null && _poster.Surface == s,
            };
            v.ToPlane = Vector3.Dot(s.Center - _eye, v.Normal);
            v.EyeX = Vector3.Dot(_eye - s.Center, v.Right);
            v.EyeZ = Vector3.Dot(_eye - s.Center, v.Forward);
            // the side facing the eye: a ray meets the plane from that side
            v.Lit = Lighting(room, v.ToPlane > 0 ? -v.Normal : v.Normal);
            var c = s.Colour;
            v.Face = Shade(c, 1f, v.Lit);
            v.Grout = Shade(c, Pattern(1f, Vector2.Zero), v.Lit);
            (v.MinX, v.MinY, v.MaxX, v.MaxY) = Reach(s.Corners());
            return v;
        }

        private static Color32 Shade(Color c, float p, Color lit) =>
            new Color(c.R * p * lit.R, c.G * p * lit.G, c.B * p * lit.B, 1f).ToColor32();

        /// <summary>
        /// The pixels an outline covers (min x, min y, max x, max y, inclusive; max below min when none): the outline
        /// cut to the part inside the view (in front of a near plane and within the four sides of the picture, a
        /// little wider), put on the picture, a pixel wider.
        /// </summary>
        private (int, int, int, int) Reach(Vector3[] corners)
        {
            const float NEAR = 1e-3f;
            var poly = corners.Select(c => { var d = c - _eye; return new Vector3(Vector3.Dot(d, _right), Vector3.Dot(d, _up), Vector3.Dot(d, _forward)); }).ToList();
            // the sides of the view, two pixels wider than the picture
            float tx = _tanX * (1 + 4f / _w), ty = _tanY * (1 + 4f / _h);
            poly = Clip(poly, p => p.Z - NEAR);
            poly = Clip(poly, p => p.X + tx * p.Z);
            poly = Clip(poly, p => tx * p.Z - p.X);
            poly = Clip(poly, p => p.Y + ty * p.Z);
            poly = Clip(poly, p => ty * p.Z - p.Y);
            if (poly.Count == 0) return (0, 0, -1, -1);
            float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
            foreach (var p in poly)
            {
                float z = MathF.Max(p.Z, NEAR);
                // where the pixel rays of the picture pass: x = ((px + 0.5) / w * 2 - 1) * tanX, rows from the top
                float px = (p.X / z / _tanX + 1) * 0.5f * _w - 0.5f;
                float py = (1 - (p.Y / z / _tanY + 1) * 0.5f) * _h - 0.5f;
                minX = MathF.Min(minX, px); maxX = MathF.Max(maxX, px);
                minY = MathF.Min(minY, py); maxY = MathF.Max(maxY, py);
            }
            if (maxX < -1 || maxY < -1 || minX > _w || minY > _h) return (0, 0, -1, -1);
            return ((int)MathF.Max(0, MathF.Floor(minX) - 1), (int)MathF.Max(0, MathF.Floor(minY) - 1),
                (int)MathF.Min(_w - 1, MathF.Ceiling(maxX) + 1), (int)MathF.Min(_h - 1, MathF.Ceiling(maxY) + 1));
        }

        /// <summary>The part of a convex polygon where the distance is not negative.</summary>
        private static List<Vector3> Clip(List<Vector3> poly, Func<Vector3, float> distance)
        {
            var kept = new List<Vector3>(poly.Count + 2);
            for (int i = 0; i < poly.Count; i++)
            {
                var a = poly[i];
                var b = poly[(i + 1) % poly.Count];
                float da = distance(a), db = distance(b);
                if (da >= 0) kept.Add(a);
                if ((da >= 0) != (db >= 0)) kept.Add(Vector3.Lerp(a, b, da / (da - db)));
            }
            return kept;
        }

        public void DrawTileRow(int tileRow, byte[] rgba)
        {
            int y0 = tileRow * TILE, y1 = Math.Min(_h, y0 + TILE);
            var candidates = new SurfaceView[_surfaces.Length];
            for (int x0 = 0; x0 < _w; x0 += TILE)
            {
                int x1 = Math.Min(_w, x0 + TILE);
                int count = 0;
                foreach (var s in _surfaces)
                    if (s.MinX < x1 && s.MaxX >= x0 && s.MinY < y1 && s.MaxY >= y0) candidates[count++] = s;
                if (count == 1 && Plain(candidates[0], x0, y0, x1 - 1, y1 - 1))
                {
                    Fill(rgba, x0, y0, x1, y1, candidates[0].Face);
                    continue;
                }
                for (int y = y0; y < y1; y++)
                {
                    float sy = (1f - (y + 0.5f) / _h) * 2 - 1;
                    var rowDir = _forward + _up * (sy * _tanY);
                    for (int x = x0; x < x1; x++)
                    {
                        float sx = (x + 0.5f) / _w * 2 - 1;
                        var dir = rowDir + _right * (sx * _tanX);
                        var c = count == 0 ? _backdrop : Shade(candidates, count, dir);
                        int i = (y * _w + x) * 4;
                        rgba[i] = c.R; rgba[i + 1] = c.G; rgba[i + 2] = c.B; rgba[i + 3] = 255;
                    }
                }
            }
        }

        /// <summary>The ray through a pixel's centre, as the tile's pixels are drawn.</summary>
        private Vector3 Ray(int x, int y)
        {
            float sy = (1f - (y + 0.5f) / _h) * 2 - 1, sx = (x + 0.5f) / _w * 2 - 1;
            return _forward + _up * (sy * _tanY) + _right * (sx * _tanX);
        }

        /// <summary>
        /// Whether a tile shows the surface alone in one colour: a plain surface that the rays of the tile's four
        /// corner pixels all meet (its outline and the tile are both convex, so every ray between them meets it too),
        /// away from the print.
        /// </summary>
        private bool Plain(SurfaceView s, int x0, int y0, int x1, int y1)
        {
            if (s.Tile > 0) return false;
            if (s.HoldsPoster && _posterMaxX >= _posterMinX && _posterMinX <= x1 && _posterMaxX >= x0 && _posterMinY <= y1 && _posterMaxY >= y0) return false;
            return Meets(s, Ray(x0, y0)) && Meets(s, Ray(x1, y0)) && Meets(s, Ray(x0, y1)) && Meets(s, Ray(x1, y1));
        }

        private static bool Meets(SurfaceView s, Vector3 dir)
        {
            float denom = Vector3.Dot(dir, s.Normal);
            if (MathF.Abs(denom) < 1e-9f) return false;
            float t = s.ToPlane / denom;
            return t > 0 && MathF.Abs(s.EyeX + t * Vector3.Dot(dir, s.Right)) <= s.HalfX && MathF.Abs(s.EyeZ + t * Vector3.Dot(dir, s.Forward)) <= s.HalfZ;
        }

        private void Fill(byte[] rgba, int x0, int y0, int x1, int y1, Color32 c)
        {
            var pixels = MemoryMarshal.Cast<byte, uint>(rgba.AsSpan());
            uint packed = BitConverter.IsLittleEndian
                ? c.R | (uint)c.G << 8 | (uint)c.B << 16 | 0xFF000000u
                : (uint)c.R << 24 | (uint)c.G << 16 | (uint)c.B << 8 | 0xFFu;
            for (int y = y0; y < y1; y++) pixels.Slice(y * _w + x0, x1 - x0).Fill(packed);
        }

        /// <summary>The colour along a ray: the nearest candidate surface it meets, else the backdrop.</summary>
        private Color32 Shade(SurfaceView[] candidates, int count, Vector3 dir)
        {
            SurfaceView? hit = null;
            float best = float.PositiveInfinity, hitX = 0, hitZ = 0;
            for (int k = 0; k < count; k++)
            {
                var s = candidates[k];
                float denom = Vector3.Dot(dir, s.Normal);
                if (MathF.Abs(denom) < 1e-9f) continue;
                float t = s.ToPlane / denom;
                if (t <= 0 || t >= best) continue;
                float lx = s.EyeX + t * Vector3.Dot(dir, s.Right);
                if (MathF.Abs(lx) > s.HalfX) continue;
                float lz = s.EyeZ + t * Vector3.Dot(dir, s.Forward);
                if (MathF.Abs(lz) > s.HalfZ) continue;
                best = t;
                hit = s;
                hitX = lx;
                hitZ = lz;
            }
            if (hit == null) return _backdrop;
            if (hit.HoldsPoster && PosterUv(new Vector2(hitX, hitZ)) is { } uv)
            {
                if (_pixels == null)
                {
                    var a = Print(null, uv);
                    return new Color(a.R * hit.Lit.R, a.G * hit.Lit.G, a.B * hit.Lit.B, 1f).ToColor32();
                }
                return PrintPixel(uv, hit.Lit);
            }
            return Pattern(hit.Tile, new Vector2(hitX, hitZ)) < 1f ? hit.Grout : hit.Face;
        }

        /// <summary>The picture's colour at (u, v) under the light, read as <see cref="Texture2D.GetPixelBilinear"/> reads it.</summary>
        private Color32 PrintPixel(Vector2 uv, Color lit)
        {
            int pw = _picture!.Width, ph = _picture.Height;
            float x = uv.X * pw - 0.5f, y = uv.Y * ph - 0.5f;
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            int xa = Math.Clamp(x0, 0, pw - 1), xb = Math.Clamp(x0 + 1, 0, pw - 1);
            int ya = Math.Clamp(y0, 0, ph - 1) * pw, yb = Math.Clamp(y0 + 1, 0, ph - 1) * pw;
            var p = _pixels!;
            Color32 a = p[ya + xa], b = p[ya + xb], c = p[yb + xa], d = p[yb + xb];
            float Mix(byte pa, byte pb, byte pc, byte pd)
            {
                float top = pa + (pb - pa) * fx, bottom = pc + (pd - pc) * fx;
                return (top + (bottom - top) * fy) / 255f;
            }
            return new Color(Mix(a.R, b.R, c.R, d.R) * lit.R, Mix(a.G, b.G, c.G, d.G) * lit.G, Mix(a.B, b.B, c.B, d.B) * lit.B, 1f).ToColor32();
        }

        /// <summary>The print's (u, v) at a point of its surface, null outside the print.</summary>
        private Vector2? PosterUv(Vector2 local)
        {
            var p = _poster!;
            var d = local - p.Offset;
            float rx = d.X * _posterAxisX.X + d.Y * _posterAxisX.Y;
            float rz = d.X * _posterAxisZ.X + d.Y * _posterAxisZ.Y;
            if (MathF.Abs(rx) > p.Size.X / 2 || MathF.Abs(rz) > p.Size.Y / 2) return null;
            return new Vector2(rx / p.Size.X + 0.5f, rz / p.Size.Y + 0.5f);
        }
    }

    private static float Frac(float v) => v - MathF.Floor(v);
}
