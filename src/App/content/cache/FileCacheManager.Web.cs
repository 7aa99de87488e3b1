namespace XR.External;

// The facade's links to the service client: transfers, the record refresh and the connection change.
public sealed partial class FileCacheManager
{
    private bool TransferAvailable => false;
    private float TransferProgress => 0f;
    private bool VerboseDebug => false;

    private bool TransferModel(Guid id, string fileName, Action register, Action<float>? progressCallback) => false;
    private bool TransferExperienceByName(Guid modelId, string name, string fileName, Action register, Action<float>? progressCallback) => false;
    private bool TransferExperienceById(Guid experienceId, string fileName, Action register, Action<float>? progressCallback) => false;
    private bool TransferOutput(Guid outputId, string fileName, Action register, Action<float>? progressCallback) => false;

    /// <summary>One model record fresh from the service; none when the request failed.</summary>
    public CADFile? GetModel(Guid modelGuid, bool includeThumbnail, bool includeAssociatedNonProcFiles) => null;

    private void RemoveManagerLinks() { }
}
