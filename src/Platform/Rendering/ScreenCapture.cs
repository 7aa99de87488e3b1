namespace Brimvale.Platform;

/// <summary>
/// The last finished frame as a picture. Call it after the frame was drawn (a routine that waited for the end
/// of the frame); without a drawing backend the picture has the screen's size and is transparent black.
/// </summary>
public static class ScreenCapture
{
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var device = Graphics.Device;
        Color32[]? pixels = null;
        int w = 0, h = 0;
        if (device != null) pixels = device.ReadFrame(out w, out h);
        if (pixels == null)
        {
            var d = Engine.Current.Display;
            w = d.Width;
            h = d.Height;
        }
        var texture = new Texture2D(w, h) { Name = "Screenshot" };
        if (pixels != null && pixels.Length == w * h) texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>Writes the last finished frame as a PNG file.</summary>
    public static void CaptureScreenshot(string path)
    {
        var texture = CaptureScreenshotAsTexture();
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, texture.EncodeToPNG());
    }
}
