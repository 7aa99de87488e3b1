using System.Collections;
using System.Globalization;
using Brimvale.Platform;
using XR.External;

namespace XR.Web;

/// <summary>
/// Decides which KRS service the system talks to and reports how far the connection has got: the default
/// service, a custom address, or offline work on the device cache of one server. For a service it installs the
/// web client, validates the server on a background worker (one retry while the service is still starting),
/// refreshes the software list and the client preferences, and announces each step. It owns the sign-in state,
/// remembers the connection choice and, on request, the user's credentials. Remembered credentials belong to the
/// service address they were entered for (scheme, host and port): automatic sign-in goes only there. The password
/// is kept in the credential store only, never in the settings and never in the log. Main thread only, apart
/// from the validation worker.
/// </summary>
public sealed class WebServiceConnectionManager : Component
{
    public const string PREFKEY_LAST_CONNECTION_MODE = "LastConnectionMode";
    public const string PREFKEY_CUSTOM_URL = "CustomURL";
    public const string PREFKEY_LAST_OFFLINE_KRS_ID = "LastOfflineKRSID";
    public const string PREFKEY_AUTO_SIGN_IN = "AutoSignInOnBoot";
    public const string PREFKEY_USERNAME = "UserName";
    /// <summary>The key of the password in the credential store (never a settings key).</summary>
    public const string PREFKEY_PASSWORD = "Password";
    /// <summary>The service (scheme, host and port) the remembered credentials were entered for.</summary>
    public const string PREFKEY_CREDENTIALS_SERVER = "RememberedCredentialsServer";

    /// <summary>Seconds before the one validation retry while the service is starting.</summary>
    public const int WAIT_FOR_AUTO_RETRY = 10;
    /// <summary>Seconds of the frame clock a validation may take.</summary>
    public const int VALIDATION_DEADLINE_SECONDS = 15;

    public const string STARTUP_IN_PROGRESS_ENDING = "(403) StartupInProgress.";
    public const string ABORT_VALIDATION_TEXT =
        "Failed to locate a KRS service at the provided URL. Please validate the provided URL and try again.";
    public const string NO_OFFLINE_CACHES_TEXT = "No Offline caches detected";

    private WebServiceType _currentWebServiceType = WebServiceType.Default;
    private string? _currentCustomURL = "";
    private string _previousCustomURL = "";
    private ConnectionValidityState _currentValidityState = ConnectionValidityState.Unknown;
    private ConnectionProgressState _currentProgressState = ConnectionProgressState.Unknown;
    private SignInState _currentSignInState = SignInState.SignedOut;
    private string _username = "";
    private string _password = "";
    private string _credentialsServer = "";
    private bool _autoSignInOnBoot;
    private Guid? _lastOfflineKRSID;
    private string _connectionAttemptReasonMessage = "";
    private bool _pendingDataRefresh;
    private bool _hasInitialised;
    private Routine? _connectionRoutine;

    // The validation worker publishes its result and error before it clears the checking flag; the three are
    // written and read under one lock. A validation that was given up (or replaced) publishes nothing.
    private readonly object _validationLock = new();
    private BackgroundJob? _validationWorker;
    private int _validationGeneration;
    private bool _isKRSValid;
    private bool _isCheckingKRS;
    private string? _krsValidationError;

    public static WebServiceConnectionManager? Instance => Services.Find<WebServiceConnectionManager>();

    /// <summary>At every progress change of the connection sequence.</summary>
    public event Action<ConnectionProgressState>? ProgressStateChanged;
    /// <summary>When an attempt ends (also when a new attempt was not needed): success and the reason.</summary>
    public event Action<bool, string>? ConnectionAttemptComplete;
    /// <summary>When the sign-in possibility may have changed, with <see cref="CanSignIn"/> at that moment.</summary>
    public event Action<bool>? CanSignInStatusChanged;
    /// <summary>At every sign-in state change, with the reason.</summary>
    public event Action<SignInState, string>? SignInStateChanged;
    /// <summary>Raised after every connection attempt, successful sign-in and sign-out.</summary>
    public event Action? KRSConnectionChanged;

    // ---- properties ----

    public ConnectionValidityState CurrentValidityState => _currentValidityState;
    public ConnectionProgressState CurrentProgressState => _currentProgressState;
    public SignInState CurrentSignInState => _currentSignInState;
    public string Username => _username;

