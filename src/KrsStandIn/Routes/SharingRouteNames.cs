/*
 * Supplies the constant names that the sharing handlers pass to the session check and to their
 * answers. An upload's name is also kept in its SharedUpload record, and storing and fetching an
 * anchor have separate names despite their common address.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

/// <summary>Names of the sharing routes, as the fault switches know them.</summary>
public static class SharingRouteNames
{
    public const string GuideList = "GuideList";
    public const string GuidePackage = "GuidePackage";
    public const string PanoramaList = "PanoramaList";
    public const string ExperienceUpload = "ExperienceUpload";
    public const string GuideUpload = "GuideUpload";
    public const string AnchorUpload = "AnchorUpload";
    public const string AnchorDownload = "AnchorDownload";
    public const string SavedSessions = "SavedSessions";
}
