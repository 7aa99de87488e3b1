using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

/// <summary>Server validation (an empty form post to the service address itself) and the start-up page.</summary>
public static class ValidationRoutes
{
    public const string PLEASE_WAIT_PATH = "/Error/PleaseWait";

    public static void Map(IEndpointRouteBuilder routes, StandInState state)
    {
        routes.MapPost("/", (HttpContext context) =>
            Answers.Text(context, state, RouteNames.Validate, StatusCodes.Status200OK, "KRS stand-in service",
                response =>
                {
                    if (!string.IsNullOrEmpty(state.Config.CacheId))
                        response.Headers["X-Cache-ID"] = Guid.Parse(state.Config.CacheId).ToString("D");
                }));

        routes.MapMethods(PLEASE_WAIT_PATH, new[] { "GET", "POST", "HEAD" }, (HttpContext context) =>
            Answers.Text(context, state, RouteNames.PleaseWait, StatusCodes.Status200OK,
                "The service is starting. Please wait a moment and try again."));
    }

    /// <summary>
    /// While the service is "starting", answers a request with the start-up answer: a redirect to the start-up
    /// page, or 403 with the reason "StartupInProgress". True when it answered.
    /// </summary>
    public static async Task<bool> TryAnswerStartup(HttpContext context, StandInState state)
    {
        if (context.Request.Path.StartsWithSegments(PLEASE_WAIT_PATH, StringComparison.OrdinalIgnoreCase)) return false;
        switch (state.Startup.Take())
        {
            case StartupAnswer.Redirect:
                await Answers.Text(context, state, "Startup", StatusCodes.Status302Found, "Starting",
                    response => response.Headers.Location = context.Request.PathBase + PLEASE_WAIT_PATH);
                return true;
            case StartupAnswer.Forbidden:
                await Answers.Text(context, state, "Startup", StatusCodes.Status403Forbidden, "The service is starting.",
                    reason: "StartupInProgress");
                return true;
            default:
                return false;
        }
    }
}
