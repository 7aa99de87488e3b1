using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

/// <summary>Form sign-in, which sets the session cookie only on success, and sign-out.</summary>
public static class AccountRoutes
{
    public static void Map(IEndpointRouteBuilder routes, StandInState state)
    {
        routes.MapPost("/SignIn", async (HttpContext context) =>
        {
            if (!context.Request.HasFormContentType)
            {
                await Answers.Text(context, state, RouteNames.SignIn, StatusCodes.Status400BadRequest, "A form is expected.");
                return;
            }
            var form = await context.Request.ReadFormAsync();
            string email = form["Email"].ToString();
            string password = form["Password"].ToString();
            var account = email.Length == 0 || password.Length == 0 ? null : state.FindAccount(email, password);
            if (account == null)
            {
                await Answers.Text(context, state, RouteNames.SignIn, StatusCodes.Status401Unauthorized,
                    "The e-mail address or the password is not correct.");
                return;
            }
            string token = state.Sessions.Open(account.Email);
            string cookiePath = context.Request.PathBase.HasValue ? context.Request.PathBase.Value! : "/";
            await Answers.Text(context, state, RouteNames.SignIn, StatusCodes.Status200OK, "Signed in.",
                response => response.Headers.Append("Set-Cookie", $"{SessionStore.COOKIE_NAME}={token}; path={cookiePath}; httponly; samesite=lax"));
        });

        routes.MapPost("/SignOut", (HttpContext context) =>
        {
            if (context.Request.Cookies.TryGetValue(SessionStore.COOKIE_NAME, out var token) && token != null)
                state.Sessions.Close(token);
            string cookiePath = context.Request.PathBase.HasValue ? context.Request.PathBase.Value! : "/";
            return Answers.Text(context, state, RouteNames.SignOut, StatusCodes.Status200OK, "Signed out.",
                response => response.Headers.Append("Set-Cookie",
                    $"{SessionStore.COOKIE_NAME}=; expires=Thu, 01 Jan 1970 00:00:00 GMT; path={cookiePath}"));
        });
    }
}
