using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brimvale.Platform.AR;

namespace Brimvale.Platform.ModelTracking;

/// <summary>
/// The tracker's debug picture on the screen; it shows the stream its filter names, or nothing. The debug stream
/// of the simulated device is its tracking report: each anchor's name, state and quality, written into the
/// element's text every frame the tracker runs.
/// </summary>
public sealed class DebugImage : Component
{
    public const string DEBUG_STREAM = "debugImage";
    private ModelTrackingSdk? _sdk;

    /// <summary>The stream shown; null shows none.</summary>
    public string? StreamFilter { get; set; }
    /// <summary>Where the stream is written.</summary>
    public UI.Text? Output { get; set; }

    protected override void OnEnable()
    {
        _sdk = ModelTrackingSdk.Of(Engine.Current);
        _sdk.TrackingStates += OnTrackingStates;
    }

    protected override void OnDisable()
    {
        if (_sdk != null) _sdk.TrackingStates -= OnTrackingStates;
        _sdk = null;
    }

    private void OnTrackingStates(TrackingStatesReport report)
    {
        if (Output == null) return;
        if (StreamFilter != DEBUG_STREAM)
        {
            Output.TextValue = "";
            return;
        }
        var lines = report.Anchors.Select(a => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1} {2:0.00}", a.Name, a.State, a.Quality));
        Output.TextValue = "Model tracking\n" + string.Join("\n", lines);
    }
}
