using System.Collections;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>The same version line as <see cref="VersionNumber"/>.</summary>
public sealed class VersionNumberTextDisplay : VersionNumber { }
