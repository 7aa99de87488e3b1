using XR;
using System.Globalization;
using System.Net;
using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.Web;

public sealed partial class WebClientManager
{
    /// <summary>The client preferences for this client type; none and the error text when the request fails.</summary>
    public Preference[]? GetPreferences(out string error)
    {
        var path = "ClientApp/" + WebClientHelpers.EscapePathSegment(ApplicationManager.Instance.Machine) + "/Preferences";
        return GetXmlRecord(path, "Failed to obtain client application preferences.", "Exception: ",
            SafeXml.Deserialize<Preference[]>, out error);
    }
}
