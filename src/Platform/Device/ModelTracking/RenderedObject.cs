using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brimvale.Platform.AR;

namespace Brimvale.Platform.ModelTracking;

/// <summary>Shows an object only while the anchor it is linked to tracks (render mode "always" shows it always).</summary>
public sealed class RenderedObject : Component
{
    public TrackingAnchor? Anchor { get; set; }
    public bool RenderAlways { get; set; }
}
