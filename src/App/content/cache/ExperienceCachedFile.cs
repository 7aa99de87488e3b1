using System.Xml.Serialization;
using XR.External;

namespace XR.ManageCache;

using Experience = XR.External.Experience;

public class ExperienceCachedFile : CachedFile
{
    public Experience? Experience;
    /// <summary>The model of the experience.</summary>
    public CADFile? CADFile;
    public string? LinkedLayoutName;

    public ExperienceCachedFile() { FileType = CachedFileType.Experience; IsIdentified = true; }

    /// <summary>
    /// An entry for a package stored for a model. The stored path is the path the package was written to; only
    /// without one is it built from the model id and the experience name (made safe) inside the cache folder.
    /// </summary>
    public ExperienceCachedFile(long fileSize, string idText, string fileName, DateTime date, Experience experience,
        CADFile? cadFile, string cacheFolder, string? filePath, string? linkedLayoutName) : this()
    {
        Experience = experience;
        CADFile = cadFile;
        DateCreated = date;
        LinkedLayoutName = linkedLayoutName;
        if (string.IsNullOrEmpty(filePath) && cadFile != null)
            filePath = Path.Combine(cacheFolder, CachePaths.SafeFileName(cadFile.Id + experience.Name + ".exp"));
        FilePath = filePath;
    }

    public ExperienceCachedFile(string filePath, DateTime date, Experience experience) : this()
    {
        Experience = experience;
        FilePath = filePath;
        DateCreated = date;
    }

    [XmlIgnore] public override string FileName => Experience?.Name ?? "";
    [XmlIgnore] public override long FileSize => Experience?.FileSize ?? 0;
    [XmlIgnore] public override string Guid => Experience?.Id.ToString() ?? "";
}
