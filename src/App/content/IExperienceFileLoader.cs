namespace XR.External;

/// <summary>
/// The reader of one kind of experience: reads its definition from the package (a ZIP file) at a local path.
/// True on success; false with the error set to a text for the user (or left empty). Runs on a worker thread.
/// </summary>
public interface IExperienceFileLoader
{
    bool LoadFromZip(string zipFile, ref string error);
}
