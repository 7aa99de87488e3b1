/*
 * Holds an account's email and password, both empty rather than null until set.
 */
namespace Brimvale.KrsStandIn;

public sealed class AccountConfig
{
    public string Email { get; set; } = "";
    public string Password { get; set; } = "";
}
