using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace XR.AR;

/// <summary>Holds an AR service anchor on its own object and logs each change of the anchor's tracking state.</summary>
public sealed class ARFAnchorElement : Component
{
    [OptionalSceneData("found on, or added to, its object when it starts")]
    internal ARAnchor? _thisAnchor;
    private TrackingState _lastTrackingState;

    public ARAnchor? Anchor => _thisAnchor;

    /// <summary>Without an anchor reference, takes the anchor on this object, adding one at the object's pose when there is none.</summary>
    protected override void Awake()
    {
        if (_thisAnchor != null) return;
        _thisAnchor = GetComponent<ARAnchor>() ?? AddComponent<ARAnchor>();
    }

    protected override void Update()
    {
        if (_thisAnchor == null) return;
        var state = _thisAnchor.TrackingState;
        if (state == _lastTrackingState) return;
        Log.Info("ARFAnchorElement Tracking State Changed to " + state);
        _lastTrackingState = state;
    }
}
