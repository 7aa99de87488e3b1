using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

public static class RouteBuilderExtensions
{
    private static readonly string[] GetAndHead = { "GET", "HEAD" };

    /// <summary>
    /// A route that reads: it answers GET and HEAD alike, HEAD with the same status and headers (Content-Length
    /// included) and no body. Every reading route is mapped through here, so that a probe by HEAD sees what GET sees.
    /// </summary>
    public static RouteHandlerBuilder MapRead(this IEndpointRouteBuilder routes, string pattern, Delegate handler) =>
        routes.MapMethods(pattern, GetAndHead, handler);
}
