/*
 * Tests the helpers that turn a render texture, a picture file or a zip package entry into a
 * texture or sprite. xUnit builds a new instance for each test case, so each case gets its own
 * temporary folder, which Dispose removes. Inputs are pictures of one flat colour made by Png,
 * written singly by WriteFile or packed by MakeZip, so checking one pixel is enough to show the
 * colour survived. The render texture tests install PaintedDevice as the engine's backend, which
 * supplies known pixels without a real renderer.
 */
using System.IO.Compression;
using System.Numerics;
using Brimvale.Platform;
using XR;

namespace App.Tests.AppShell.Util;

public sealed class TextureHelpersTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the path is set when the folder is
    /// created. The GUID digits keep cases and parallel runs out of each other's folders.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brimvale-tex-" + Guid.NewGuid().ToString("N")[..10]);

    public TextureHelpersTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A folder that cannot be deleted because a file is still open must not fail a test that
        // passed; exceptions other than IOException still surface.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>A drawing device whose render textures hold one colour and whose last frame another.</summary>
    private sealed class PaintedDevice : IRenderBackend, IGraphicsDevice
    {
        /// <summary>
        /// Differs from FrameColour so that a helper reading the last frame instead of the given
        /// texture would fail the colour check.
        /// </summary>
        public Color32 TextureColour = new(10, 200, 30, 255);
        public Color32 FrameColour = new(255, 0, 255, 255);
        public bool DrawsPixels => true;
        public void RenderFrame(Engine engine) { }
        public void RenderCamera(Engine engine, Camera camera) { }
        /// <summary>
        /// Gives one entry per pixel, so a 6 x 3 texture yields 18 equal colours.
        /// </summary>
        public Color32[]? ReadPixels(RenderTexture texture) => Enumerable.Repeat(TextureColour, texture.Width * texture.Height).ToArray();
        public Color32[]? ReadFrame(out int width, out int height)
        {
            width = 4; height = 4;
            return Enumerable.Repeat(FrameColour, 16).ToArray();
        }
    }

    private static byte[] Png(int width, int height, byte r, byte g, byte b)
    {
        var rgba = new byte[width * height * 4];
        // Pixel i starts at byte i * 4 in red, green, blue, alpha order; a 5 x 7 picture fills 140
        // bytes, all opaque.
        for (int i = 0; i < width * height; i++) { rgba[i * 4] = r; rgba[i * 4 + 1] = g; rgba[i * 4 + 2] = b; rgba[i * 4 + 3] = 255; }
        return ImageConversion.EncodePng(width, height, rgba);
    }

    private string WriteFile(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_render_texture_is_read_into_a_new_texture_of_its_size_and_the_active_target_is_kept()
    {
        using var host = new HeadlessHost();
        var device = new PaintedDevice();
        host.Engine.Backend = device;
        var target = new RenderTexture(6, 3);
        var before = new RenderTexture(2, 2);
        // The active target is static state. Setting a known one before the call lets the test see
        // whether the helper puts it back.
        RenderTexture.Active = before;

        var texture = Helpers.ToTexture2D(target);

        Assert.Equal((6, 3), (texture.Width, texture.Height));
        Assert.Equal(TextureFormat.ARGB32, texture.Format);
        Assert.False(texture.MipChain);
        Assert.All(texture.GetPixels32(), p => Assert.Equal(device.TextureColour, p));
        Assert.True(texture.Version > 0);
        Assert.Same(before, RenderTexture.Active);
        RenderTexture.Active = null;
    }

    [Fact]
    public void A_render_texture_becomes_a_sprite_over_all_of_it_with_the_pivot_in_the_centre()
    {
        using var host = new HeadlessHost();
        host.Engine.Backend = new PaintedDevice();
        var sprite = Helpers.ToSprite(new RenderTexture(8, 4));
        Assert.Equal(new Rect(0, 0, 8, 4), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        // Coordinates count from zero, so (7, 3) is the far corner pixel of the 8 x 4 texture.
        Assert.Equal(new Color32(10, 200, 30, 255), sprite.Texture.GetPixel32(7, 3));
    }

    [Fact]
    public void A_picture_file_loads_as_a_texture_and_as_a_sprite_pivoted_at_its_corner()
    {
        var path = WriteFile("marker.png", Png(5, 7, 200, 10, 20));
        var texture = Helpers.LoadTexture(path);
        Assert.NotNull(texture);
        Assert.Equal((5, 7), (texture!.Width, texture.Height));
        Assert.Equal(new Color32(200, 10, 20, 255), texture.GetPixel32(2, 3));

        var sprite = Helpers.LoadNewSprite(path, 50f);
        Assert.NotNull(sprite);
        Assert.Equal(new Rect(0, 0, 5, 7), sprite!.Rect);
        // The pivot is the corner here, whereas the sprites from ToSprite and ImageToSprite are
        // pivoted at (0.5, 0.5).
        Assert.Equal(Vector2.Zero, sprite.Pivot);
        Assert.Equal(50f, sprite.PixelsPerUnit);
    }

    /// <summary>
    /// Null content writes no file and "" writes one of zero bytes. The word "cut" is a marker, not
    /// content: it selects a truncated PNG.
    /// </summary>
    [Theory]
    [InlineData("missing.png", null)]
    [InlineData("empty.png", "")]
    [InlineData("text.png", "not a picture at all")]
    [InlineData("cut.png", "cut")]
    public void A_missing_or_unreadable_picture_file_gives_none(string name, string? content)
    {
        string path = Path.Combine(_folder, name);
        // The PNG signature and header chunk take 33 bytes, so 40 bytes keep a valid header but
        // break off inside the next chunk.
        if (content == "cut") File.WriteAllBytes(path, Png(16, 16, 1, 2, 3)[..40]);
        else if (content != null) File.WriteAllText(path, content);
        Assert.Null(Helpers.LoadTexture(path));
        Assert.Null(Helpers.LoadNewSprite(path, 100f));
    }

    private string MakeZip(params (string name, byte[] bytes)[] entries)
    {
        var path = Path.Combine(_folder, "package-" + Guid.NewGuid().ToString("N")[..6] + ".zip");
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, bytes) in entries)
        {
            // An archive in Create mode allows one open entry at a time; this stream closes at the
            // end of each pass, before the next entry is created.
            using var s = archive.CreateEntry(name).Open();
            s.Write(bytes);
        }
        // The archive is disposed as the method returns, which writes the zip directory, so the
        // caller gets the path of a finished package.
        return path;
    }

    [Fact]
    public void A_picture_in_a_package_becomes_a_sprite_over_all_of_it_with_the_pivot_in_the_centre()
    {
        var zip = MakeZip(("stages/one.png", Png(3, 2, 0, 0, 255)), ("notes.txt", "hello"u8.ToArray()));
        var sprite = ZipUtilities.ImageToSprite(zip, "stages/one.png");
        Assert.NotNull(sprite);
        Assert.Equal(new Rect(0, 0, 3, 2), sprite!.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(new Color32(0, 0, 255, 255), sprite.Texture.GetPixel32(1, 1));
    }

    /// <summary>
    /// The last case differs from a stored entry only in letter case, so entry names must match
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData("missing.png")]
    [InlineData("empty.png")]
    [InlineData("notes.txt")]
    [InlineData("STAGES/ONE.PNG")]
    public void A_missing_empty_or_undecodable_package_picture_gives_none(string entry)
    {
        var zip = MakeZip(("stages/one.png", Png(3, 2, 0, 0, 255)), ("empty.png", Array.Empty<byte>()), ("notes.txt", "hello"u8.ToArray()));
        Assert.Null(ZipUtilities.ImageToSprite(zip, entry));
    }

    [Fact]
    public void A_missing_package_gives_no_picture()
    {
        Assert.Null(ZipUtilities.ImageToSprite(Path.Combine(_folder, "none.zip"), "a.png"));
    }
}
