using Brimvale.Platform;

namespace XR.Web;

public enum WebServiceType
{
    Default = 0,
    Custom = 1,
    Offline = 2,
}

/// <summary>
/// Decides which KRS service the system talks to and announces the connection's changes. This form carries what
/// the device cache follows: the kind of connection, the validation result, whether the system works offline,
/// and the connection-changed event.
/// </summary>
public sealed class WebServiceConnectionManager : Component
{
    private bool _hasInitialised;
    private WebServiceType _currentWebServiceType = WebServiceType.Default;

    public static WebServiceConnectionManager? Instance { get; private set; }

    /// <summary>Raised after every connection attempt, successful sign-in and sign-out.</summary>
    public event Action? KRSConnectionChanged;

    public WebServiceType CurrentWebServiceType
    {
        get => _currentWebServiceType;
        internal set => _currentWebServiceType = value;
    }

    public bool IsOfflineMode => _currentWebServiceType == WebServiceType.Offline;

    /// <summary>The result of the last server validation.</summary>
    public bool IsKRSValid { get; internal set; }

    /// <summary>True from start until a connection to a service is established, and while working from a device cache.</summary>
    public bool IsWorkingOffline { get; internal set; } = true;

    protected override void Awake() => Initialise();

    public void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    internal void AnnounceKRSConnectionChanged() => KRSConnectionChanged?.Invoke();
}
