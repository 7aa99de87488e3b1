using System.Xml.Serialization;
using XR.External;

namespace XR.ManageCache;

using Experience = XR.External.Experience;

/// <summary>One entry of a server cache index: a file in the cache folder and the content record it came from.</summary>
[XmlType("CachedFile")]
[XmlInclude(typeof(DataCachedFile)), XmlInclude(typeof(MiscellaneousCachedFile)), XmlInclude(typeof(ModelCachedFile)),
 XmlInclude(typeof(ExperienceCachedFile)), XmlInclude(typeof(OutputCachedFile)), XmlInclude(typeof(GuideCachedFile)),
 XmlInclude(typeof(PanoramicCachedFile)), XmlInclude(typeof(ScanCachedFile))]
public abstract class CachedFile
{
    public enum CachedFileType
    {
        Data = 0,
        Miscellaneous = 1,
        Model = 2,
        Experience = 3,
        Output = 4,
        Guide = 5,
        Panoramic = 6,
        Scan = 7,
    }

    public CachedFileType FileType;
    /// <summary>The absolute path of the file.</summary>
    public string? FilePath;
    /// <summary>The file's last-write time, in local time, when it was registered.</summary>
    public DateTime DateCreated;
    /// <summary>Whether the management view can name the kind of file.</summary>
    public bool IsIdentified;

    [XmlIgnore] public abstract string FileName { get; }
    [XmlIgnore] public abstract long FileSize { get; }
    /// <summary>The entry's key in its kind's lookup table.</summary>
    [XmlIgnore] public abstract string Guid { get; }

    /// <summary>
    /// Deletes the entry's file when it exists and lies inside the given cache folder; an index can be edited
    /// behind the system's back, so a path elsewhere is never deleted. True when the file is gone.
    /// </summary>
    public bool DeleteCachedFile(string cacheFolder)
    {
        if (string.IsNullOrEmpty(FilePath)) return true;
        if (!CachePaths.IsInsideFolder(cacheFolder, FilePath)) return false;
        if (File.Exists(FilePath)) File.Delete(FilePath);
        return true;
    }
}

public class ModelCachedFile : CachedFile
{
    public CADFile? CADFile;

    public ModelCachedFile() { FileType = CachedFileType.Model; }

    public ModelCachedFile(long fileSize, string idText, DateTime date, CADFile cadFile, string filePath) : this()
    {
        CADFile = cadFile;
        FilePath = filePath;
        DateCreated = date;
        IsIdentified = false;
    }

    [XmlIgnore] public override string FileName => CADFile?.Name ?? "";
    [XmlIgnore] public override long FileSize => CADFile?.FileSize ?? 0;
    [XmlIgnore] public override string Guid => CADFile?.Id.ToString() ?? "";
}

public class OutputCachedFile : CachedFile
{
    /// <summary>The output seen as a model record.</summary>
    public CADFile? CADFile;
    /// <summary>The model the output belongs to.</summary>
    public CADFile? BaseModelCADFile;

    public OutputCachedFile() { FileType = CachedFileType.Output; IsIdentified = true; }

    public OutputCachedFile(long fileSize, string idText, DateTime date, CADFile cadFile, string filePath) : this()
    {
        CADFile = cadFile;
        BaseModelCADFile = cadFile.BaseModelCADFile;
        FilePath = filePath;
        DateCreated = date;
    }

    [XmlIgnore] public override string FileName => CADFile?.Name ?? "";
    [XmlIgnore] public override long FileSize => CADFile?.FileSize ?? 0;
    [XmlIgnore] public override string Guid => CADFile?.Id.ToString() ?? "";
}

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

public class GuideCachedFile : ExperienceCachedFile
{
    public GuideCachedFile() { FileType = CachedFileType.Guide; }

    public GuideCachedFile(long fileSize, string idText, string fileName, DateTime date, Experience experience,
        CADFile? cadFile, string cacheFolder, string? filePath, string? linkedLayoutName)
        : base(fileSize, idText, fileName, date, experience, cadFile, cacheFolder, filePath, linkedLayoutName)
    {
        FileType = CachedFileType.Guide;
    }

