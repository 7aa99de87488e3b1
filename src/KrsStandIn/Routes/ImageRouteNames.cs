/*
 * Fixes the strings that ImageRoutes passes along with each answer, so a handler reports its
 * success and its refusals under one name; fault switches depend on these exact values.
 */
using System.Globalization;
using System.Xml.Serialization;
using Brimvale.KrsStandIn.Samples;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using QRCoder;

namespace Brimvale.KrsStandIn.Routes;

/// <summary>Names of the picture routes, as the fault switches know them.</summary>
public static class ImageRouteNames
{
    public const string NonProcList = "NonProcList";
    public const string CompanyLogo = "CompanyLogo";
    public const string ImageTarget = "ImageTarget";
    public const string QRCodePicture = "QRCodePicture";
    public const string ImageUpload = "ImageUpload";
}
