using System.Collections;
using System.Globalization;
using System.Net;
using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.Web;

/// <summary>One server software record: its kind, description, build date and version text.</summary>
public sealed class ServerSoftwareDataElement
{
    private VersionNumberData? _versionNumberData;

    public string Name { get; set; } = "";
    public string Description { get; set; } = "";
    public string BuildDate { get; set; } = "";
    public string Version { get; set; } = "";

    [XmlIgnore]
    public CompatibilityWarningState CompatibilityWarningState { get; set; } = CompatibilityWarningState.NotEvaluated;

    /// <summary>The parsed version, made on first use; that use marks the record as evaluated.</summary>
    [XmlIgnore]
    public VersionNumberData VersionNumberData
    {
        get
        {
            if (_versionNumberData == null)
            {
                _versionNumberData = new VersionNumberData(Version);
                CompatibilityWarningState = CompatibilityWarningState.NotDisplayed;
            }
            return _versionNumberData;
        }
    }
}
