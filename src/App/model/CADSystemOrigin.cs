using System.Numerics;
using Brimvale.Platform;

namespace XR.CADLoad;

/// <summary>Marks the object that stands where the model file's coordinate origin lies inside the model.</summary>
public sealed class CADSystemOrigin : Component
{
}
