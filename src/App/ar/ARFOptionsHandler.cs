using Brimvale.Platform;

namespace XR.AR;

/// <summary>The AR options of the AR scene (scaling, light and reflection estimation, plane visualisation).</summary>
public sealed class ARFOptionsHandler : Component
{
}
