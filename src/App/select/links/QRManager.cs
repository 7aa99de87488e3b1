using Brimvale.Platform;

namespace XR.DeepLink;

/// <summary>Turns scanned QR text into linked-content requests; set up once by the hub after the deep-link manager.</summary>
public sealed class QRManager : Component
{
    private DeepLinkManager? _deepLinkManager;
    private bool _hasInitialised;

    public static QRManager? Instance { get; private set; }

    public DeepLinkManager? DeepLinkManager => _deepLinkManager;

    public void Initialise()
    {
        if (_hasInitialised) return;
        Instance = this;
        _deepLinkManager = DeepLinkManager.Instance;
        _hasInitialised = true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
