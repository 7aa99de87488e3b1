using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Brimvale.Platform.AR;

/// <summary>What the device can do for occlusion; known once the session has tracked.</summary>
public sealed class AROcclusionDescriptor
{
    public SupportState EnvironmentDepthImageSupported { get; }
    public SupportState HumanSegmentationDepthImageSupported { get; }
    public AROcclusionDescriptor(SupportState environmentDepth, SupportState humanDepth)
    {
        EnvironmentDepthImageSupported = environmentDepth;
        HumanSegmentationDepthImageSupported = humanDepth;
    }
}