    public GuideCachedFile(string filePath, DateTime date, Experience experience) : base(filePath, date, experience)
    {
        FileType = CachedFileType.Guide;
    }
}

public class PanoramicCachedFile : ExperienceCachedFile
{
    public PanoramicCachedFile() { FileType = CachedFileType.Panoramic; }

    public PanoramicCachedFile(long fileSize, string idText, string fileName, DateTime date, Experience experience,
        CADFile? cadFile, string cacheFolder, string? filePath, string? linkedLayoutName)
        : base(fileSize, idText, fileName, date, experience, cadFile, cacheFolder, filePath, linkedLayoutName)
    {
        FileType = CachedFileType.Panoramic;
    }

    public PanoramicCachedFile(string filePath, DateTime date, Experience experience) : base(filePath, date, experience)
    {
        FileType = CachedFileType.Panoramic;
    }
}

public class ScanCachedFile : CachedFile
{
    public CADFile? ScanFile;

    public ScanCachedFile() { FileType = CachedFileType.Scan; IsIdentified = true; }

    public ScanCachedFile(string filePath, DateTime date, CADFile scanFile) : this()
    {
        ScanFile = scanFile;
        FilePath = filePath;
        DateCreated = date;
    }

    [XmlIgnore] public override string FileName => ScanFile?.Name ?? "";
    [XmlIgnore] public override long FileSize => ScanFile?.FileSize ?? 0;
    [XmlIgnore] public override string Guid => ScanFile?.Id.ToString() ?? "";
}

/// <summary>A listing or settings file of the cache; known file names get a friendly name.</summary>
public class DataCachedFile : CachedFile
{
    private static readonly Dictionary<string, string> FriendlyNames = new(StringComparer.Ordinal)
    {
        ["projects.dat"] = "Projects Listing File",
        ["models.dat"] = "Models Listing File",
        ["guides.dat"] = "Guides Listing File",
        ["PanoramicPackages.dat"] = "Panoramas Listing File",
        ["cachedUnderstanding.dat"] = "Cached Listing File",
        ["customMaterials.dat"] = "Custom Materials Listing File",
        ["sceneColours.dat"] = "Scene Colours Listing File",
        ["ptsFiles.dat"] = "Scans Listing File",
        ["mediaFiles.dat"] = "Media Listing File",
    };

    public string? DataFileName;
    /// <summary>Not stored; nothing sets it, so entries of this kind are keyed by their path.</summary>
    [XmlIgnore] public string? ID;

    public DataCachedFile() { FileType = CachedFileType.Data; }

    public DataCachedFile(string filePath, DateTime date, string fileName) : this()
    {
        FilePath = filePath;
        DateCreated = date;
        IsIdentified = FriendlyNames.TryGetValue(fileName, out var friendly);
        DataFileName = friendly ?? fileName;
    }

    [XmlIgnore] public override string FileName => DataFileName ?? "";
    [XmlIgnore] public override long FileSize => 0;
    [XmlIgnore] public override string Guid => ID ?? FilePath ?? "";
}

public class MiscellaneousCachedFile : CachedFile
{
    public enum MiscellaneousType
    {
        PathAnalysisVideo = 0,
    }

    public MiscellaneousType FileMiscellaneousType;
    public string? LinkedLayoutName;
    public string? MiscFileName;
    /// <summary>Not stored; nothing sets it, so entries of this kind are keyed by their path.</summary>
    [XmlIgnore] public string? ID;

    public MiscellaneousCachedFile() { FileType = CachedFileType.Miscellaneous; IsIdentified = false; }

    /// <summary>No file name is recognised as a miscellaneous kind; the entry stays unidentified.</summary>
    public void GetMiscellaneousFileType(string fileName) => IsIdentified = false;

    [XmlIgnore] public override string FileName => MiscFileName ?? "";
    [XmlIgnore] public override long FileSize => 0;
    [XmlIgnore] public override string Guid => ID ?? FilePath ?? "";
}