    /// <summary>
    /// The password of the last sign-in (or the remembered one), but only while connected to the service it was
    /// entered for; empty text anywhere else.
    /// </summary>
    public string Password => CredentialsBelongToCurrentService ? _password : "";

    public string ConnectionAttemptReasonMessage => _connectionAttemptReasonMessage;
    public string PreviousCustomURL => _previousCustomURL;
    public bool IsPendingDataRefresh => _pendingDataRefresh;

    public WebServiceType CurrentWebServiceType
    {
        get => _currentWebServiceType;
        internal set => _currentWebServiceType = value;
    }

    /// <summary>The custom address for a custom connection, the default address for the default one, empty offline.</summary>
    public string CurrentKRSURL => _currentWebServiceType switch
    {
        WebServiceType.Custom => _currentCustomURL ?? "",
        WebServiceType.Default => WebClientManager.DefaultKRSURL,
        _ => "",
    };

    /// <summary>The service (scheme, host and port) the credentials of the last sign-in belong to; empty for none.</summary>
    public string CredentialsServer => _credentialsServer;

    public bool CanSignIn =>
        _currentWebServiceType != WebServiceType.Offline &&
        _currentProgressState == ConnectionProgressState.Complete &&
        _currentValidityState == ConnectionValidityState.Success;

    /// <summary>
    /// Automatic sign-in at start: the stored flag, a user name and a password, and a connection to the very
    /// service those credentials were entered for.
    /// </summary>
    public bool CanAttemptAutoSignInOnBoot =>
        _autoSignInOnBoot && _username.Length > 0 && _password.Length > 0 && CredentialsBelongToCurrentService;

    public bool IsOfflineMode => _currentWebServiceType == WebServiceType.Offline;

    /// <summary>A service is chosen and the last attempt to connect to it has ended without a valid connection.</summary>
    public bool IsServiceUnreachable =>
        _currentWebServiceType != WebServiceType.Offline &&
        _currentProgressState == ConnectionProgressState.Complete &&
        _currentValidityState == ConnectionValidityState.Failure;
    public bool IsSignedIn => _currentSignInState == SignInState.SignedIn;

    /// <summary>The result of the last server validation.</summary>
    public bool IsKRSValid
    {
        get { lock (_validationLock) return _isKRSValid; }
        internal set { lock (_validationLock) _isKRSValid = value; }
    }

    /// <summary>A server validation is running.</summary>
    public bool IsCheckingKRS
    {
        get { lock (_validationLock) return _isCheckingKRS; }
    }

    /// <summary>The error text of the last validation.</summary>
    public string? KRSValidationError
    {
        get { lock (_validationLock) return _krsValidationError; }
    }

    /// <summary>True from start until a connection to a service is established, and while working from a device cache.</summary>
    public bool IsWorkingOffline { get; internal set; } = true;

    private bool CredentialsBelongToCurrentService =>
        _currentWebServiceType != WebServiceType.Offline && _credentialsServer.Length > 0 &&
        string.Equals(ServerOf(CurrentKRSURL), _credentialsServer, StringComparison.Ordinal);

    /// <summary>The scheme, host and port of an address ("http://host:port"); empty for one that is not absolute.</summary>
    public static string ServerOf(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "";
        return uri.Scheme.ToLowerInvariant() + "://" + uri.IdnHost.ToLowerInvariant() + ":" + uri.Port.ToString(CultureInfo.InvariantCulture);
    }

    // ---- life cycle ----

    protected override void Awake() => Initialise();

