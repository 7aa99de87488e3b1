namespace XR;

/// <summary>The scene the application is in; each scene's manager sets it when its scene starts.</summary>
public enum AppState
{
    Unknown = 0,
    BootstrapScene = 1,
    StartupScene = 2,
    QRCodeScene = 3,
    SelectModelScene = 4,
    /// <summary>Defined, never entered.</summary>
    ModelTrackingScene = 5,
    ARSessionScene = 6,
}
