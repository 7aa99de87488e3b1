using System.Collections;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>Writes "Version: " and the application's version into the text on its own object.</summary>
public class VersionNumber : Component
{
    protected override void Start()
    {
        var text = GetComponent<Text>();
        if (text != null) text.TextValue = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Version: {0}", Application.Version);
    }
}
