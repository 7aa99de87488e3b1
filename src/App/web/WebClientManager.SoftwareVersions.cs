using System.Collections;
using System.Globalization;
using System.Net;
using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.Web;

public sealed partial class WebClientManager
{
    /// <summary>The service's software records; none and the error text when the request fails.</summary>
    public List<ServerSoftwareDataElement>? GetServerSoftwareDataList(out string error)
    {
        return GetXmlRecord("ClientApp/ServerSoftware", "Failed to obtain Server Software Data list", "GetServerSoftwareDataList Exception: ",
            body => SafeXml.Deserialize<ServerSoftwareDataList>(body)?.List, out error);
    }
}
