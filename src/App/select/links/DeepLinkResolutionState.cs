namespace XR.DeepLink;

/// <summary>How far the resolution of a request has come.</summary>
public enum DeepLinkResolutionState
{
    None = 0,
    DeepLinkConstructed = 1,
    KRSChangeRequired = 2,
    KRSChangeSuccessful = 3,
    KRSChangeFailed = 4,
    SignInStateChangeRequired = 5,
    SignInStateChanged = 6,
    SignInStateValid = 7,
    DisplayedToUser = 8,
    Rejected = 9,
}
