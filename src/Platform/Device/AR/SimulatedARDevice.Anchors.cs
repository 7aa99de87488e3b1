/*
 * Tracks the device's anchors: new ones wait in a pending list until PickUpAnchors gives them an
 * id and pose, then sets the device's current state on those held.
 */
using System.Collections;
using System.Numerics;
using Brimvale.Platform.Input;

namespace Brimvale.Platform.AR;

public sealed partial class SimulatedARDevice
{
    private readonly List<ARAnchor> _pendingAnchors = new();
    private readonly List<ARAnchor> _anchors = new();

    // ---- anchors ----

    internal void QueueAnchor(ARAnchor anchor)
    {
        // Keeps an anchor in one list at most, however often it is queued.
        if (!_pendingAnchors.Contains(anchor) && !_anchors.Contains(anchor)) _pendingAnchors.Add(anchor);
    }

    internal void RemoveAnchor(ARAnchor anchor)
    {
        _pendingAnchors.Remove(anchor);
        if (_anchors.Remove(anchor)) anchor.TrackingState = TrackingState.None;
    }

    private void PickUpAnchors()
    {
        foreach (var a in _pendingAnchors)
        {
            // Destroyed while waiting: dropped when the list is cleared.
            if (a.IsDestroyed) continue;
            a.TrackableId = NewId();
            a.Pose = new Pose(a.Transform.Position, a.Transform.Rotation);
            _anchors.Add(a);
        }
        _pendingAnchors.Clear();
        var state = TrackableState;
        foreach (var a in _anchors) a.TrackingState = state;
    }
}
