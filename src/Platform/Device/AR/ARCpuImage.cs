/*
 * Holds one camera image request and turns it into bytes on demand. The first conversion has the
 * device fill a full-size buffer, and later conversions scale from that same buffer whatever size
 * they ask for. Disposal drops the buffer and ends conversion, while the size, timestamp and pose
 * stay readable because they come from the request.
 */
using System.Diagnostics.CodeAnalysis;

namespace Brimvale.Platform.AR;

/// <summary>
/// One camera picture on the processor. The pixels are drawn when first converted; converting gives 8-bit RGBA,
/// top row first, scaled to the asked size (box filter, no mirroring).
/// </summary>
public sealed class ARCpuImage : IDisposable
{
    private readonly SimulatedARDevice _device;
    private readonly CameraImageRequest _request;
    private byte[]? _pixels;
    private bool _disposed;

    internal ARCpuImage(SimulatedARDevice device, CameraImageRequest request)
    {
        _device = device;
        _request = request;
    }

    public int Width => _request.Width;
    public int Height => _request.Height;
    public double Timestamp => _request.Timestamp;
    public Pose CameraPose => _request.CameraPose;

    /// <summary>The picture as RGBA bytes of outputWidth x outputHeight, top row first.</summary>
    public byte[] ConvertToRgba32(int outputWidth, int outputHeight)
    {
        // Has to run before the null test below: Dispose also clears the pixels, so a disposed
        // picture would otherwise be drawn again.
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (outputWidth <= 0 || outputHeight <= 0) throw new ArgumentOutOfRangeException(nameof(outputWidth), "The output size must be positive.");
        if (_pixels == null)
        {
            _pixels = new byte[Width * Height * 4];
            _device.FillCameraImage(_request, _pixels);
        }
        // The clone keeps a caller's edits out of the buffer that later conversions read.
        if (outputWidth == Width && outputHeight == Height) return (byte[])_pixels.Clone();
        var result = new byte[outputWidth * outputHeight * 4];
        for (int y = 0; y < outputHeight; y++)
        {
            // Output row y averages source rows y0 up to, but not including, y1. Shrinking 4 rows
            // to 2, row 1 covers rows 2 and 3. Enlarging 2 rows to 4, row 0 would end at 0 and
            // average nothing, so the end is raised to 1.
            int y0 = y * Height / outputHeight, y1 = Math.Max(y0 + 1, (y + 1) * Height / outputHeight);
            for (int x = 0; x < outputWidth; x++)
            {
                int x0 = x * Width / outputWidth, x1 = Math.Max(x0 + 1, (x + 1) * Width / outputWidth);
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int sy = y0; sy < y1 && sy < Height; sy++)
                for (int sx = x0; sx < x1 && sx < Width; sx++)
                {
                    int i = (sy * Width + sx) * 4;
                    r += _pixels[i]; g += _pixels[i + 1]; b += _pixels[i + 2]; a += _pixels[i + 3]; n++;
                }
                int o = (y * outputWidth + x) * 4;
                if (n == 0) continue;
                result[o] = (byte)(r / n); result[o + 1] = (byte)(g / n); result[o + 2] = (byte)(b / n); result[o + 3] = (byte)(a / n);
            }
        }
        return result;
    }

    public void Dispose()
    {
        _disposed = true;
        _pixels = null;
    }
}
