using XR.Web;

namespace XR.External;

/// <summary>What the listing loaders ask of the connection.</summary>
internal static class ListingConnection
{
    /// <summary>Working from the device cache: as the connection manager says; without one, when no enabled client exists.</summary>
    public static bool IsWorkingOffline => WebServiceConnectionManager.Instance?.IsWorkingOffline ?? !ClientEnabled;

    public static bool ClientEnabled => WebClientManager.Instance?.IsEnabled == true;
}
