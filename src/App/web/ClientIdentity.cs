namespace XR.Web;

/// <summary>
/// The values by which this client names itself to the service, and the proxy choice. The app-wide state object
/// takes these over when it exists; the web client reads them from here until then.
/// </summary>
public static class ClientIdentity
{
    /// <summary>The product group name used in the service's error texts.</summary>
    public const string XR_PRODUCT_GROUP_NAME = "Brimvale XR";
    /// <summary>The device type sent with a sign-in.</summary>
    public const string DeviceModel = "AR-Android";
    /// <summary>The client type whose preferences the service keeps.</summary>
    public const string Machine = "PelorinARAndroid";
    /// <summary>True makes every request connect directly instead of through the platform's proxy; off unless set.</summary>
    public static bool UseNullProxy { get; set; }
}
