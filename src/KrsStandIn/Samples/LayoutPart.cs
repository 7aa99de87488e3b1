using System.Numerics;

namespace Brimvale.KrsStandIn.Samples;

/// <summary>A moved part of a model in a layout package.</summary>
public sealed record LayoutPart(string Name, int InstanceID, Vector3 Position, float Yaw);
