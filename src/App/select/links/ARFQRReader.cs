using System.Collections;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using ZXing;

namespace XR.DeepLink;

/// <summary>The QR reader of the AR camera: the latest camera picture at half its width and height.</summary>
public sealed class ARFQRReader : BaseQRReader
{
    // ---- scene data ----
    internal ARCameraManager? _arCameraManager;

    public ARCameraManager? CameraManager { get => _arCameraManager; set => _arCameraManager = value; }

    public override Texture2D? ExtractARCameraTexture()
    {
        if (!Required(_arCameraManager).TryAcquireLatestCpuImage(out var image)) return null;
        byte[] rgba;
        int width = image.Width / 2, height = image.Height / 2;
        using (image) rgba = image.ConvertToRgba32(width, height);
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, false);
        texture.LoadRgbaTopDown(width, height, rgba);
        return texture;
    }
}
