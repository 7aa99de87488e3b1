using System.Globalization;
using System.Net;
using System.Text;
using Brimvale.Platform;

namespace XR.Webhooks;

/// <summary>
/// One add-to-cart URL template from the service: an absolute URL whose query names the parameters the service
/// wants (their values in the template are ignored). The request URL is the template's address without its query,
/// then the wanted parameters in a fixed order with escaped values.
/// </summary>
public sealed class WebhookData
{
    public const string PARAMKEY_PART_NAME = "partname";
    public const string PARAMKEY_MODEL_GUID = "model";
    public const string PARAMKEY_QUANTITY = "qty";
    public const string PARAMKEY_USERNAME = "username";
    public const string PARAMKEY_PRIVATE_KEY = "key";

    private readonly string _originalWebhookFormatString;
    private Dictionary<string, string> _originalParameterDictionary = new(StringComparer.Ordinal);
    private readonly Uri _uri;

    public string FormatString => _originalWebhookFormatString;
    public IReadOnlyDictionary<string, string> Parameters => _originalParameterDictionary;

    /// <summary>The template checked against the address rules of the current connection and settings.</summary>
    public WebhookData(string? formatString) : this(formatString, WebhookTargetPolicy.Current()) { }

    /// <exception cref="ArgumentException">The template is empty, not an absolute URI, has a malformed query or a target the rules refuse.</exception>
    public WebhookData(string? formatString, WebhookTargetPolicy policy)
    {
        if (string.IsNullOrEmpty(formatString)) throw new ArgumentException("Webhook Format String was empty");
        _originalWebhookFormatString = formatString;
        _uri = ParseFormatString();
        if (policy.Refusal(_uri) is { } refusal) throw new ArgumentException(refusal);
    }

    /// <summary>The template, or none when it is refused (logged as "Failed to create WebhookData: " and the reason).</summary>
    public static WebhookData? Create(string? formatString) => Create(formatString, WebhookTargetPolicy.Current());

    public static WebhookData? Create(string? formatString, WebhookTargetPolicy policy)
    {
        try { return new WebhookData(formatString, policy); }
        catch (Exception ex) when (ex is ArgumentException or FormatException or UriFormatException)
        {
            // a service without the preference is the usual case, not a fault
            if (string.IsNullOrEmpty(formatString)) Log.Info("Failed to create WebhookData: " + ex.Message);
            else Log.Warning("Failed to create WebhookData: " + ex.Message);
            return null;
        }
    }

    private Uri ParseFormatString()
    {
        if (!Uri.TryCreate(_originalWebhookFormatString, UriKind.Absolute, out var uri))
            throw new UriFormatException("The webhook template is not an absolute URI: " + _originalWebhookFormatString);
        _originalParameterDictionary = URIHelpers.GetParameterDictionaryFromQueryString(uri.Query)
                                       ?? new Dictionary<string, string>(StringComparer.Ordinal);
        return uri;
    }

    /// <summary>
    /// The template's scheme, host, port and path, then "?" and, in the order part name, model, quantity, user
    /// name, key, each parameter the template names with its escaped value; a missing key value leaves "key" out.
    /// </summary>
    public string GetPopulatedURL(string partName, Guid modelGuid, int quantity, string? username, string? key)
    {
        var parameters = new List<KeyValuePair<string, string>>();
        AddValueToParametersDictionary(parameters, PARAMKEY_PART_NAME, partName ?? "");
        AddValueToParametersDictionary(parameters, PARAMKEY_MODEL_GUID, modelGuid.ToString("D"));
        AddValueToParametersDictionary(parameters, PARAMKEY_QUANTITY, quantity.ToString(CultureInfo.InvariantCulture));
        AddValueToParametersDictionary(parameters, PARAMKEY_USERNAME, username ?? "");
        bool keySent = false;
        if (!string.IsNullOrEmpty(key)) keySent = AddValueToParametersDictionary(parameters, PARAMKEY_PRIVATE_KEY, key);
        else if (_originalParameterDictionary.ContainsKey(PARAMKEY_PRIVATE_KEY)) Log.Info("No webhook key is configured; the key parameter is left out.");

        string address = _uri.GetLeftPart(UriPartial.Path);
        var url = new StringBuilder(address).Append('?');
        var shown = new StringBuilder(address).Append('?');
        for (int i = 0; i < parameters.Count; i++)
        {
            if (i > 0)
            {
                url.Append('&');
                shown.Append('&');
            }
            var (name, value) = parameters[i];
            url.Append(name).Append('=').Append(value);
            shown.Append(name).Append('=');
            if (!(keySent && name == PARAMKEY_PRIVATE_KEY)) shown.Append(value);
        }
        Log.Warning("GetPopulatedURL returning: " + shown);
        return url.ToString();
    }

    /// <summary>Adds the escaped value when the template names the key and tells whether it did; otherwise logs the missing key.</summary>
    public bool AddValueToParametersDictionary(List<KeyValuePair<string, string>> paramsDict, string paramKey, string paramValue)
    {
        if (!_originalParameterDictionary.ContainsKey(paramKey))
        {
            Log.Error("Webhook Error - No Parameter with key " + paramKey + " present in URL scheme: " + _originalWebhookFormatString);
            return false;
        }
        paramsDict.Add(new KeyValuePair<string, string>(paramKey, Uri.EscapeDataString(paramValue)));
        return true;
    }
}
