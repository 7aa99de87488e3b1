/*
 * Names the outcomes of a connection check; an unset field reads Unknown.
 */
namespace XR.Web;

public enum ConnectionValidityState
{
    Unknown = 0,
    Pending = 1,
    Success = 2,
    Failure = 3,
}
