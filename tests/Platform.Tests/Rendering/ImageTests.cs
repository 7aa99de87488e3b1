/*
 * Checks the way between encoded pictures and Texture2D pixels, and what captures give when there
 * is no graphics device. The main trap is row order: textures store the bottom row first, while
 * decoded image data starts with the top row, so the conversion has to flip in both directions.
 * The picture tests need no host. The capture test does, because it uses the screen size, a camera
 * and the deferred work of a host step.
 */
using Platform.Tests.Physics;
using Platform.Tests.Hosting;
using System.Numerics;
using Brimvale.Platform;
using StbImageWriteSharp;

namespace Platform.Tests.Rendering;

public class ImageTests
{
    /// <summary>A 3 x 2 texture: bottom row red, green, blue; top row white, black, half-transparent grey.</summary>
    private static Texture2D Sample()
    {
        // Pixels go in from the bottom left, row by row, so index 3 is the left pixel of the top
        // row.
        var t = new Texture2D(3, 2);
        t.SetPixels32(new[]
        {
            new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255),
            new Color32(255, 255, 255, 255), new Color32(0, 0, 0, 255), new Color32(128, 128, 128, 100),
        });
        return t;
    }

    [Fact]
    public void Png_encoding_and_decoding_keep_every_pixel_and_the_row_order()
    {
        var png = Sample().EncodeToPNG();
        Assert.True(ImageConversion.LooksLikeImage(png));
        // the file starts with the top row
        var raw = ImageConversion.Decode(png)!;
        Assert.Equal((3, 2), (raw.Width, raw.Height));
        // The first four bytes are the white pixel, index 3 in the texture's own order. Without
        // the flip, red would be here.
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, raw.RgbaTopDown[..4]);

        // Starts at another size, so LoadImage has to take the size from the picture.
        var back = new Texture2D(2, 2);
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(Sample().GetPixels32(), back.GetPixels32());
    }

    [Fact]
    public void Jpeg_decodes_to_the_images_size_with_colours_close_to_the_original()
    {
        var rgb = new byte[16 * 8 * 3];
        for (int i = 0; i < 16 * 8; i++) { rgb[3 * i] = 200; rgb[3 * i + 1] = 40; rgb[3 * i + 2] = 40; }
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, 16, 8, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream, 95);
        var jpeg = stream.ToArray();
        Assert.True(ImageConversion.LooksLikeImage(jpeg));
        var tex = ImageConversion.TextureFromImage(jpeg, "marker")!;
        Assert.Equal((16, 8), (tex.Width, tex.Height));
        Assert.Equal("marker", tex.Name);
        // JPEG is lossy, so 200 and 40 are accepted within 15 either way. It stores no alpha, so
        // the texture reads opaque.
        var c = tex.GetPixel32(5, 5);
        Assert.InRange(c.R, 185, 215);
        Assert.InRange(c.G, 25, 55);
        Assert.Equal(255, c.A);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0 })] // a cut-off PNG
    public void Bytes_that_are_no_picture_are_reported_and_leave_the_texture_as_it_was(byte[] data)
    {
        var t = Sample();
        // An unchanged version shows that a failed load did not count as a change to the texture,
        // which an equal size alone would not.
        int version = t.Version;
        Assert.False(t.LoadImage(data));
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.Equal(version, t.Version);
        Assert.Null(ImageConversion.TextureFromImage(data));
    }

    [Fact]
    public void A_texture_without_alpha_reads_opaque_and_encodes_without_alpha()
    {
        var t = new Texture2D(2, 1, TextureFormat.RGB24, true);
        Assert.False(t.HasAlpha);
        Assert.True(t.MipChain);
        // The alpha of 0.2 is dropped because the format has no such channel. The pixel at (1, 0)
        // is never written and reads 255 as well.
        t.SetPixel(0, 0, new Color(1, 0, 0, 0.2f));
        Assert.Equal(255, t.GetPixel32(0, 0).A);
        Assert.Equal(255, t.GetPixel32(1, 0).A);
        var back = ImageConversion.TextureFromImage(t.EncodeToPNG())!;
        Assert.Equal(new Color32(255, 0, 0, 255), back.GetPixel32(0, 0));
    }

    [Fact]
    public void Without_a_drawing_backend_captures_and_render_textures_have_their_sizes_and_read_as_black()
    {
        using var host = new HeadlessHost(width: 320, height: 200);
        Assert.Null(Graphics.Device);
        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal((320, 200), (shot.Width, shot.Height));
        // The default Color32 has all four bytes zero, so alpha is 0 here too.
        Assert.All(shot.GetPixels32(), p => Assert.Equal(default, p));

        var rt = new RenderTexture(64, 32);
        var cam = new SceneObject("Photo").AddComponent<Camera>();
        cam.TargetTexture = rt;
        cam.Render();
        Assert.Equal(64 * 32, rt.ReadPixels32().Length);
        RenderTexture.Active = rt;
        var tex = new Texture2D(64, 32);
        // A white mark that ReadPixels must overwrite. Without it the final check would pass on a
        // texture that was never written.
        tex.SetPixel(3, 3, Color.White);
        tex.ReadPixels(new Rect(0, 0, 64, 32), 0, 0);
        Assert.Equal(default, tex.GetPixel32(3, 3));
        // The checks come after a host step, which completes the destruction. A destroyed target
        // must not remain the active one.
        EngineObject.Destroy(rt);
        host.Step();
        Assert.Null(RenderTexture.Active);
        Assert.True(rt.IsDestroyed);
    }
}
