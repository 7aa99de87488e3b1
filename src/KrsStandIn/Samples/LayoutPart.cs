using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Xml;

namespace Brimvale.KrsStandIn.Samples;

/// <summary>A moved part of a model in a layout package.</summary>
public sealed record LayoutPart(string Name, int InstanceID, Vector3 Position, float Yaw);
