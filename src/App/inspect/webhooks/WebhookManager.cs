using Brimvale.Platform;
using XR.Inspect;
using XR.Web;

namespace XR.Webhooks;

/// <summary>
/// The add-to-cart action of the connected service: the URL template of its client preference
/// "WebhookFormatDefinition", read again after every connection change, and the request built from it. It lives
/// on the persistent hub so that it hears every connection change; the add-to-cart buttons show while it has a
/// template. The key sent with a request is configuration of this installation ("WebhookKey" in the secret store,
/// else in the settings store); without one the key is left out, and it is never logged or shown.
/// </summary>
public sealed class WebhookManager : Component
{
    public const string CLIENTPREFKEY_WEBHOOK_FORMAT = "WebhookFormatDefinition";
    public const string CONFIG_KEY_WEBHOOK_KEY = "WebhookKey";
    public const string NOT_CONNECTED_MESSAGE = "Not connected to a web service";
    private const string REDACTED = "***";

    private WebhookData? _currentWebhookData;
    private WebhookConfirmationPanel? _webhookConfirmationPanel;
    private WebServiceConnectionManager? _connection;
    private bool _hasInitialised;

    public static WebhookManager? Instance => Services.Find<WebhookManager>();

    public bool HasWebhook => _currentWebhookData != null;
    public WebhookData? CurrentWebhookData => _currentWebhookData;
    public WebhookConfirmationPanel? ConfirmationPanel => _webhookConfirmationPanel;

    /// <summary>Raised after the template was read again, so that the add-to-cart buttons follow.</summary>
    public event Action? WebhookChanged;

    protected override void Awake() => Services.Register(this);

    protected override void Start() => Initialise();

    protected override void Update()
    {
        // the connection manager may come after this object
        if (_connection == null) Subscribe();
    }

    protected override void OnDestroy()
    {
        if (_connection != null) _connection.KRSConnectionChanged -= OnKRSConnectionChanged;
        Services.Unregister(this);
    }

    /// <summary>Once: takes the AR screen's confirmation panel, and listens for connection changes.</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        _webhookConfirmationPanel = ARCommonInterfaceManager.Of(this).WebhookConfirmationPanel;
        _webhookConfirmationPanel.Initialise(this);
        Subscribe();
    }

    private void Subscribe()
    {
        var connection = WebServiceConnectionManager.Instance;
        if (connection == null) return;
        _connection = connection;
        connection.KRSConnectionChanged += OnKRSConnectionChanged;
        OnKRSConnectionChanged();
    }

    /// <summary>Reads the template of the service now connected; none (no add-to-cart) when it is missing or refused.</summary>
    public void OnKRSConnectionChanged()
    {
        _currentWebhookData = WebhookData.Create(PreferenceManager.Instance.GetPreference(CLIENTPREFKEY_WEBHOOK_FORMAT));
        if (_currentWebhookData == null) Log.Info("Failed to create Webhook data");
        WebhookChanged?.Invoke();
    }

    /// <summary>The key of this installation, or none.</summary>
    public static string? ConfiguredKey()
    {
        if (!Engine.HasCurrent) return null;
        var engine = Engine.Current;
        string? key = engine.Credentials.TryGet(CONFIG_KEY_WEBHOOK_KEY);
        if (string.IsNullOrEmpty(key)) key = engine.Settings.GetString(CONFIG_KEY_WEBHOOK_KEY, "");
        return string.IsNullOrEmpty(key) ? null : key;
    }

    /// <summary>
    /// Sends the request (a POST with an empty body, blocking) and tells whether it went through: the message is
    /// the service's answer on success, else the error. A client that is off or missing is a failure.
    /// </summary>
    public bool SubmitWebhookForModelPart(string partName, Guid modelGuid, int quantity, out string message)
    {
        var data = _currentWebhookData;
        var client = WebClientManager.Instance;
        if (data == null)
        {
            message = "No add-to-cart address is configured for this service.";
            return false;
        }
        if (client == null || !client.IsEnabled)
        {
            message = NOT_CONNECTED_MESSAGE;
            return false;
        }
        string? key = ConfiguredKey();
        string url = data.GetPopulatedURL(partName, modelGuid, quantity, (_connection.IfAlive() ?? Require<WebServiceConnectionManager>()).Username ?? "", key);
        string? response = client.GenericWebMethod(url, out string error);
        if (string.IsNullOrEmpty(error) && response == null) error = NOT_CONNECTED_MESSAGE;
        if (string.IsNullOrEmpty(error))
        {
            message = response ?? "";
            return true;
        }
        message = Redact(FirstLine(error), key);
        Log.Error("WEB ERROR DO SOMETHING: " + message);
        return false;
    }

    /// <summary>The same on a worker thread, so that the frame goes on while the service answers.</summary>
    public Task<(bool Success, string Message)> SubmitWebhookForModelPartAsync(string partName, Guid modelGuid, int quantity) =>
        Jobs.Run(() =>
        {
            bool ok = SubmitWebhookForModelPart(partName, modelGuid, quantity, out string message);
            return (ok, message);
        });

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(new[] { '\r', '\n' });
        return end < 0 ? text : text[..end];
    }

    private static string Redact(string text, string? key)
    {
        if (string.IsNullOrEmpty(key)) return text;
        return text.Replace(Uri.EscapeDataString(key), REDACTED).Replace(key, REDACTED);
    }
}
