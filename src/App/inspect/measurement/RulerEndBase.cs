using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.Inspect;

/// <summary>An end of a ruler; the base has no attachment point and ignores the calls.</summary>
public class RulerEndBase : Component
{
    public virtual Transform? AttachmentPoint => null;
    public virtual void CanModify(bool canModify) { }
    public virtual void SetCollidable(bool collidable) { }
}
