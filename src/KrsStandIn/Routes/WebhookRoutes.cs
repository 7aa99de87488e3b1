using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

/// <summary>
/// A receiver of add-to-cart webhook calls, "POST /webhooks/addtocart?partname=&amp;model=&amp;qty=&amp;username=&amp;key=",
/// that records what it got and answers a plain text naming the quantity and the part. It needs no session: a
/// webhook call carries none. A client preference value may name the service's own address as "{serviceAddress}".
/// </summary>
public static class WebhookRoutes
{
    public const string ADD_TO_CART_PATH = "/webhooks/addtocart";
    public const string SERVICE_ADDRESS_TOKEN = "{serviceAddress}";

    public static void Map(IEndpointRouteBuilder routes, StandInState state)
    {
        routes.MapPost(ADD_TO_CART_PATH, async (HttpContext context) =>
        {
            long length = 0;
            var buffer = new byte[4096];
            int read;
            while ((read = await context.Request.Body.ReadAsync(buffer, context.RequestAborted)) > 0) length += read;
            var query = context.Request.Query.SelectMany(q => q.Value.Select(v => new KeyValuePair<string, string>(q.Key, v ?? ""))).ToList();
            var call = new WebhookCall(context.Request.Method, query, length, state.Sessions.UserOf(context.Request));
            state.Webhooks.Add(call);
            string qty = call.Value("qty") ?? "?";
            string part = call.Value("partname") ?? "?";
            await Answers.Text(context, state, RouteNames.Webhook, StatusCodes.Status200OK, $"Added {qty} x {part} to the cart.");
        });
    }

    /// <summary>A preference value with the service's address in place of the token.</summary>
    public static string Expand(string value, HttpRequest request, StandInState state) =>
        value.Contains(SERVICE_ADDRESS_TOKEN, StringComparison.Ordinal)
            ? value.Replace(SERVICE_ADDRESS_TOKEN, request.Scheme + "://" + request.Host + state.Config.BasePath, StringComparison.Ordinal)
            : value;
}
