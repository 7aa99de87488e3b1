/*
 * Names the curves that Easing.Evaluate computes; each member has an arm in its switch.
 */
namespace Brimvale.Platform;

/// <summary>Easing curves of value animations.</summary>
public enum Ease
{
    Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart, InExpo, OutExpo, InOutExpo, InBack, OutBack, InOutBack,
}
