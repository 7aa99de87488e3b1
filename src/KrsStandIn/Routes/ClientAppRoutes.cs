/*
 * Serves two read-only lists straight from the configuration, copying each entry into an XML class
 * on every request. Neither handler checks for a session. Preference values also pass through
 * WebhookRoutes.Expand with the current request, so they are worked out per request and cannot be
 * prepared once at start.
 */
using System.Xml.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

/// <summary>The client preferences of a client type and the server software list; neither needs a session.</summary>
public static class ClientAppRoutes
{
    public static void Map(IEndpointRouteBuilder routes, StandInState state)
    {
        routes.MapRead("/ClientApp/ServerSoftware", (HttpContext context) =>
            Answers.Xml(context, state, RouteNames.ServerSoftware, new SoftwareListXml
            {
                List = state.Config.ServerSoftware.Select(s => new SoftwareXml
                {
                    Name = s.Name,
                    Description = s.Description,
                    BuildDate = s.BuildDate,
                    Version = s.Version,
                }).ToList(),
            }));

        // The client type matches in any case, and the answer repeats the configured spelling. An
        // unknown type gives an empty array, not an error.
        routes.MapRead("/ClientApp/{clientType}/Preferences", (HttpContext context, string clientType) =>
            Answers.Xml(context, state, RouteNames.Preferences, state.Config.ClientPreferences
                .Where(p => string.Equals(p.ClientType, clientType, StringComparison.OrdinalIgnoreCase))
                .Select(p => new PreferenceXml { Name = p.Name, Value = WebhookRoutes.Expand(p.Value, context.Request, state), ClientType = p.ClientType })
                .ToArray()));
    }
}

/// <summary>
/// XmlSerializer derives names from this: an array becomes ArrayOfPreference with Preference items.
/// </summary>
[XmlType("Preference")]
public sealed class PreferenceXml
{
    public string Name { get; set; } = "";
    public string Value { get; set; } = "";
    public string ClientType { get; set; } = "";
}

[XmlRoot("ArrayOfSoftware")]
public sealed class SoftwareListXml
{
    /// <summary>
    /// XmlElement puts the Software items directly under the root, with no wrapper element named
    /// List between them.
    /// </summary>
    [XmlElement("Software")]
    public List<SoftwareXml> List { get; set; } = new();
}

[XmlType("Software")]
public sealed class SoftwareXml
{
    public string Name { get; set; } = "";
    public string Description { get; set; } = "";
    public string BuildDate { get; set; } = "";
    public string Version { get; set; } = "";
}
