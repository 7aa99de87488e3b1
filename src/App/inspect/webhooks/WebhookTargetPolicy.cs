using System.Globalization;
using System.Net;
using System.Text;
using Brimvale.Platform;

namespace XR.Webhooks;

/// <summary>
/// Where a webhook may send the user's name and the key: an https address (http only to this computer) whose host
/// is the connected service's host or one of the hosts the settings allow ("WebhookAllowedHosts", names separated
/// by commas, semicolons or blanks).
/// </summary>
public sealed class WebhookTargetPolicy
{
    public const string SETTINGS_KEY_ALLOWED_HOSTS = "WebhookAllowedHosts";

    public string? ServiceHost { get; }
    public IReadOnlyCollection<string> AllowedHosts { get; }

    public WebhookTargetPolicy(string? serviceHost, IEnumerable<string>? allowedHosts = null)
    {
        ServiceHost = string.IsNullOrWhiteSpace(serviceHost) ? null : serviceHost.Trim();
        AllowedHosts = (allowedHosts ?? Array.Empty<string>()).Select(h => h.Trim()).Where(h => h.Length > 0).ToArray();
    }

    /// <summary>The connected service's host (none without a service address) and the allowed hosts of the settings store.</summary>
    public static WebhookTargetPolicy Current()
    {
        string? host = null;
        var client = XR.Web.WebClientManager.Instance;
        if (client != null && Uri.TryCreate(client.WebURL, UriKind.Absolute, out var service)) host = service.Host;
        string allowed = Engine.HasCurrent ? Engine.Current.Settings.GetString(SETTINGS_KEY_ALLOWED_HOSTS, "") : "";
        return new WebhookTargetPolicy(host, allowed.Split(new[] { ',', ';', ' ', '\t', '\n' }, StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>Nothing when the address may be called; otherwise why not.</summary>
    public string? Refusal(Uri uri)
    {
        bool loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && loopback))
            return $"The webhook address must use https (http only to this computer), not \"{uri.Scheme}\" to {uri.Host}.";
        bool known = string.Equals(uri.Host, ServiceHost, StringComparison.OrdinalIgnoreCase)
                     || AllowedHosts.Any(h => string.Equals(h, uri.Host, StringComparison.OrdinalIgnoreCase));
        if (!known) return $"The webhook host {uri.Host} is neither the service's host nor one of the allowed hosts.";
        return null;
    }
}
