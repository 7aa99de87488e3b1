using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

/// <summary>The calls the webhook receiver took while the service runs, newest last.</summary>
public sealed class WebhookStore
{
    public const int MAX_CALLS_KEPT = 64;
    private readonly ConcurrentQueue<WebhookCall> _calls = new();

    public void Add(WebhookCall call)
    {
        _calls.Enqueue(call);
        while (_calls.Count > MAX_CALLS_KEPT) _calls.TryDequeue(out _);
    }

    public IReadOnlyList<WebhookCall> Calls => _calls.ToArray();
}
