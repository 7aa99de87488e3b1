namespace XR;

/// <summary>The version text shown in the settings panel and sent to the service.</summary>
public static class AppVersion
{
    public const string ProductName = "Brimvale XR";
    public static string Text =>
        typeof(AppVersion).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "0.0.0";
}
