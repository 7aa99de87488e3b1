/*
 * Holds one whole-number count per kind of content for a FolderXml to carry; XmlSerializer writes
 * a count left unset as 0 and does not omit it.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Xml.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

public sealed class ContentCountsXml
{
    public int Model { get; set; }
    public int Experience { get; set; }
    public int Guide { get; set; }
    public int NonProc { get; set; }
    public int ScanData { get; set; }
    public int Viewer360 { get; set; }
    public int QrCodeImageTarget { get; set; }
    public int Subfolder { get; set; }
}
