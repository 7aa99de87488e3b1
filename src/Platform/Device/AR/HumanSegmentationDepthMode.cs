/*
 * Human depth setting where Best is 2, unlike EnvironmentDepthMode's 3.
 */
namespace Brimvale.Platform.AR;

public enum HumanSegmentationDepthMode
{
    Disabled = 0,
    Fastest = 1,
    Best = 2,
}
