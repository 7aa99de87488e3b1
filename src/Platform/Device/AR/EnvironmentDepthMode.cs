/*
 * Environment depth setting whose unset value is Disabled, being zero.
 */
namespace Brimvale.Platform.AR;

public enum EnvironmentDepthMode
{
    Disabled = 0,
    Fastest = 1,
    Medium = 2,
    Best = 3,
}
