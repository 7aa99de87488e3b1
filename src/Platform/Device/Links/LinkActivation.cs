namespace Brimvale.Platform;

/// <summary>
/// Links the operating system hands to the application: the one it was started with, and those that arrive
/// while it runs (from another start of the program, forwarded to this one). Links that arrive on another
/// thread are raised on the main thread at the next frame.
/// </summary>
public sealed class LinkActivation
{
    private readonly MainThreadContext _mainThread;

    public LinkActivation(MainThreadContext mainThread) => _mainThread = mainThread;

    /// <summary>The link the application was started with; empty when there was none.</summary>
    public string StartLink { get; set; } = "";

    /// <summary>A link that arrived while the application runs; raised on the main thread.</summary>
    public event Action<string>? LinkActivated;

    /// <summary>Hands over a link that arrived while running; any thread.</summary>
    public void Activate(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        if (_mainThread.IsMainThread) Raise(url);
        else _mainThread.Post(_ => Raise(url), null);
    }

    private void Raise(string url)
    {
        try { LinkActivated?.Invoke(url); }
        catch (Exception ex) { Log.Exception(ex, "A link handler failed"); }
    }
}
