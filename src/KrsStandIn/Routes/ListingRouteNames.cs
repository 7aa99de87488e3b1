/*
 * Supplies the constant names that the listing handlers pass to the session check and to their
 * answers. Both /models/checksum and /binarymodels answer as ModelChecksum, while /models picks
 * ModelList or ModelPage by its query.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Xml.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

/// <summary>Names of the listing routes, as the fault switches know them.</summary>
public static class ListingRouteNames
{
    public const string ModelList = "ModelList";
    public const string ModelPage = "ModelPage";
    public const string ModelChecksum = "ModelChecksum";
    public const string Folders = "Folders";
    public const string ExperiencePage = "ExperiencePage";
    public const string LibraryCategories = "LibraryCategories";
    public const string LibraryPage = "LibraryPage";
}
