using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace XR.AR;

/// <summary>Watches the AR service's anchors and logs each one added, updated and removed.</summary>
public sealed class ARFAnchorHandler : Component
{
    /// <summary>The AR service's anchor component (scene data).</summary>
    internal ARAnchorManager? _anchorManager;
    /// <summary>Template of an anchor element; the poster root instantiates it to lock its orientation (scene data).</summary>
    internal ARFAnchorElement? _anchorElementTemplate;
    private bool _hasInitialised;

    public static ARFAnchorHandler? Instance => Services.Find<ARFAnchorHandler>();

    public ARFAnchorElement? AnchorTemplate => _anchorElementTemplate;

    /// <summary>Registers the handler and starts listening to anchor changes; once only.</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        Services.Register(this);
        Required(_anchorManager).AnchorsChanged += OnAnchorsChanged;
        _hasInitialised = true;
    }

    protected override void OnDestroy()
    {
        if (_anchorManager is not null) _anchorManager.AnchorsChanged -= OnAnchorsChanged;
        Services.Unregister(this);
    }

    private static void OnAnchorsChanged(ARAnchorsChangedEventArgs args)
    {
        foreach (var anchor in args.Added) Log.Error($"New Anchor: {anchor.TrackableId}");
        foreach (var anchor in args.Updated) Log.Error($"Updated Anchor: {anchor.TrackableId}, state = {anchor.TrackingState}");
        foreach (var anchor in args.Removed) Log.Error($"Removed Anchor: {anchor.TrackableId}");
    }
}
