/*
 * Passes start requests from a scene component to the engine's ModelTrackingSdk, which is created
 * on first use.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brimvale.Platform.AR;

namespace Brimvale.Platform.ModelTracking;

/// <summary>Starts the tracker.</summary>
public sealed class TrackingConfiguration : Component
{
    /// <summary>
    /// Null options leave the SLAM setting from an earlier start unchanged.
    /// </summary>
    public void StartTracking(TrackingStartOptions? options = null) => ModelTrackingSdk.Of(Engine.Current).Start(options ?? new TrackingStartOptions());
}
