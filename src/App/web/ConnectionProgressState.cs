namespace XR.Web;

/// <summary>How far a connection attempt has got; the numbers are part of the type.</summary>
public enum ConnectionProgressState
{
    Unknown = 0,
    ValidatingKRS = 1,
    RefreshingPreferences = 3,
    RefreshesComplete = 4,
    Complete = 8,
}
