/*
 * Names the sign-in phases; SigningIn is zero, so an unset field reads SigningIn.
 */
namespace XR.Web;

public enum SignInState
{
    SigningIn = 0,
    SignedIn = 1,
    SignInFailed = 2,
    SigningOut = 3,
    SignedOut = 4,
}
