using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brimvale.Platform.AR;

namespace Brimvale.Platform.ModelTracking;

/// <summary>Marks a mesh the tracker uses; whether the mesh's texture is used for tracking.</summary>
public sealed class TrackingMesh : Component
{
    public bool UseTextureForTracking { get; set; } = true;
}
