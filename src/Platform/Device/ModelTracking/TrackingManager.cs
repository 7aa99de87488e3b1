using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brimvale.Platform.AR;

namespace Brimvale.Platform.ModelTracking;

/// <summary>Stops the tracker and tells whether one runs.</summary>
public sealed class TrackingManager : Component
{
    public void StopTracking() => ModelTrackingSdk.Of(Engine.Current).Stop();
    public bool TrackerRunning => ModelTrackingSdk.Of(Engine.Current).Running;
}
