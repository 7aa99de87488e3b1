using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

/// <summary>Every area of routes, one file each; a new area adds its line here.</summary>
public static class RouteAreas
{
    public static readonly IReadOnlyList<Action<IEndpointRouteBuilder, StandInState>> All = new Action<IEndpointRouteBuilder, StandInState>[]
    {
        ValidationRoutes.Map,
        AccountRoutes.Map,
        ClientAppRoutes.Map,
        ContentRoutes.Map,
        ListingRoutes.Map,
        RecordRoutes.Map,
        SharingRoutes.Map,
        ImageRoutes.Map,
        WebhookRoutes.Map,
    };
}
