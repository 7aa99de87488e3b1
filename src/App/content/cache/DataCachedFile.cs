using System.Xml.Serialization;
using XR.External;

namespace XR.ManageCache;

using Experience = XR.External.Experience;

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
