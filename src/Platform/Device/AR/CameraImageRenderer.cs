using System.Collections;
using System.Numerics;
using Brimvale.Platform.Input;

namespace Brimvale.Platform.AR;

/// <summary>Fills a camera picture: top row first, 4 bytes (R, G, B, A) a pixel.</summary>
public delegate void CameraImageRenderer(in CameraImageRequest request, Span<byte> rgbaTopDown);
