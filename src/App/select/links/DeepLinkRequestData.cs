namespace XR.DeepLink;

/// <summary>One linked-content request: the service that holds the linked content, and what is linked there.</summary>
public sealed class DeepLinkRequestData
{
    public DeepLinkRequestData(Uri serverURL) => ServerURL = serverURL ?? throw new ArgumentNullException(nameof(serverURL));

    /// <summary>The absolute address of the service that holds the content.</summary>
    public Uri ServerURL { get; }
}
