using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.Inspect;

/// <summary>
/// On each attachment point of a ruler: destroying it removes the ruler, hiding or showing it (with the model part
/// it sits on) hides or shows the ruler.
/// </summary>
public sealed class RulerAttachPoint : Component
{
    private RulerLine? _ruler;

    public RulerLine? Ruler => _ruler;

    protected override void Awake() => _ruler = SceneObject.GetComponentInParent<RulerLine>(true);

    protected override void OnEnable()
    {
        if (_ruler != null && !_ruler.IsDestroyed) _ruler.SetRulerActiveIfAttachPointsActive();
    }

    protected override void OnDisable()
    {
        if (_ruler != null && !_ruler.IsDestroyed) _ruler.SetRulerActiveIfAttachPointsActive();
    }

    protected override void OnDestroy()
    {
        if (_ruler != null && !_ruler.IsDestroyed) _ruler.Remove();
    }
}
