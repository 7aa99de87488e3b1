namespace Brimvale.Platform;

/// <summary>The running application: version text, data folder and quitting.</summary>
public static class Application
{
    private static Engine E => Engine.Current;
    public static string Version => E.Info.Version;
    public static string ProductName => E.Info.ProductName;
    /// <summary>The folder that survives restarts: settings, cache, gallery and the log live below it.</summary>
    public static string PersistentDataPath => E.Info.PersistentDataPath;
    public static string TemporaryCachePath => E.Info.TemporaryCachePath;
    public static bool IsQuitting => E.QuitRequested;
    public static bool IsHeadless => E.IsHeadless;

    /// <summary>Raised once when the application is about to quit.</summary>
    public static event Action? Quitting
    {
        add => E.Quitting += value;
        remove => E.Quitting -= value;
    }

    public static void Quit() => E.RequestQuit();

    /// <summary>The link the application was started with (empty when none).</summary>
    public static string AbsoluteURL => E.Links.StartLink;

    /// <summary>A link handed to the running application, raised on the main thread.</summary>
    public static event Action<string>? DeepLinkActivated
    {
        add => E.Links.LinkActivated += value;
        remove => E.Links.LinkActivated -= value;
    }

    /// <summary>Hands a link to the operating system (the desktop host opens the browser; tests record it).</summary>
    public static void OpenURL(string url) => E.OpenUrl(url);

    /// <summary>Opens the link in the system browser; false when no launcher took it.</summary>
    public static bool TryOpenURL(string url) => E.OpenUrl(url);
}
