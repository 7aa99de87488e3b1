using Brimvale.Platform;
using XR.Web;

namespace XR.DeepLink;

/// <summary>
/// Owns the one linked-content request the application works on at a time. The hub sets it up once during the
/// bootstrap set-up, after the connection manager; its object, when it has no parent, survives scene loads.
/// </summary>
public sealed class DeepLinkManager : Component
{
    /// <summary>The title of every linked-content dialog.</summary>
    public const string LinkedContentTitle = "Linked Content";

    // ---- scene data ----
    internal QuestionDialogPanel? _questionDialogPanel;

    private ApplicationManager? _appManager;
    private WebServiceConnectionManager? _connectionManager;
    private DeepLinkRequestData? _currentDeepLinkRequest;

    public static DeepLinkManager? Instance { get; private set; }

    /// <summary>Raised when a linked-content request begins to be resolved.</summary>
    public event Action? DeepLinkActivated;

    /// <summary>The request being worked on, or none.</summary>
    public DeepLinkRequestData? CurrentDeepLinkRequest => _currentDeepLinkRequest;

    /// <summary>True while a linked-content request is pending.</summary>
    public bool DeepLinkRequested => _currentDeepLinkRequest != null;

    public QuestionDialogPanel? QuestionDialogPanel { get => _questionDialogPanel; set => _questionDialogPanel = value; }

    /// <summary>Once: registers, takes the application state and the connection manager and installs its question panel.</summary>
    public void Initialise()
    {
        if (Instance != null) return;
        Instance = this;
        _appManager = ApplicationManager.Instance;
        _connectionManager = WebServiceConnectionManager.Instance;
        _appManager.QuestionDialogPanelDeepLink = _questionDialogPanel;
        if (Transform.Parent == null) SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Makes a request the current one and announces that its resolution begins.</summary>
    public void BeginDeepLinkResolution(DeepLinkRequestData request)
    {
        _currentDeepLinkRequest = request;
        DeepLinkActivated?.Invoke();
    }

    /// <summary>Forgets the current request once it has been used or discarded.</summary>
    public void NotifyDeepLinkRequestCompleted() => ClearCurrentDeepLink();

    public void ClearCurrentDeepLink() => _currentDeepLinkRequest = null;
}
