namespace XR;

/// <summary>The names of the application's scenes, which the scene changer loads; the composition root builds them.</summary>
public static class SceneNames
{
    public const string Bootstrap = "Bootstrap";
    public const string Startup = "Startup";
    public const string SelectModel = "SelectModel";
    public const string AR = "AR";
    public const string QRScanner = "QRScanner";
    public const string ImageMarkup = "ImageMarkup";
}
