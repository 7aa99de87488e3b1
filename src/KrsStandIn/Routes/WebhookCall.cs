namespace Brimvale.KrsStandIn.Routes;

/// <summary>One add-to-cart call the receiver took: its method, its query in order, the length of its body and the signed-in user of its cookie (none expected).</summary>
public sealed record WebhookCall(string Method, IReadOnlyList<KeyValuePair<string, string>> Query, long BodyLength, string? SessionUser)
{
    public string? Value(string name) => Query.FirstOrDefault(p => p.Key == name).Value;
}
