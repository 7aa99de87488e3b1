using Brimvale.Platform;
using Brimvale.Platform.ModelTracking;

namespace XR.AR;

/// <summary>Wraps an object in a new tracking anchor whose meshes the tracker looks for, or takes the anchor away again.</summary>
public sealed class RuntimeAnchorCreator : Component
{
    public const string ANCHOR_NAME = "TrackingAnchor";

    // ---- scene data ----
    internal SceneObject? _trackingTarget;

    public SceneObject? TrackingTarget
    {
        get => _trackingTarget;
        set => _trackingTarget = value;
    }

    /// <summary>When the target is in no anchor yet: a new anchor takes its place in the tree and registers its meshes.</summary>
    public void AddAnchorToTrackingTarget()
    {
        if (_trackingTarget == null || FindAnchor(_trackingTarget) != null) return;
        var anchorObject = new SceneObject(ANCHOR_NAME);
        var anchor = anchorObject.AddComponent<TrackingAnchor>();
        var rendered = anchorObject.AddComponent<RenderedObject>();
        rendered.Anchor = anchor;
        rendered.RenderAlways = true;
        anchorObject.Transform.SetParent(_trackingTarget.Transform.Parent, false);
        _trackingTarget.Transform.SetParent(anchorObject.Transform, true);
        try { anchor.RegisterTrackingGeometry(anchorObject); }
        catch (InvalidOperationException ex) { Log.Error("Problem in AddTrackingMeshesInSubTree: " + ex.Message); }
    }

    /// <summary>When the target is in an anchor: its meshes are unregistered, its children move up and the anchor goes.</summary>
    public void RemoveAnchorFromTrackingTarget()
    {
        if (_trackingTarget == null || FindAnchor(_trackingTarget) is not { } anchor) return;
        var anchorObject = anchor.SceneObject;
        anchor.UnregisterTrackingGeometry(anchorObject);
        var parent = anchorObject.Transform.Parent;
        foreach (var child in anchorObject.Transform.Children.ToList()) child.SetParent(parent, true);
        Destroy(anchorObject);
    }

    private static TrackingAnchor? FindAnchor(SceneObject target)
    {
        for (var t = target.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<TrackingAnchor>() is { } anchor) return anchor;
        return null;
    }
}
