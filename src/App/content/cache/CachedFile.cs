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
