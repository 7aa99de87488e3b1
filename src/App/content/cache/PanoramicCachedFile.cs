/*
 * Marks an experience cache entry as panoramic, leaving its data and behaviour to
 * ExperienceCachedFile.
 */
using System.Xml.Serialization;
using XR.External;

namespace XR.ManageCache;

using Experience = XR.External.Experience;

public class PanoramicCachedFile : ExperienceCachedFile
{
    public PanoramicCachedFile() { FileType = CachedFileType.Panoramic; }

    public PanoramicCachedFile(long fileSize, string idText, string fileName, DateTime date, Experience experience,
        CADFile? cadFile, string cacheFolder, string? filePath, string? linkedLayoutName)
        : base(fileSize, idText, fileName, date, experience, cadFile, cacheFolder, filePath, linkedLayoutName)
    {
        // Runs after the base constructor, so the panoramic type replaces whatever type that one
        // assigned; the other constructors rely on the same order.
        FileType = CachedFileType.Panoramic;
    }

    public PanoramicCachedFile(string filePath, DateTime date, Experience experience) : base(filePath, date, experience)
    {
        FileType = CachedFileType.Panoramic;
    }
}
