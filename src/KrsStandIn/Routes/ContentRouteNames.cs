using System.Globalization;
using System.Xml.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

/// <summary>Names of the content routes, as the fault switches know them.</summary>
public static class ContentRouteNames
{
    public const string BinaryModel = "BinaryModel";
    public const string ModelInfo = "ModelInfo";
    public const string ExperienceByName = "ExperienceByName";
    public const string ExperienceById = "ExperienceById";
    public const string Output = "Output";
}
