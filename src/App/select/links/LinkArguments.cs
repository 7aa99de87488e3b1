namespace XR.DeepLink;

/// <summary>
/// Links on the command line: "--link URL" starts the viewer with a linked-content link (the desktop's URL
/// handler starts it so). The URL scheme the desktop hands to the viewer is <see cref="URL_SCHEME"/>; a link of
/// that scheme carries the same host, path and query as the web form of the link.
/// </summary>
public static class LinkArguments
{
    public const string LINK_OPTION = "--link";
    public const string URL_SCHEME = "brimvalexr";

    /// <summary>The link given with "--link", or none.</summary>
    public static string? Find(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count - 1; i++)
            if (args[i] == LINK_OPTION && args[i + 1].Length > 0) return args[i + 1];
        return null;
    }
}
