using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brimvale.KrsStandIn;

public sealed class AccountConfig
{
    public string Email { get; set; } = "";
    public string Password { get; set; } = "";
}
