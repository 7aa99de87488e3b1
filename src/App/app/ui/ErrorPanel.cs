using Brimvale.Platform;

namespace XR;

/// <summary>The shared error panel of a scene.</summary>
public class ErrorPanel : Component
{
}
