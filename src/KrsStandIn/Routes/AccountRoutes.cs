/*
 * Maps the three POST routes that open and close sessions. Both sign-in handlers first reduce
 * their input to an e-mail address, or to null for a refusal, and then share SignedIn, which opens
 * the session and sends its token as a cookie. Sign-out closes the session named by that cookie
 * and expires the cookie in the client. The session store in the shared state is what links these
 * handlers to the routes that later ask who is signed in.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

/// <summary>Form and token sign-in, which set the session cookie only on success, and sign-out.</summary>
public static class AccountRoutes
{
    public static void Map(IEndpointRouteBuilder routes, StandInState state)
    {
        routes.MapPost("/SignIn", async (HttpContext context) =>
        {
            // ReadFormAsync throws on a body that is not a form, so this test must come first to
            // give a 400 instead of an exception.
            if (!context.Request.HasFormContentType)
            {
                await Answers.Text(context, state, RouteNames.SignIn, StatusCodes.Status400BadRequest, "A form is expected.");
                return;
            }
            var form = await context.Request.ReadFormAsync();
            string email = form["Email"].ToString();
            string password = form["Password"].ToString();
            // A missing form field reads as an empty string. Either one being empty skips the
            // lookup and gets the same 401 as a wrong password.
            var account = email.Length == 0 || password.Length == 0 ? null : state.FindAccount(email, password);
            if (account == null)
            {
                await Answers.Text(context, state, RouteNames.SignIn, StatusCodes.Status401Unauthorized,
                    "The e-mail address or the password is not correct.");
                return;
            }
            await SignedIn(context, state, RouteNames.SignIn, account.Email);
        });

        // Token sign-in: the bearer access token in the Authorization header and the id token in the form. A service
        // with no token configured has no Active Directory and answers 404, as the client expects of one.
        routes.MapPost("/OidcSignIn", async (HttpContext context) =>
        {
            if (state.Config.OidcTokens.Count == 0)
            {
                await Answers.NoRoute(context, state);
                return;
            }
            string authorization = context.Request.Headers.Authorization.ToString();
            const string BEARER = "Bearer ";
            // The match is exact, including case and the one space: "Bearer abc" yields "abc",
            // while "bearer abc" yields an empty string and so a 401.
            string access = authorization.StartsWith(BEARER, StringComparison.Ordinal) ? authorization[BEARER.Length..] : "";
            string idToken = context.Request.HasFormContentType ? (await context.Request.ReadFormAsync())["id_token"].ToString() : "";
            string? email = access.Length == 0 || idToken.Length == 0 ? null : state.FindOidcUser(access, idToken);
            if (email == null)
            {
                await Answers.Text(context, state, RouteNames.OidcSignIn, StatusCodes.Status401Unauthorized, "The token is not accepted.");
                return;
            }
            await SignedIn(context, state, RouteNames.OidcSignIn, email);
        });

        routes.MapPost("/SignOut", (HttpContext context) =>
        {
            // A request without the cookie closes nothing, yet still gets the 200 and the expired
            // cookie.
            if (context.Request.Cookies.TryGetValue(SessionStore.COOKIE_NAME, out var token) && token != null)
                state.Sessions.Close(token);
            // Clients replace a cookie only when its path matches too, so this must be worked out
            // exactly as in SignedIn. Under a path base of "/krs" both use "/krs"; with none, both
            // use "/".
            string cookiePath = context.Request.PathBase.HasValue ? context.Request.PathBase.Value! : "/";
            return Answers.Text(context, state, RouteNames.SignOut, StatusCodes.Status200OK, "Signed out.",
                response => response.Headers.Append("Set-Cookie",
                    $"{SessionStore.COOKIE_NAME}=; expires=Thu, 01 Jan 1970 00:00:00 GMT; path={cookiePath}"));
        });
    }

    /// <summary>Opens a session for the user and answers with its cookie.</summary>
    private static Task SignedIn(HttpContext context, StandInState state, string route, string email)
    {
        string token = state.Sessions.Open(email);
        string cookiePath = context.Request.PathBase.HasValue ? context.Request.PathBase.Value! : "/";
        return Answers.Text(context, state, route, StatusCodes.Status200OK, "Signed in.",
            response => response.Headers.Append("Set-Cookie", $"{SessionStore.COOKIE_NAME}={token}; path={cookiePath}; httponly; samesite=lax"));
    }
}
