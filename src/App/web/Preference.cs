using XR;
using System.Globalization;
using System.Net;
using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.Web;

/// <summary>One named client preference as the service sends it.</summary>
[XmlType("Preference")]
public sealed class Preference
{
    public string Name { get; set; } = "";
    public string Value { get; set; } = "";
    /// <summary>The client type the preference belongs to; read, not used.</summary>
    public string ClientType { get; set; } = "";
}
