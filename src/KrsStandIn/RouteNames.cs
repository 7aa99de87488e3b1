namespace Brimvale.KrsStandIn;

/// <summary>Names of the routes, as the fault switches know them.</summary>
public static class RouteNames
{
    public const string Validate = "Validate";
    public const string PleaseWait = "PleaseWait";
    public const string SignIn = "SignIn";
    public const string OidcSignIn = "OidcSignIn";
    public const string SignOut = "SignOut";
    public const string Preferences = "Preferences";
    public const string ServerSoftware = "ServerSoftware";
    public const string Webhook = "Webhook";
}
