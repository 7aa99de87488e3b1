/*
 * Lets the user choose which service the viewer connects to and shows how the attempt goes. Show
 * subscribes to the connection and deep-link managers, replays their current state into the panel
 * and copies the active service type into the toggles. Apply reads the toggles back and starts a
 * default, custom or offline connection, first asking if a pending deep link would be lost. The
 * outcome returns through OnWebServiceConnectionAttemptComplete, which closes the panel if Apply
 * had raised _hideOnSuccess. LinkStartupManager should run before Show, because it supplies the
 * progress panel.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.DeepLink;
using XR.External;
using XR.ManageCache;
using XR.Web;

namespace XR.Startup;

/// <summary>
/// The "Web Service Connection" panel: the built-in default service, a custom service address, or no web service
/// at all, working from a server cache on the device. Its subscriptions to the connection live from Show to Hide.
/// </summary>
public sealed class WebServiceViewModel : Component
{
    public const string TITLE_STRING_WEB_SERVICE = "Web Service Connection";
    public const string ERROR_INVALID_URL = "Please enter a valid URL address.";
    public const string ERROR_NO_VALID_CACHES = "No valid caches available";
    public const string ERROR_NO_CACHED_CONTENT = "No Cached Content";

    // ---- scene data ----
    internal Text? _titleBarText;
    internal Toggle? _noWebServiceToggle;
    internal Toggle? _defaultWebServiceToggle;
    internal Toggle? _customWebServiceToggle;
    internal InputField? _customAddressInputField;
    internal CanvasGroup? _noWebServiceToggleCanvasGroup;
    internal SceneObject? _noCacheBlockingPanel;
    internal SceneObject? _webServicePage;
    internal SceneObject? _exitApplicationButton;
    internal SceneObject? _backButton;
    /// <summary>The button that applies the choice; Enter in the address field presses it.</summary>
    internal Button? _applyButton;
    internal SceneObject? _errorContainer;
    internal Text? _errorText;
    internal SettingsPanelManager? _settingsPanelManager;
    internal SignInPanelManager? _signInPanelManager;
    internal CacheSelectionPanel? _serverCacheSelectionPanel;

    private FileCacheManager? _fileCacheManager;
    private WebServiceConnectionManager? _connectionManager;
    private StartupManager? _startupManager;
    private ProgressPanel? _progressPanel;
    /// <summary>
    /// The exact objects Show subscribed to, kept so that Unsubscribe removes the handlers from
    /// those and not from whatever instance is current by then.
    /// </summary>
    private DeepLinkManager? _subscribedDeepLinkManager;
    private WebServiceConnectionManager? _subscribedConnectionManager;
    /// <summary>
    /// Raised by Apply and lowered when an attempt completes. It separates a success the user asked
    /// for here, which closes the panel, from one that is merely reported while the panel is open.
    /// </summary>
    private bool _hideOnSuccess;

    public Toggle? NoWebServiceToggle => _noWebServiceToggle;
    public Toggle? DefaultWebServiceToggle => _defaultWebServiceToggle;
    public Toggle? CustomWebServiceToggle => _customWebServiceToggle;
    public InputField? CustomAddressInputField => _customAddressInputField;
    public CanvasGroup? NoWebServiceToggleCanvasGroup => _noWebServiceToggleCanvasGroup;
    public SceneObject? NoCacheBlockingPanel => _noCacheBlockingPanel;
    public SceneObject? ErrorContainer => _errorContainer;
    public Text? ErrorText => _errorText;
    public Text? TitleBarText => _titleBarText;
    public SceneObject? ExitApplicationButton => _exitApplicationButton;
    public SceneObject? BackButton => _backButton;
    public CacheSelectionPanel? ServerCacheSelectionPanel => _serverCacheSelectionPanel;
    public bool IsShowing => SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Looks the manager up again as long as none has been found, so the panel can be linked before
    /// the connection manager exists. Callers still have to handle null.
    /// </summary>
    private WebServiceConnectionManager? Connection => _connectionManager ??= WebServiceConnectionManager.Instance;

    public void LinkStartupManager(StartupManager startupManager)
    {
        _startupManager = startupManager;
        _connectionManager = WebServiceConnectionManager.Instance;
        _progressPanel = ApplicationManager.Instance.ProgressIndicator;
        // The address can be edited only while the custom toggle is on. OnCustomWebToggle and Show
        // keep the same rule.
        Required(_customAddressInputField).Interactable = Required(_customWebServiceToggle).IsOn;
    }

    public void Show(bool hasExitButton)
    {
        // Showing the panel twice without hiding it would otherwise add each handler a second
        // time, and every event would then be handled twice.
        Unsubscribe();
        var connection = Connection;
        _subscribedDeepLinkManager = Require<DeepLinkManager>();
        _subscribedDeepLinkManager.DeepLinkActivated += OnDeepLinkActivated;
        if (connection != null)
        {
            _subscribedConnectionManager = connection;
            connection.ProgressStateChanged += OnWebServiceConnectionProgressStateChanged;
            // The event reports only later changes, so the handler is called once by hand with the
            // present state. The same is done for the last attempt's result below.
            OnWebServiceConnectionProgressStateChanged(connection.CurrentProgressState);
            connection.ConnectionAttemptComplete += OnWebServiceConnectionAttemptComplete;
            OnWebServiceConnectionAttemptComplete(connection.CurrentValidityState == ConnectionValidityState.Success,
                connection.ConnectionAttemptReasonMessage);
        }

        Required(_webServicePage).SetActive(true);
        Required(_titleBarText).TextValue = TITLE_STRING_WEB_SERVICE;
        RefreshOfflineModeAvailability();
        Required(_exitApplicationButton).SetActive(hasExitButton);
        Required(_backButton).SetActive(!hasExitButton);
        // Runs after the replayed attempt result and replaces the message that left. Without a
        // validation error the line is cleared, and an offline connection without caches then sets
        // its own message further down.
        SetError(connection.IfAlive()?.KRSValidationError ?? "");

        if (connection != null)
        {
            var type = connection.CurrentWebServiceType;
            // The toggles and the address are set without notifying, because copying the current
            // state in is not a choice by the user and must not run the listeners. The field's
            // Interactable is therefore set by hand below.
            Required(_noWebServiceToggle).SetIsOnWithoutNotify(type == WebServiceType.Offline);
            Required(_defaultWebServiceToggle).SetIsOnWithoutNotify(type == WebServiceType.Default);
            Required(_customWebServiceToggle).SetIsOnWithoutNotify(type == WebServiceType.Custom);
            // The last custom address is offered for every service type, so switching to custom
            // does not mean typing it again. If a custom service is in use now, its current
            // address takes precedence.
            Required(_customAddressInputField).SetTextWithoutNotify(connection.PreviousCustomURL);
            if (type == WebServiceType.Custom) _customAddressInputField.SetTextWithoutNotify(connection.CurrentKRSURL);
            else if (type == WebServiceType.Offline && !connection.HasOfflineServerCaches()) SetError(ERROR_NO_CACHED_CONTENT);
            _customAddressInputField.Interactable = type == WebServiceType.Custom;
        }
        SceneObject.SetActive(true);
    }

    /// <summary>Hides the panel and removes the handlers <see cref="Show"/> added.</summary>
    public void Hide()
    {
        SceneObject.SetActive(false);
        Unsubscribe();
    }

    /// <summary>
    /// May be called any number of times: the fields are cleared after the handlers are removed, so
    /// a second call does nothing. Show, Hide and OnDestroy all rely on that.
    /// </summary>
    private void Unsubscribe()
    {
        if (_subscribedDeepLinkManager is not null) _subscribedDeepLinkManager.DeepLinkActivated -= OnDeepLinkActivated;
        _subscribedDeepLinkManager = null;
        if (_subscribedConnectionManager is not null)
        {
            _subscribedConnectionManager.ProgressStateChanged -= OnWebServiceConnectionProgressStateChanged;
            _subscribedConnectionManager.ConnectionAttemptComplete -= OnWebServiceConnectionAttemptComplete;
        }
        _subscribedConnectionManager = null;
    }

    protected override void OnDestroy() => Unsubscribe();

    public void OnBackButtonPressed() => Hide();

    // ---- connection feedback ----

    public void OnWebServiceConnectionProgressStateChanged(ConnectionProgressState state) =>
        _progressPanel.IfAlive()?.ShowProgress(WebServiceConnectionManager.GetProgressMessageFromState(state), null);

    /// <summary>
    /// Clears the old error before looking at the result, so a success, or a failure without a
    /// reason, leaves no message behind. Offline availability is refreshed in either case, since
    /// the attempt may have changed which caches can be used.
    /// </summary>
    public void OnWebServiceConnectionAttemptComplete(bool success, string reason)
    {
        ClearError();
        _progressPanel.IfAlive()?.SetProgress(1);
        if (success)
        {
            if (_hideOnSuccess) Hide();
        }
        else if (!string.IsNullOrEmpty(reason))
        {
            SetError(reason);
        }
        RefreshOfflineModeAvailability();
        // Lowered after a failure too, so a later success that did not come from Apply leaves the
        // panel open.
        _hideOnSuccess = false;
    }

    public void SetError(string? text)
    {
        // Null counts as no error. The container is visible exactly when there is text, so an
        // empty string is the way to hide it.
        text ??= "";
        Required(_errorContainer).SetActive(text.Length > 0);
        Required(_errorText).TextValue = text;
    }

    public void ClearError() => SetError("");

    // ---- choices ----

    public void OnCustomWebToggle(bool isOn)
    {
        Required(_customAddressInputField).Interactable = isOn;
        // Only an empty field gets the prefix; an address already typed or restored by Show is
        // kept.
        if (isOn && _customAddressInputField.Text.Length == 0) _customAddressInputField.Text = "http://";
    }

    /// <summary>
    /// The typed address with exactly one scheme: the field starts with "http://", so a whole address typed after
    /// it would otherwise carry two ("http://http://host"); an address typed without one is taken as http.
    /// </summary>
    public static string WithOneScheme(string typed)
    {
        string address = typed.Trim();
        static bool HasScheme(string a, out int length)
        {
            foreach (var scheme in new[] { "http://", "https://" })
                if (a.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
                {
                    length = scheme.Length;
                    return true;
                }
            length = 0;
            return false;
        }
        // the last of several schemes at the start is the one the user typed
        while (HasScheme(address, out int first) && HasScheme(address[first..], out _)) address = address[first..];
        if (address.Length == 0 || HasScheme(address, out _)) return address;
        return "http://" + address;
    }

    /// <summary>
    /// Without a connection manager the offline choice counts as unavailable.
    /// </summary>
    public void RefreshOfflineModeAvailability() => SetNoWebServiceToggleAvailable(Connection != null && Connection.HasOfflineServerCaches());

    public void SetNoWebServiceToggleAvailable(bool available)
    {
        // Dimming, interactability and the blocking panel change together, so the offline toggle
        // is either fully usable or both faded and covered.
        Required(_noWebServiceToggleCanvasGroup).Alpha = available ? 1f : 0.3f;
        _noWebServiceToggleCanvasGroup.Interactable = available;
        Required(_noCacheBlockingPanel).SetActive(!available);
    }

    /// <summary>The apply button: the chosen kind of service is connected; a pending link is discarded only after asking.</summary>
    public void Apply()
    {
        var deepLink = DeepLinkManager.Instance;
        // Stops here and leaves the rest to the answer. Agreeing calls
        // DeepLinkUserDiscardedContent, which completes the link request and calls Apply again;
        // that second run gets past this test only once DeepLinkRequested is false.
        if (deepLink != null && deepLink.DeepLinkRequested)
        {
            var question = ApplicationManager.Instance.QuestionDialogPanelDeepLink;
            if (question == null)
            {
                // If the user cannot be asked, the link is kept and the connection stays as it is.
                Log.Error("WebServiceViewModel - no linked-content question panel to ask before changing the connection");
                return;
            }
            question.Show(DeepLinkManager.LinkedContentTitle,
                "Changing connection settings will discard the Linked Content. Would you like to continue?",
                QuestionDialogPanel.Buttons.YesCancel, DeepLinkUserDiscardedContent);
            return;
        }

        var connection = Connection;
        if (connection == null) return;
        // Raised before a connection is started, so that even a completion reported during the
        // call itself would close the panel.
        _hideOnSuccess = true;
        if (Required(_noWebServiceToggle).IsOn)
        {
            // A missing cache manager is treated like a device without caches and ends in the
            // error below.
            var caches = (_fileCacheManager ??= FileCacheManager.Instance)?.ServerCacheHandlers ?? Array.Empty<ServerCacheHandler>();
            // A single cache leaves nothing to choose and is used at once. With several, the list
            // calls the same OnOfflineServerCacheSelected when the user picks one, so both ways
            // end alike.
            if (caches.Length == 1)
            {
                OnOfflineServerCacheSelected(caches[0]);
                Required(_settingsPanelManager).UpdateSettingsPanelUIElements();
                return;
            }
            if (caches.Length > 1)
            {
                Required(_serverCacheSelectionPanel).ShowCacheListing(caches.ToList(), OnOfflineServerCacheSelected, null, null, true, false);
                Required(_settingsPanelManager).UpdateSettingsPanelUIElements();
                return;
            }
            Log.Error("WebServiceViewModel - offline work was chosen but the device holds no server cache");
            SetError(ERROR_NO_VALID_CACHES);
            return;
        }
        if (Required(_customWebServiceToggle).IsOn)
        {
            string address = WithOneScheme(Required(_customAddressInputField).Text);
            if (!WebServiceConnectionManager.IsValidKRSURL(address))
            {
                SetError(ERROR_INVALID_URL);
                return;
            }
            _customAddressInputField.SetTextWithoutNotify(address);
            connection.EstablishConnectionCustom(address);
        }
        else
        {
            // Also the fallback: it runs whenever neither the offline nor the custom toggle is on.
            connection.EstablishConnectionDefault();
        }
        Required(_settingsPanelManager).UpdateSettingsPanelUIElements();
    }

    /// <summary>
    /// Works offline on the chosen cache and closes the panel through <see cref="Hide"/>, so that the handlers
    /// subscribed by Show go with it.
    /// </summary>
    public void OnOfflineServerCacheSelected(ServerCacheHandler cache)
    {
        (_fileCacheManager ??= FileCacheManager.Instance)?.ChangeServerCache(cache);
        Required(_serverCacheSelectionPanel).CloseSelectionPanel();
        // The file cache was switched above before the connection is told to go offline under that
        // cache's server ID. Keep this order, so that offline mode does not begin on the previous
        // cache.
        Connection.IfAlive()?.EstablishOfflineMode(cache.ServerID);
        Hide();
    }

    public void OnDeepLinkActivated()
    {
        // A link may arrive while the panel is subscribed but not visible, for instance under an
        // inactive parent; then there is nothing to hide.
        if (SceneObject.ActiveInHierarchy) Hide();
    }

    public void DeepLinkUserDiscardedContent()
    {
        // The request has to be completed before Apply runs again, or Apply would find it still
        // pending and ask the same question. The sign-in panel is also taken out of its deep-link
        // form, as the linked content is gone.
        Require<DeepLinkManager>().NotifyDeepLinkRequestCompleted();
        Required(_signInPanelManager).ModifySignInPanelForDeepLink(false);
        Apply();
    }
}