    /// <summary>Reads the stored connection choice and the remembered user; once.</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        Services.Register(this);
        var store = Engine.Current.Settings;
        _currentWebServiceType = ReadStoredType(store);
        _previousCustomURL = store.GetString(PREFKEY_CUSTOM_URL, "");
        _currentCustomURL = _currentWebServiceType == WebServiceType.Custom ? _previousCustomURL : null;
        _autoSignInOnBoot = ApplicationManager.Instance.GetPreference(PREFKEY_AUTO_SIGN_IN, false);
        Log.Info("_autoSignInOnBoot assigned as " + (_autoSignInOnBoot ? "True" : "False"));
        _username = store.GetString(PREFKEY_USERNAME, "");
        _password = Engine.Current.Credentials.TryGet(PREFKEY_PASSWORD) ?? "";
        _credentialsServer = store.GetString(PREFKEY_CREDENTIALS_SERVER, "");
        string offline = store.GetString(PREFKEY_LAST_OFFLINE_KRS_ID, "");
        if (offline.Length > 0 && Guid.TryParse(offline, out var offlineId)) _lastOfflineKRSID = offlineId;
        _validationWorker = new BackgroundJob();
        _hasInitialised = true;
    }

    protected override void OnDestroy()
    {
        StoreCanAutoSignInPref();
        lock (_validationLock) _validationGeneration++;
        _validationWorker?.CancelAsync();
        Services.Unregister(this);
    }

    private static WebServiceType ReadStoredType(SettingsStore store)
    {
        int stored = store.GetInt(PREFKEY_LAST_CONNECTION_MODE, 0);
        return Enum.IsDefined(typeof(WebServiceType), stored) ? (WebServiceType)stored : WebServiceType.Default;
    }

    // ---- connections ----

    /// <summary>The address of the service chosen last (the default or the stored custom address); empty for offline work.</summary>
    public static string StoredKRSURL()
    {
        var store = Engine.Current.Settings;
        return ReadStoredType(store) switch
        {
            WebServiceType.Custom => store.GetString(PREFKEY_CUSTOM_URL, ""),
            WebServiceType.Offline => "",
            _ => WebClientManager.DefaultKRSURL,
        };
    }

    /// <summary>Connects as last time: the default service, the stored custom address or the last offline cache.</summary>
    public void EstablishInitialConnectionFromPreviousValues()
    {
        var store = Engine.Current.Settings;
        var type = ReadStoredType(store);
        string custom = store.GetString(PREFKEY_CUSTOM_URL, "");
        switch (type)
        {
            case WebServiceType.Offline:
                EstablishOfflineMode(_lastOfflineKRSID);
                break;
            case WebServiceType.Custom:
                EstablishConnectionCustom(custom);
                break;
            default:
                EstablishConnectionDefault();
                break;
        }
    }

    public void EstablishConnectionDefault()
    {
        EstablishConnectionBase(WebClientManager.DefaultKRSURL);
        StoreWebServiceType(WebServiceType.Default, null);
    }

    /// <summary>
    /// Connects to a custom address; the default address (compared as addresses: scheme and host in any letter
    /// case, port, path and query) connects as the default service. An address that is not an absolute http or
    /// https address ends the attempt at once with a failure.
    /// </summary>
    public void EstablishConnectionCustom(string customUrl)
    {
        if (!IsServiceAddress(customUrl))
        {
            RefuseAddress(customUrl);
            return;
        }
        if (Uri.TryCreate(WebClientManager.DefaultKRSURL, UriKind.Absolute, out var defaultUri) &&
            new Uri(customUrl, UriKind.Absolute) == defaultUri)
        {
            EstablishConnectionDefault();
            return;
        }
        EstablishConnectionBase(customUrl);
        StoreWebServiceType(WebServiceType.Custom, customUrl);
    }

    /// <summary>Non-empty and a well-formed absolute address.</summary>
    public static bool IsValidKRSURL(string? url) =>
        !string.IsNullOrEmpty(url) && Uri.IsWellFormedUriString(url, UriKind.Absolute);

    private static bool IsServiceAddress(string? url) =>
        IsValidKRSURL(url) && Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>An address no request can go to: no client of it is made and nothing is stored.</summary>
    private void RefuseAddress(string? url)
    {
        StopConnectionAttempt();
        SetSignInState(SignInState.SignedOut, "");
        WebClientManager.ClearInstance();
        WebClientManager.CreateOffline();
        IsWorkingOffline = false;
        string reason = "The address \"" + OutsideText.Clean(url) + "\" is not a valid KRS URL. Please validate the provided URL and try again.";
        lock (_validationLock)
        {
            _isKRSValid = false;
            _isCheckingKRS = false;
            _krsValidationError = reason;
        }
        SetConnectionProgressState(ConnectionProgressState.Complete);
        _currentValidityState = ConnectionValidityState.Failure;
        AnnounceConnectionAttemptComplete(false, reason);
    }

    private void EstablishConnectionBase(string url)
    {
        if (_currentValidityState == ConnectionValidityState.Failure) WebClientManager.ClearInstance();
        bool created = WebClientManager.Create(url);
        IsWorkingOffline = false;
        // A client that no attempt has validated yet is validated like a new one.
        if (created || _currentValidityState is ConnectionValidityState.Failure or ConnectionValidityState.Unknown)
        {
            StopConnectionAttempt();
            SetSignInState(SignInState.SignedOut, "");
            _connectionRoutine = StartRoutine(AttemptKRSConnectionAsync());
            AnnounceCanSignInStatusChanged();
            return;
        }
        Log.Info("WebClientManager.Create not needed as KRS URL is the same as current");
        SetConnectionProgressState(ConnectionProgressState.Complete);
        if (_currentValidityState == ConnectionValidityState.Success)
            AnnounceConnectionAttemptComplete(true, _connectionAttemptReasonMessage);
        // While an attempt for this address is still running, it announces its own end.
    }

    private void StopConnectionAttempt()
    {
        if (_connectionRoutine != null) StopRoutine(_connectionRoutine);
        _connectionRoutine = null;
        lock (_validationLock)
        {
            _validationGeneration++;
            _isCheckingKRS = false;
        }
    }

    private void StoreWebServiceType(WebServiceType type, string? customURL)
    {
        if (!string.IsNullOrEmpty(_currentCustomURL) && (type == WebServiceType.Custom || _currentWebServiceType == WebServiceType.Custom))
            _previousCustomURL = _currentCustomURL;
        _currentWebServiceType = type;
        _currentCustomURL = customURL;
        var store = Engine.Current.Settings;
        store.SetInt(PREFKEY_LAST_CONNECTION_MODE, (int)type);
        if (type == WebServiceType.Custom && !string.IsNullOrEmpty(customURL)) store.SetString(PREFKEY_CUSTOM_URL, customURL);
    }

    private IEnumerator AttemptKRSConnectionAsync()
    {
        yield return AttemptKRSValidationAsync();
        string? error = KRSValidationError;
        if (!string.IsNullOrEmpty(error) && error.EndsWith(STARTUP_IN_PROGRESS_ENDING, StringComparison.Ordinal))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Startup in progress, trying again in {0} seconds", WAIT_FOR_AUTO_RETRY));
            yield return new WaitForSecondsRealtime(WAIT_FOR_AUTO_RETRY);
            yield return AttemptKRSValidationAsync();
        }

        if (IsKRSValid)
        {
            SetConnectionProgressState(ConnectionProgressState.RefreshingPreferences);
            SoftwareVersionManager.Instance.BeginRefresh(this);
            PreferenceManager.Instance.BeginRefresh();
            while (PreferenceManager.Instance.IsProcessing || SoftwareVersionManager.Instance.IsProcessing) yield return null;
            SetConnectionProgressState(ConnectionProgressState.RefreshesComplete);
            while (PreferenceManager.Instance.IsProcessing) yield return null;
        }

        SetConnectionProgressState(ConnectionProgressState.Complete);
        _connectionRoutine = null;
        if (IsKRSValid)
        {
            _currentValidityState = ConnectionValidityState.Success;
            AnnounceConnectionAttemptComplete(true, "");
        }
        else
        {
            _currentValidityState = ConnectionValidityState.Failure;
            AnnounceConnectionAttemptComplete(false, KRSValidationError ?? "");
        }
    }

    private IEnumerator AttemptKRSValidationAsync()
    {
        SetConnectionProgressState(ConnectionProgressState.ValidatingKRS);
        _currentValidityState = ConnectionValidityState.Pending;
        StartKRSValidateRequest();
        if (!IsCheckingKRS) yield break;
        double deadline = Time.TimeAsDouble + VALIDATION_DEADLINE_SECONDS;
        while (true)
        {
            if (!IsCheckingKRS) yield break;
            if (Time.TimeAsDouble > deadline)
            {
                AbortValidateKRS();
                yield break;
            }
            // looked at once a frame: the answer goes on to the first screen in the frame after it came
            yield return null;
        }
    }

    private void StartKRSValidateRequest()
    {
        int generation;
        lock (_validationLock)
        {
            generation = ++_validationGeneration;
            _isKRSValid = false;
            _isCheckingKRS = true;
        }
        // A worker still busy with a validation that was given up keeps running; a fresh one takes this run.
        if (_validationWorker == null || _validationWorker.IsBusy) _validationWorker = new BackgroundJob();
        if (!_validationWorker.Run(_ => CheckValidKRS(generation)))
            lock (_validationLock) _isCheckingKRS = false;
    }

    /// <summary>Gives up the running validation: its late result is ignored.</summary>
    private void AbortValidateKRS()
    {
        _validationWorker?.CancelAsync();
        lock (_validationLock)
        {
            _validationGeneration++;
            _isCheckingKRS = false;
            _krsValidationError = ABORT_VALIDATION_TEXT;
        }
    }

    /// <summary>The validation worker: asks the web client and publishes the result, then clears the flag.</summary>
    private void CheckValidKRS(int generation)
    {
        lock (_validationLock)
        {
            if (generation != _validationGeneration) return;
            _isKRSValid = false;
            _krsValidationError = null;
        }
        bool valid;
        string error = "";
        try
        {
            var client = WebClientManager.Instance ?? throw new InvalidOperationException("There is no web client.");
            valid = client.CheckValidKRS(out error);
        }
        catch (Exception ex)
        {
            Log.Error("Check Valid KRS exception = " + Log.Describe(ex));
            valid = false;
            error = "There was an issue communicating with the " + ApplicationManager.XR_PRODUCT_GROUP_NAME +
                    " Web Service\nPlease check all network settings and try again.";
        }
        lock (_validationLock)
        {
            if (generation != _validationGeneration) return;
            _isKRSValid = valid;
            _krsValidationError = error;
            _isCheckingKRS = false;
        }
    }

    /// <summary>Offline work on the device cache of one server (none keeps the cache in use).</summary>
    public void EstablishOfflineMode(Guid? serverId)
    {
        StopConnectionAttempt();
        SetSignInState(SignInState.SignedOut, "");
        CanSignInStatusChanged?.Invoke(false);
        WebClientManager.CreateOffline();
        IsKRSValid = false;
        if (!HasOfflineServerCaches())
        {
            _currentValidityState = ConnectionValidityState.Failure;
            AnnounceConnectionAttemptComplete(false, NO_OFFLINE_CACHES_TEXT);
            return;
        }
        IsWorkingOffline = true;
        if (serverId is { } id)
        {
            Engine.Current.Settings.SetString(PREFKEY_LAST_OFFLINE_KRS_ID, id.ToString());
            _lastOfflineKRSID = id;
            var cache = FileCacheManager.Instance!;
            var handler = cache.GetServerCacheHandlerById(id);
            if (handler != null) cache.ChangeServerCache(handler);
            else Log.Error("FileCacheManager failed to obtain a ServerCacheHandler for KRS with ID: " + id);
        }
        StoreWebServiceType(WebServiceType.Offline, null);
        SetConnectionProgressState(ConnectionProgressState.Complete);
        _currentValidityState = ConnectionValidityState.Success;
        AnnounceConnectionAttemptComplete(true, "");
    }

    /// <summary>A device cache facade exists and knows at least one server cache.</summary>
    public bool HasOfflineServerCaches()
    {
        var cache = FileCacheManager.Instance;
        return cache != null && cache.ServerCacheHandlers.Length > 0;
    }

    // ---- announcements ----

    private void AnnounceConnectionAttemptComplete(bool success, string reason)
    {
        _connectionAttemptReasonMessage = reason;
        ConnectionAttemptComplete?.Invoke(success, reason);
        AnnounceCanSignInStatusChanged();
        AnnounceKRSConnectionChanged();
    }

    private void AnnounceCanSignInStatusChanged() => CanSignInStatusChanged?.Invoke(CanSignIn);

    internal void AnnounceKRSConnectionChanged() => KRSConnectionChanged?.Invoke();

    private void SetConnectionProgressState(ConnectionProgressState state)
    {
        _currentProgressState = state;
        ProgressStateChanged?.Invoke(state);
    }

    /// <summary>Sets the validity and announces success or failure; nothing in the system calls it.</summary>
    private void SetConnectionValidityState(ConnectionValidityState state)
    {
        _currentValidityState = state;
        if (state == ConnectionValidityState.Success) AnnounceConnectionAttemptComplete(true, "");
        else if (state == ConnectionValidityState.Failure) AnnounceConnectionAttemptComplete(false, "");
    }

    /// <summary>The progress text of a state, followed by "...".</summary>
    public static string GetProgressMessageFromState(ConnectionProgressState state) => state switch
    {
        ConnectionProgressState.ValidatingKRS => "Validating KRS...",
        ConnectionProgressState.RefreshingPreferences => "Refreshing Preferences...",
        ConnectionProgressState.RefreshesComplete => "Refresh Complete...",
        ConnectionProgressState.Complete => "Connection Complete...",
        _ => "Connecting...",
    };

    // ---- sign-in ----

    private void SetSignInState(SignInState state, string reason)
    {
        _currentSignInState = state;
        SignInStateChanged?.Invoke(state, reason);
        StoreCanAutoSignInPref();
    }

    private void StoreCanAutoSignInPref()
    {
        if (!Engine.HasCurrent) return;
        string value = _currentSignInState == SignInState.SignedIn ? "True" : "False";
        Engine.Current.Settings.SetString(PREFKEY_AUTO_SIGN_IN, value);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "WBCM StoreCanAutoSignInPref - _autoSignInOnBoot setstring as {0}, from preference = {1}",
            value, ApplicationManager.Instance.GetPreference(PREFKEY_AUTO_SIGN_IN, false) ? "True" : "False"));
    }

    /// <summary>
    /// Signs in without waiting. With rememberDetails the user name is stored, the password goes to the credential
    /// store and both are bound to the current service; without, any remembered credentials are forgotten.
    /// </summary>
    public void SignIn(string username, string password, bool rememberDetails)
    {
        username ??= "";
        password ??= "";
        string server = ServerOf(CurrentKRSURL);
        var store = Engine.Current.Settings;
        var credentials = Engine.Current.Credentials;
        if (rememberDetails)
        {
            store.SetString(PREFKEY_USERNAME, username);
            if (!credentials.Put(PREFKEY_PASSWORD, password)) Log.Warning("WebServiceConnectionManager - the password could not be remembered");
            store.SetString(PREFKEY_CREDENTIALS_SERVER, server);
        }
        else
        {
            store.DeleteKey(PREFKEY_USERNAME);
            credentials.Delete(PREFKEY_PASSWORD);
            store.DeleteKey(PREFKEY_CREDENTIALS_SERVER);
        }
        _username = username;
        _password = password;
        _credentialsServer = server;
        _ = SignInQuietly(username, password);
    }

    private async Task SignInQuietly(string username, string password)
    {
        try { await SignInAsync(username, password); }
        catch (Exception) { /* a failure that escapes the sign-in is not reported further */ }
    }

    public async Task SignInAsync(string username, string password)
    {
        SetSignInState(SignInState.SigningIn, "");
        try
        {
            var client = WebClientManager.Instance ?? throw new InvalidOperationException("There is no web client.");
            var result = await client.SignIn(username, password) ?? throw new InvalidOperationException("The sign-in gave no result.");
            if (result.Success)
            {
                SetSignInState(SignInState.SignedIn, "");
                AnnounceKRSConnectionChanged();
            }
            else
            {
                SetSignInState(SignInState.SignInFailed, result.Error ?? "");
            }
        }
        catch (Exception ex)
        {
            Log.Error("SignInAsync Exception: " + Log.Describe(ex));
            SetSignInState(SignInState.SignInFailed, ex.Message);
        }
    }

    public void SignOut()
    {
        SetSignInState(SignInState.SigningOut, "");
        Require<WebClientManager>().SignOut();
        SetSignInState(SignInState.SignedOut, "");
        AnnounceKRSConnectionChanged();
    }

    // ---- server data ----

    public void SetDataRefreshPending() => _pendingDataRefresh = true;

    public void RefreshDataFromServer(bool isNewKRS)
    {
        Log.Info("Connected to new KRS, refreshing data now...");
        if (isNewKRS) SoftwareVersionManager.Instance.BeginRefresh(this);
        PreferenceManager.Instance.BeginRefresh();
        _pendingDataRefresh = false;
    }
}
