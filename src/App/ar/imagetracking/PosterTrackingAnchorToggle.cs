using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.AR;

/// <summary>One anchor-point button of the poster options: switched on, the model moves to its point on the plate.</summary>
public sealed class PosterTrackingAnchorToggle : Component
{
    // ---- scene data ----
    /// <summary>The point it stands for, each coordinate in -1..1 of half the plate's width and height.</summary>
    internal Vector2 _anchorPosition;
    internal InteractionPosterTrackingOptions? _interactionPosterTracker;

    private Toggle? _toggle;

    public Vector2 AnchorPosition => _anchorPosition;
    public Toggle? Toggle => _toggle ??= GetComponent<Toggle>();

    public void OnAnchorToggleValueChanged(bool enabled)
    {
        if (enabled) Required(_interactionPosterTracker).SetAnchorPosition(_anchorPosition, this);
    }
}
