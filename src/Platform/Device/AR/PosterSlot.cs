using System.Numerics;
using System.Text.Json;

namespace Brimvale.Platform.AR;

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
