using Brimvale.Platform;

namespace XR.AR;

/// <summary>An on-screen guide that helps the user line the view up with what is to be tracked.</summary>
public abstract class GuideView : Component
{
    public abstract void SetGuideViewEnabled(bool enabled);
}
