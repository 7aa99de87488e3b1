namespace Brimvale.KrsStandIn;

public enum StartupAnswer
{
    /// <summary>The service is up.</summary>
    None,
    /// <summary>Requests are redirected to the "/Error/PleaseWait" page.</summary>
    Redirect,
    /// <summary>Requests are answered 403 with the reason "StartupInProgress".</summary>
    Forbidden,
}
