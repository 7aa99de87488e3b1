namespace XR.ModelSelect;

/// <summary>Where a linked file is downloaded: through the system web browser, or inside the application.</summary>
public enum FileDownloadMode
{
    WebBrowser = 0,
    InApp = 1,
}
