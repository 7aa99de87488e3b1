/*
 * Carries per-kind entry counts, mapped to XML element names for XmlSerializer, and lets a listing
 * look one up by its content type.
 */
using System.Net;
using System.Text;
using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.External;

/// <summary>The service's counts of the content directly in one folder.</summary>
[XmlType("ContentCounts")]
public class ProjectFolderContentCounts
{
    [XmlElement("Model")] public int Models;
    [XmlElement("Experience")] public int Experiences;
    [XmlElement("Guide")] public int Guides;
    [XmlElement("NonProc")] public int NonProcFiles;
    [XmlElement("ScanData")] public int PointCloudScans;
    [XmlElement("Viewer360")] public int PanoramicViewerFiles;
    [XmlElement("QrCodeImageTarget")] public int QRCodeImageTargets;
    [XmlElement("Subfolder")] public int Subfolders;

    /// <summary>
    /// Four content types map to a field. Any other value gives 0 instead of an exception, so 0 can
    /// mean either no entries or no mapping here.
    /// </summary>
    public int GetContentCountImmediate(ModelListingSelectableType contentType) => contentType switch
    {
        ModelListingSelectableType.CADFile => Models,
        ModelListingSelectableType.Guide => Guides,
        ModelListingSelectableType.Panoramic => PanoramicViewerFiles,
        ModelListingSelectableType.Experience => Experiences,
        _ => 0,
    };
}
