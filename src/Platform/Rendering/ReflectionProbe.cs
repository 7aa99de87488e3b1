using System.Numerics;

namespace Brimvale.Platform;

/// <summary>A reflection probe: kept with its settings and shown or hidden with its object; it changes no drawing.</summary>
public sealed class ReflectionProbe : Component
{
    public ReflectionProbeMode Mode { get; set; } = ReflectionProbeMode.Realtime;
    public float Intensity { get; set; } = 1f;
    public Vector3 Size { get; set; } = new(10, 10, 10);
    public Vector3 Center { get; set; }
    public Texture? CustomTexture { get; set; }
    public Bounds Bounds => new(Transform.Position + Center, Size);
}
