using Brimvale.Platform;

namespace XR;

/// <summary>The shared information panel of a scene.</summary>
public class MessagePanel : Component
{
}
