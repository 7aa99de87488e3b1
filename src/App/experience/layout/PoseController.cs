using Brimvale.Platform;

namespace Exp.Layout;

/// <summary>
/// The pose of a poseable figure. This first form only keeps the pose index the figure was placed with; the
/// figures' joints and their poses come with the figures themselves.
/// </summary>
public sealed class PoseController : Component
{
    public int CurrentPose { get; private set; }

    public void Initialise(int initialPose) => CurrentPose = Math.Max(0, initialPose);
}
